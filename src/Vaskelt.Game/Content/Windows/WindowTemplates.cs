/*
 * Pairs element types with the layouts that the template classes build, and returns the pairs as
 * one ordered list. All calls the layout methods one after another while the list is being filled,
 * so a layout that throws leaves the caller with no list at all. No state is kept here: a second
 * call runs the layout methods again and returns a new list, so a caller that wants the same
 * instances has to hold on to the first one.
 */
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setupable;

namespace Content.Windows;

/// <summary>
/// Every element template the window manager knows, by element type. A new window is added here
/// with its layout; the manager takes the first template whose type fits a request.
/// </summary>
public static class WindowTemplates
{
    /// <summary>
    /// Order matters once two types fit the same request, such as a base type and one derived from
    /// it: the earlier row wins. Two effects and the investment button are found through the same
    /// list as the windows.
    /// </summary>
    public static IReadOnlyList<WindowTemplate> All() =>
    [
        WindowTemplate.Of<LevelUpWindow>(RewardWindowTemplates.LevelUp()),
        WindowTemplate.Of<InvestmentWindow>(RewardWindowTemplates.Investment()),
        WindowTemplate.Of<BoosterWindow>(RewardWindowTemplates.Booster()),
        WindowTemplate.Of<WelcomeBackWindow>(RewardWindowTemplates.WelcomeBack()),
        WindowTemplate.Of<NoAvailableAdsWindow>(RewardWindowTemplates.NoAvailableAds()),
        WindowTemplate.Of<ChallengeWindow>(ChallengeWindowTemplates.Challenge()),
        WindowTemplate.Of<ChallengeEndWindow>(ChallengeWindowTemplates.End()),
        WindowTemplate.Of<RateUsWindow>(RewardWindowTemplates.RateUs()),
        WindowTemplate.Of<LocatorInfoWindow>(RewardWindowTemplates.LocatorInfo()),
        WindowTemplate.Of<SaveNoticeWindow>(RewardWindowTemplates.SaveNotice()),
        WindowTemplate.Of<SettingsWindow>(SettingsWindowTemplates.Settings()),
        WindowTemplate.Of<ChooseTheLanguageWindow>(SettingsWindowTemplates.Language()),
        WindowTemplate.Of<Sources.Game.CheatsWindow>(SettingsWindowTemplates.Cheats()),
        WindowTemplate.Of<ReminderWindow>(ReminderWindowTemplate.Build()),
        WindowTemplate.Of<CollectionsWindow>(CollectionWindowTemplates.Collections()),
        WindowTemplate.Of<CarBoxWindow>(CollectionWindowTemplates.CarBox()),
        WindowTemplate.Of<BoxUnlockWindow>(CollectionWindowTemplates.BoxUnlock()),
        WindowTemplate.Of<CarInfoWindow>(CollectionWindowTemplates.CarInfo()),
        WindowTemplate.Of<PrestigueConfirmWindow>(CollectionWindowTemplates.PrestigueConfirm()),
        WindowTemplate.Of<LevelUpEffect>(EffectTemplates.LevelUp()),
        WindowTemplate.Of<MoneyReceivedEffect>(EffectTemplates.MoneyReceived()),
        WindowTemplate.Of<Sources.GraphicInterface.InvestmentButton>(Content.Hud.HudTemplates.InvestmentButton()),
    ];
}
