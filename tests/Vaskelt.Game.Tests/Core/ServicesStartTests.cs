using System.Reflection;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Setupable;
using Sources.Integrations;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Storage;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Core;

/// <summary>The shipped game, composed headless and without the development build: every service starts.</summary>
[Collection(PortfolioCollection.Name)]
public class ServicesStartTests
{
    /// <summary>A public Initialize() is a start-up step only the container runs.</summary>
    private static bool HasStartStep(object service) =>
        service.GetType().GetMethod("Initialize", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null;

    private static bool NeedsInjection(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (t.GetMethods(all | BindingFlags.DeclaredOnly).Any(m => m.Name == "Construct")) return true;
            if (t.GetFields(all | BindingFlags.DeclaredOnly).Any(f => f.IsDefined(typeof(InjectAttribute)))) return true;
            if (t.GetProperties(all | BindingFlags.DeclaredOnly).Any(p => p.IsDefined(typeof(InjectAttribute)))) return true;
        }
        return false;
    }

    [Fact]
    public void Every_service_with_a_start_up_step_is_started_and_every_component_is_injected()
    {
        using var game = new HeadlessGame();
        var container = game.Container;

        var services = container.BoundInstances().Where(HasStartStep).Distinct().ToList();
        var neverStarted = services.Where(s => !container.IsInitialized(s)).Select(s => s.GetType().Name).ToList();
        Assert.Empty(neverStarted);
        // The ones the game cannot do without, by name, so that losing a binding is caught as well.
        var started = services.Select(s => s.GetType()).ToHashSet();
        foreach (var type in new[] { typeof(UpgradesManager), typeof(ActualGameState), typeof(BoostersManager),
                     typeof(PlayerActionsController), typeof(MaxController), typeof(Sources.GraphicInterface.WorldSpaceUI.FlyOffTextController),
                     typeof(DesktopReminderService) })
            Assert.Contains(type, started);

        // Every component of the scene that takes collaborators got them, those built since the start included.
        game.Run(1f);
        var components = new List<Vaskelt.Engine.Scenes.Component>();
        foreach (var root in game.Main.Roots) root.GetComponentsInChildren(components, includeInactive: true);
        var notInjected = components.Where(c => NeedsInjection(c.GetType()) && !container.IsInjected(c))
            .Select(c => $"{c.GetType().Name} on {c.SceneObject.Name}").Distinct().ToList();
        Assert.Empty(notInjected);
        Assert.Contains(components, c => c is GameController && NeedsInjection(c.GetType()));
        Assert.Contains(components, c => c is BaseVehicle && NeedsInjection(c.GetType()));

        // What each start leaves behind.
        var ads = game.Resolve<MaxController>();
        Assert.True(ads.IsStarted);
        Assert.Contains("Initializing advertising SDK...", game.Portfolio.Log.Messages);
        game.Run(HeadlessGame.Frame);
        Assert.True(((SponsorVideoProvider)game.Resolve<ISponsorVideoProvider>()).IsInitialized);
        Assert.True(game.App.Analytics.IsStarted);
        Assert.True(game.Main.FindComponent<NotificationsController>()!.IsApplicationStarted);
        Assert.NotNull(game.Resolve<IReminderService>().CreateNotification());   // its channel is registered
        Assert.NotNull(game.Main.FindComponent<GameController>()!.VehiclesManager);
        Assert.NotEmpty(game.Resolve<BoostersManager>().BoosterRemainingSeconds);
        Assert.Empty(game.Portfolio.Log.Errors);
    }

    private static void LearnTheLessons(HeadlessGame game)
    {
        var tutorial = game.Resolve<TutorialController>();
        tutorial.CancelStep();
        (PortfolioManager.CarEverBoosted, PortfolioManager.CarEverRescued, PortfolioManager.CarEverDestroyedByTap) = (true, true, true);
        (PortfolioManager.BoxTutorPassed, PortfolioManager.AchievementTutorPassed) = (true, true);
        var upgrades = game.Resolve<UpgradesManager>();
        PortfolioManager.Money.Value += upgrades.CurrentLocationUpgradePrice;
        upgrades.UpgradeLocation();
    }

    [Fact]
    public void Videos_load_in_the_providers_time_a_booster_is_taken_through_its_window_and_the_investment_offer_falls()
    {
        var settings = ConfigFiles.Load<SponsorVideoSettings>(SponsorVideoSettings.FileName);
        using var game = new HeadlessGame();
        var ads = game.Resolve<IAdsController>();
        var boosters = game.Resolve<BoostersManager>();
        var state = game.Resolve<ActualGameState>();
        var ui = game.Resolve<UiManager>();

        // The first video: ready once the provider's load time has passed since the start.
        float waited = 0f;
        while (!ads.IsRewardedVideoAvailable && waited < settings.LoadSeconds + 1f)
        {
            game.Run(HeadlessGame.Frame);
            waited += HeadlessGame.Frame;
        }
        Assert.True(ads.IsRewardedVideoAvailable, $"no video {waited:0.00} s after the start");

        // The player opens the Cars booster's offer and presses its video button.
        int carsBefore = state.ActualCarsLevel.Value;
        boosters.OnBoosterButtonPressed(BoosterType.Cars);
        var window = Assert.IsType<BoosterWindow>(ui.WindowsStack[^1]);
        window._getButton.Click();
        Assert.False(ui.IsWindowFocused(window));
        Assert.False(ads.IsRewardedVideoAvailable);   // on screen now

        // Watched to the end: the booster runs and the next video loads in the same time as the first.
        game.Run(settings.VideoSeconds + 2 * HeadlessGame.Frame);
        Assert.True(boosters.BoosterRemainingSeconds[BoosterType.Cars] > 0f);
        Assert.Equal(carsBefore + 2, state.ActualCarsLevel.Value);
        Assert.False(ads.IsRewardedVideoAvailable);
        game.Run(settings.LoadSeconds - 0.1f);
        Assert.False(ads.IsRewardedVideoAvailable);
        game.Run(0.2f);
        Assert.True(ads.IsRewardedVideoAvailable);

        // With a video ready, the investment offer falls at its first attempt, a minute of play in, for a player
        // past the lessons (none of them runs, which would hold the offer back).
        Sources.Game.Saves.PortfolioManager.Level.Value = BoostersManager.MINIMUM_INVESTMENT_LEVEL;
        LearnTheLessons(game);
        Assert.Null(ui.GetWindow<InvestmentButton>());
        for (int second = 0; second < BoostersManager.FirstInvestmentAttemptMinutes * 60f + 10f && ui.GetWindow<InvestmentButton>() == null; second++)
            game.Run(1f);
        Assert.NotNull(ui.GetWindow<InvestmentButton>());

        Assert.DoesNotContain(game.Portfolio.Log.Messages, m => m.Contains("video is not available", StringComparison.Ordinal));
        Assert.Empty(game.Portfolio.Log.Errors);
    }
}
