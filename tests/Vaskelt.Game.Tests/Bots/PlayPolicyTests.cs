using System.Numerics;
using Content.Dev.Bots;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface.Setupable;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Bots;

/// <summary>The simulator's bots on small saves: what each one presses, and what it leaves alone.</summary>
[Collection(PortfolioCollection.Name)]
public class PlayPolicyTests
{
    /// <summary>A save with the given money, level and full experience bar, away for <paramref name="away"/>.</summary>
    private static string Save(BigInteger money, int level, TimeSpan away, bool fullBar = false)
    {
        using var before = new PortfolioFixture();
        PortfolioManager.Money.Value = money;
        PortfolioManager.Level.Value = level;
        if (fullBar) PortfolioManager.Experience.Value = PortfolioManager.CurrentLevelMaxExperience;
        PortfolioManager.IsLocatorInfoShown = true;
        PortfolioManager.OfflineModeStartTime = away > TimeSpan.Zero ? SavedDateTime.Pack(before.Clock.Now - away) : SavedDateTime.NotSet;
        return PortfolioManager.Serialize();
    }

    /// <summary>Lets the policy play <paramref name="seconds"/> of frames, as the simulator does.</summary>
    private static void Play(HeadlessGame game, PlayPolicy policy, float seconds)
    {
        var screen = new GameScreen(game.World);
        policy.OnVisitStarted(screen);
        int frames = (int)(seconds / HeadlessGame.Frame);
        for (int i = 0; i < frames; i++)
        {
            policy.OnFrame(screen, game.World);
            game.Play(HeadlessGame.Frame);
        }
    }

    [Theory]
    [InlineData("casual", false)]
    [InlineData("active", true)]
    public void The_welcome_back_window_is_taken_with_the_video_only_by_the_active_player(string name, bool video)
    {
        using var game = new HeadlessGame(existingSave: Save(0, 1, TimeSpan.FromHours(5)));
        var window = game.Resolve<UiManager>().GetWindow<WelcomeBackWindow>();
        Assert.NotNull(window);
        var reward = window!.Setup!.Reward;
        var policy = PlayPolicy.Create(name)!;
        var upgrades = game.Resolve<UpgradesManager>();

        // Long enough for the video to load and play.
        Play(game, policy, 60f);

        Assert.Null(game.Resolve<UiManager>().GetWindow<WelcomeBackWindow>());
        Assert.Equal(video ? 1 : 0, policy.Counters.VideosChosen);
        // The money went on upgrades: what is left does not buy the next one, and all of it came from the window.
        Assert.True(policy.Counters.Upgrades > 0);
        Assert.True(PortfolioManager.Money.Value < upgrades.CurrentLocationUpgradePrice);
        Assert.True(upgrades.CurrentLocationLevel.Value > 1);
    }

    [Theory]
    [InlineData("casual")]
    [InlineData("active")]
    public void A_full_bar_is_levelled_up_and_a_location_that_can_be_paid_for_is_bought_and_played(string name)
    {
        // Level 8 with a full bar, and money for City and Forest but far from enough to max Forest.
        using var game = new HeadlessGame(existingSave: Save(BigInteger.Pow(10, 8), 8, TimeSpan.Zero, fullBar: true));
        var policy = PlayPolicy.Create(name)!;
        var locations = game.Resolve<LocationsManager>();
        string first = locations.CurrentLocation!.LocationName;
        Assert.NotEqual("City", first);

        Play(game, policy, 40f);

        Assert.True(PortfolioManager.Level.Value >= 9, $"level {PortfolioManager.Level.Value}");
        Assert.True(policy.Counters.LevelUps >= 1);
        Assert.True(PortfolioManager.GetMapData("City")!.IsEverOpenedByPlayer);
        // It plays on the newest location it bought, which still has stars to win, unless a challenge called it away.
        var newest = locations.ActualAndOrderedLocations.Last(l => PortfolioManager.GetMapData(l.LocationName) is { IsEverOpenedByPlayer: true });
        Assert.Contains(locations.CurrentLocation!.LocationName, new[] { newest.LocationName, PortfolioManager.LocationForChallengeName });
        Assert.True(policy.Counters.LocationsBought >= 1);
        Assert.Null(game.Resolve<UiManager>().GetWindow<LevelUpWindow>());
    }

    [Fact]
    public void Once_the_newest_location_is_maxed_the_player_goes_back_for_the_stars_left_behind()
    {
        // City opened and at its top level; Desert left at level 30.
        var before = new PortfolioFixture();
        PortfolioManager.Money.Value = 1000;
        PortfolioManager.Level.Value = 6;
        PortfolioManager.IsLocatorInfoShown = true;
        PortfolioManager.OfflineModeStartTime = SavedDateTime.NotSet;
        string save = PortfolioManager.Serialize();
        before.Dispose();
        using var game = new HeadlessGame(existingSave: save);
        var locations = game.Resolve<LocationsManager>();
        var city = locations.Locations.Single(l => l.LocationName == "City");
        var cityMap = PortfolioManager.GetMapData("City")!;
        cityMap.IsEverOpenedByPlayer = true;
        cityMap.LocationLevel = locations.Balance.RaceLevels[^1].LocationLevel;
        cityMap.MaxStars = 5;
        PortfolioManager.UpdateMapData(cityMap);
        PortfolioManager.GetMapData("Desert")!.LocationLevel = 30;
        locations.LoadLocation("City");
        game.Play(2f);
        Assert.Equal("City", locations.CurrentLocation!.LocationName);

        var policy = PlayPolicy.Create("active")!;
        Play(game, policy, 10f);

        Assert.Equal("Desert", locations.CurrentLocation!.LocationName);
        Assert.True(policy.Counters.Travels >= 1);
    }

