using Vaskelt.Engine.Storage;

namespace Sources.Game.Saves;

/// <summary>
/// The one-time flags and the rating numbers, kept in the preference store rather than in the save file, so
/// that clearing a save leaves them be. A flag reads true when its value is above 0 and is written as 1 or 0.
/// </summary>
internal static class PlayerFlags
{
    public const string IsGameRated = "vaskelt_is_game_rated";
    public const string LastRateUsLevel = "vaskelt_last_rate_us_level";
    public const string LastRate = "vaskelt_last_rate";
    public const string CarEverBoosted = "vaskelt_car_ever_boosted";
    public const string CarEverRescued = "vaskelt_car_ever_rescued";
    public const string CarEverDestroyedByTap = "vaskelt_car_ever_destroyed_by_tap";
    public const string TutorInvestmentGot = "vaskelt_investment_got";
    public const string FirstInvestmentGot = "vaskelt_first_investment_got";
    public const string ChallengesUnlocked = "challenges_unlocked";
    public const string LocatorUnlocked = "Locator_unlocked";
    public const string BoxEverUnlocked = "vaskelt_box_ever_unlocked";
    public const string AchievementEverGot = "vaskelt_achievement_ever_got";
    /// <summary>Written at the first start with the tutorial: a save without it was played before there was one.</summary>
    public const string TutorialSeen = "vaskelt_tutorial_seen";

    public static bool Get(string key) => Preferences.GetInt(key, 0) > 0;
    public static void Set(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);

    public static int GetNumber(string key) => Preferences.GetInt(key, 0);
    public static void SetNumber(string key, int value) => Preferences.SetInt(key, value);

    /// <summary>Forgets the tutorial and rating flags. First investment, boosters, debug, audio and language stay.</summary>
    public static void ClearTutorialAndRating()
    {
        Set(IsGameRated, false);
        Preferences.DeleteKey(LastRateUsLevel);
        Preferences.DeleteKey(LastRate);
        Preferences.DeleteKey(CarEverBoosted);
        Preferences.DeleteKey(CarEverDestroyedByTap);
        Preferences.DeleteKey(CarEverRescued);
        Preferences.DeleteKey(ChallengesUnlocked);
        Preferences.DeleteKey(LocatorUnlocked);
        Preferences.DeleteKey(BoxEverUnlocked);
        Preferences.DeleteKey(AchievementEverGot);
        Set(TutorInvestmentGot, false);
    }
}