    [Fact]
    public void The_idle_player_touches_nothing()
    {
        using var game = new HeadlessGame(existingSave: Save(BigInteger.Pow(10, 12), 8, TimeSpan.Zero, fullBar: true));
        var policy = PlayPolicy.Create("idle")!;
        var upgrades = game.Resolve<UpgradesManager>();
        int level = upgrades.CurrentLocationLevel.Value;

        Play(game, policy, 20f);

        Assert.Equal(8, PortfolioManager.Level.Value);
        Assert.Equal(level, upgrades.CurrentLocationLevel.Value);
        Assert.False(PortfolioManager.GetMapData("City")?.IsEverOpenedByPlayer ?? false);
        Assert.Equal(new BotCounters().Upgrades, policy.Counters.Upgrades);
    }

    [Fact]
    public void An_offered_booster_is_taken_through_its_video_by_the_active_player_and_left_by_the_casual_one()
    {
        foreach (var (name, expected) in new[] { ("active", true), ("casual", false) })
        {
            using var game = new HeadlessGame(existingSave: Save(0, 5, TimeSpan.Zero));
            var policy = PlayPolicy.Create(name)!;
            var boosters = game.Resolve<BoostersManager>();
            // The booster buttons come one at a time after their cooldown; a few minutes show several.
            Play(game, policy, 240f);
            bool running = false;
            foreach (var seconds in boosters.BoosterRemainingSeconds.Values) running |= seconds > 0f;
            Assert.True(expected == policy.Counters.Boosters > 0, $"{name}: {policy.Counters.Boosters} boosters");
            Assert.True(expected == (running || policy.Counters.VideosChosen > 0), $"{name}: running {running}, videos {policy.Counters.VideosChosen}");
        }
    }

    [Fact]
    public void Visits_the_casual_player_makes_fill_a_day_a_few_times_and_the_active_player_sleeps_at_night()
    {
        var start = new DateTime(2027, 1, 4, 7, 0, 0, DateTimeKind.Utc);
        var casual = new CasualPolicy();
        // One round of visits is a day, and the next day starts the same way.
        var day = TimeSpan.Zero;
        for (int visit = 0; visit < CasualPolicy.AwayHours.Length; visit++)
            day += casual.VisitLength(visit, start + day)!.Value + casual.AwayLength(visit, start + day);
        Assert.InRange(CasualPolicy.AwayHours.Length, 3, 6);
        Assert.InRange(day.TotalHours, 23.5, 24.5);
        Assert.Equal(casual.AwayLength(0, start), casual.AwayLength(CasualPolicy.AwayHours.Length, start + day));

        var active = new ActivePolicy();
        Assert.Equal(TimeSpan.FromHours(24), active.VisitLength(0, start)!.Value + active.AwayLength(0, start));
        Assert.Null(new IdlePolicy().VisitLength(0, start));
        Assert.Null(PlayPolicy.Create("lazy"));
    }
}

/// <summary>The active bot and a challenge offered where it plays.</summary>
[Collection(PortfolioCollection.Name)]
public class ActivePolicyChallengeTests
{
    [Fact]
    public void An_offered_challenge_is_started_and_its_end_window_answered()
    {
        using var game = new HeadlessGame(beforeStart: _ => PortfolioManager.IsChallengesUnlocked = true);
        var scheduler = game.Resolve<ChallengesController>();
        game.Play(1f);
        scheduler.ForceSelectChallenge(ChallengeType.Race);
        game.Play(0.5f);
        Assert.Equal(ChallengesController.ChallengeState.Available, scheduler.CurrentChallengeState);
        var policy = PlayPolicy.Create("active")!;
        var screen = new GameScreen(game.World);
        policy.OnVisitStarted(screen);

        bool sawActive = false;
        for (int i = 0; i < 60 * 240 && (!sawActive || scheduler.CurrentChallengeState == ChallengesController.ChallengeState.Active); i++)
        {
            policy.OnFrame(screen, game.World);
            game.Play(HeadlessGame.Frame);
            sawActive |= scheduler.CurrentChallengeState == ChallengesController.ChallengeState.Active;
        }
        Assert.True(sawActive);
        Assert.Equal(1, policy.Counters.ChallengesStarted);
        // The end window is answered (the reward taken, or the retry's video) and nothing is left open.
        for (int i = 0; i < 60 * 30; i++) { policy.OnFrame(screen, game.World); game.Play(HeadlessGame.Frame); }
        Assert.Null(game.Resolve<UiManager>().GetWindow<ChallengeEndWindow>());
    }
}

/// <summary>The bots and the collection windows.</summary>
[Collection(PortfolioCollection.Name)]
public class PolicyCollectionsTests
{
    [Theory]
    [InlineData("active", 0)]
    [InlineData("casual", 3)]
    public void Waiting_boxes_are_opened_through_the_collection_windows_by_the_active_player_only(string name, int boxesLeft)
    {
        using var game = new HeadlessGame(beforeStart: _ => PortfolioManager.GetCarBoxes(3));
        var policy = PlayPolicy.Create(name)!;
        var screen = new GameScreen(game.World);
        policy.OnVisitStarted(screen);
        for (int i = 0; i < 60 * 60; i++)
        {
            policy.OnFrame(screen, game.World);
            game.Play(HeadlessGame.Frame);
        }
        Assert.Equal(boxesLeft, PortfolioManager.CarBoxes.Value);
        Assert.Equal(3 - boxesLeft, policy.Counters.BoxesOpened);
        // Every window it opened on the way is closed again.
        Assert.Null(screen.TopWindow());
    }
}
