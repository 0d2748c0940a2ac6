/*
 * Checks the challenge cycle of offer, start, run, end window and cooldown in a headless game. The
 * tests set up saved moments or force a race, carry the cycle on, then read the outcome from
 * ChallengesController, the windows and the static PortfolioManager. Two kinds of time are in
 * play: Clock.Advance and SetUtc move the wall clock that the saved end moments refer to, while
 * Play runs the game so that the scheduler can react. State that a restart should find has to be
 * set in beforeStart, ahead of the scheduler's first decision. End moments are stored as packed
 * numbers and go through End before any arithmetic.
 */
using System.Numerics;
using Sources.Balance;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface.Setupable;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;
using State = ChallengesController.ChallengeState;

namespace Vaskelt.Game.Tests.Challenges;

/// <summary>The challenge scheduler in the composed game, headless, with the wall clock moved by the test.</summary>
[Collection(PortfolioCollection.Name)]
public class ChallengeSchedulerTests
{
    /// <summary>
    /// Expected times, rewards and box counts are mostly computed from this balance, so a retuned
    /// figure moves both sides of those asserts.
    /// </summary>
    private static GameBalance Balance => GameBalanceConfig.Main;

    internal static ChallengesController Scheduler(HeadlessGame game) => game.Resolve<ChallengesController>();

    /// <summary>
    /// Single throws when the kind is missing or registered twice, so a broken setup fails here and
    /// not in a later assert.
    /// </summary>
    internal static T Kind<T>(HeadlessGame game) where T : AChallenge => Scheduler(game).Challenges.OfType<T>().Single();

    /// <summary>
    /// Gives local time, which can be compared with Clock.Now. Callers of SetUtc must convert it
    /// with ToUniversalTime first.
    /// </summary>
    internal static DateTime End(long packed) => SavedDateTime.UnpackLocal(packed);

    /// <summary>A race that cannot be won (or is won at the first crossing), offered in the current location.</summary>
    internal static RaceChallenge OfferRace(HeadlessGame game, int goal)
    {
        // With both per-car counts at zero the cars in the location add nothing to the goal: 1
        // stays 1 and 1000 stays 1000. The figures and scales are set before ForceSelectChallenge,
        // so the offer is made with them already in place.
        var race = Kind<RaceChallenge>(game);
        (race._baseCars, race._countPerCars, race._countPerMegaCars) = (goal, 0, 0);
        // Exactly that goal, whatever the location's file scales it by, in the formula's time.
        game.Resolve<LocationsManager>().CurrentLocation!.ChallengeGoalScales = new();
        game.Resolve<LocationsManager>().CurrentLocation!.ChallengeTimeScales = new();
        // Forcing the kind is needed because a game without a collected mega-vehicle would offer a
        // zombie challenge.
        Scheduler(game).ForceSelectChallenge(ChallengeType.Race);
        return race;
    }

    /// <summary>
    /// Takes the fixture only to fit the beforeStart callback. A fresh game below the unlock level
    /// has no offer, so tests of the later cycle set this flag instead of raising the level.
    /// </summary>
    internal static void Unlocked(PortfolioFixture _) => PortfolioManager.IsChallengesUnlocked = true;

    [Fact]
    public void Challenges_unlock_at_the_unlock_level_with_a_zombie_offer_in_the_current_location()
    {
        using var game = new HeadlessGame();
        var scheduler = Scheduler(game);
        Assert.Equal(State.Ready, scheduler.CurrentChallengeState);
        // One level short is the highest value that must still leave challenges locked, with no
        // challenge chosen.
        PortfolioManager.Level.Value = Balance.ChallengeUnlockLevel - 1;
        Assert.False(PortfolioManager.IsChallengesUnlocked);
        Assert.Null(scheduler.CurrentChallenge);

        // No frame is played after this assignment, so the unlock and the first offer must both be
        // done by the time it returns.
        PortfolioManager.Level.Value = Balance.ChallengeUnlockLevel;
        Assert.True(PortfolioManager.IsChallengesUnlocked);
        Assert.Equal(State.Available, scheduler.CurrentChallengeState);
        Assert.Equal(ChallengeType.Zombie, scheduler.CurrentChallenge!.challengeType);
        var location = game.Resolve<LocationsManager>().CurrentLocation!;
        Assert.Equal(location.LocationName, PortfolioManager.LocationForChallengeName);
        // Compared exactly below, which works only while the test clock stands still between the
        // offer and this line.
        var left = End(PortfolioManager.ChallengeAvailabilityEndTime) - game.Portfolio.Clock.Now;
        Assert.Equal(TimeSpan.FromMinutes(Balance.ChallengeAvailabilityTimeMinutes), left);
    }

    /// <summary>
    /// Below 3600 s the text is minutes and seconds; from there on it is hours and minutes with the
    /// seconds cut off. 3661 s is 1 h 1 min 1 s and reads 01:01; 28799 s is 7 h 59 min 59 s and
    /// reads 07:59, not rounded up to 08:00.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00")]
    [InlineData(3661, "01:01")]
    [InlineData(8 * 3600 - 1, "07:59")]
    public void Timer_text_shows_hours_and_minutes_from_an_hour_up(int seconds, string text) =>
        Assert.Equal(text, ChallengesController.TimerText(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void Reward_is_the_global_price_times_the_three_factors_in_whole_hundredths()
    {
        Assert.Equal(new BigInteger(1500), ChallengesController.Reward(1000, 1f, 1f, 1.5f));
        // 115 and 150 hundredths give 1000 × 115 × 150 / 10000 = 1725. The float 1.15f lies
        // slightly below 1.15, so cutting it to 114 hundredths would give 1710. In the next case
        // 2.9 counts as 2: 1000 × 2 × 1.5 = 3000.
        Assert.Equal(new BigInteger(1725), ChallengesController.Reward(1000, 1.15f, 1f, 1.5f));
        // The offer factor counts in whole units only.
        Assert.Equal(new BigInteger(3000), ChallengesController.Reward(1000, 1f, 2.9f, 1.5f));
    }

    [Fact]
    public void A_restart_during_a_running_challenge_resumes_the_same_kind_with_the_time_it_had_left()
    {
        string save;
        long activeEnd;
        // The block disposes the first game before the next one is built, because both work
        // through the static PortfolioManager. Only the save text and the end moment outlive it.
        using (var first = new HeadlessGame(beforeStart: Unlocked))
        {
            OfferRace(first, 1000);
            Scheduler(first).StartChallenge();
            // Long enough to get past the start delay into the active run, while the goal of 1000
            // keeps the race from being won.
            first.Play(6f);
            Assert.Equal(State.Active, Scheduler(first).CurrentChallengeState);
            activeEnd = PortfolioManager.ChallengeActiveEndTime;
            // The wait matters: the file is read on the next line and must already hold the
            // running challenge.
            first.Portfolio.SaveAndWait();
            save = File.ReadAllText(first.Portfolio.SavePath);
        }
        using (var again = new HeadlessGame(save, beforeStart: Unlocked))
        {
            var scheduler = Scheduler(again);
            Assert.Equal(State.Active, scheduler.CurrentChallengeState);
            Assert.IsType<RaceChallenge>(scheduler.CurrentChallenge);
            // The same packed value must come back. An end counted anew from the restart would
            // hand the player extra time.
            Assert.Equal(activeEnd, PortfolioManager.ChallengeActiveEndTime);
        }
        // Back after the end moment: the cooldown counts from the saved end, not from the restart.
        using var late = new HeadlessGame(save, beforeStart: p =>
        {
            Unlocked(p);
            // One hour past the saved end, converted because End gives local time and the clock is
            // set in UTC.
            p.Clock.SetUtc(End(activeEnd).ToUniversalTime() + TimeSpan.FromHours(1));
        });
        Assert.Equal(State.Cooldown, Scheduler(late).CurrentChallengeState);
        Assert.Equal(SavedDateTime.NotSet, PortfolioManager.ChallengeActiveEndTime);
        Assert.Equal("", PortfolioManager.LocationForChallengeName);
        // The hour spent away is already part of the cooldown: with a length of 8 hours, 7 would
        // be left at this restart.
        Assert.Equal(End(activeEnd) + TimeSpan.FromHours(Balance.ChallengeCooldownHours), End(PortfolioManager.ChallengeCooldownEndTime));
    }

    [Fact]
    public void A_restart_during_an_offer_keeps_its_saved_end()
    {
        string save;
        long availableEnd;
        using (var first = new HeadlessGame(beforeStart: Unlocked))
        {
            OfferRace(first, 1000);
            availableEnd = PortfolioManager.ChallengeAvailabilityEndTime;
            first.Portfolio.SaveAndWait();
            save = File.ReadAllText(first.Portfolio.SavePath);
        }
        using var again = new HeadlessGame(save, beforeStart: p =>
        {
            Unlocked(p);
            // Three minutes before the end, so the offer is still open and advancing by the same
            // three minutes later lands exactly on its end.
            p.Clock.SetUtc(End(availableEnd).ToUniversalTime() - TimeSpan.FromMinutes(3));
        });
        Assert.Equal(State.Available, Scheduler(again).CurrentChallengeState);
        Assert.Equal(availableEnd, PortfolioManager.ChallengeAvailabilityEndTime);
        Assert.NotNull(Scheduler(again).CurrentChallenge);

        // The offer runs out: cooldown, location forgotten.
        again.Portfolio.Clock.Advance(TimeSpan.FromMinutes(3));
        // Advancing the clock only changes the time; the played frames let the scheduler notice
        // that the offer is over.
        again.Play(1.2f);
        Assert.Equal(State.Cooldown, Scheduler(again).CurrentChallengeState);
        Assert.Equal("", PortfolioManager.LocationForChallengeName);
        Assert.Null(Scheduler(again).CurrentChallenge);
    }

    [Fact]
    public void A_second_time_out_offers_half_the_retry_seconds_and_the_game_stands_still_meanwhile()
    {
        using var game = new HeadlessGame(devMode: true, beforeStart: Unlocked);
        var scheduler = Scheduler(game);
        var race = OfferRace(game, 1000);
        scheduler.StartChallenge();
        Assert.Equal(State.Start, scheduler.CurrentChallengeState);
        // Start delay, then the whole challenge time, then 1.5 s to spare so that the time-out has
        // been handled and the end window is open. The goal of 1000 makes it a loss.
        game.Play(ChallengesController.StartDelaySeconds + race.CalculateChallengeTime() + 1.5f);

        var ui = game.Resolve<UiManager>();
        var window = ui.GetWindow<ChallengeEndWindow>()!;
        Assert.False(window.Setup!.IsChallengeSuccessful);
        Assert.Equal(Balance.ChallengeVideoAddSeconds, window.Setup.TimeToAdd);
        // The world is frozen while the player decides; both ways out of the window, more seconds
        // or closing it, must set the scale back to 1.
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.Equal(1, scheduler.LoseCounter);

        window.OnAddSecondsPressed();
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(State.Active, scheduler.CurrentChallengeState);
        Assert.Same(race, scheduler.CurrentChallenge);
        // No start delay is added this time, because the same race went straight back to Active.
        game.Play(Balance.ChallengeVideoAddSeconds + 1.5f);

        // Looked up again so that the checks read the window now on show, not the one from the
        // first loss.
        window = ui.GetWindow<ChallengeEndWindow>()!;
        Assert.Equal(Balance.ChallengeVideoAddSeconds / 2, window.Setup!.TimeToAdd);
        Assert.Equal(2, scheduler.LoseCounter);

        // Given up: the challenge ends and the cooldown starts.
        window.Close();
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(State.Cooldown, scheduler.CurrentChallengeState);
        Assert.Null(scheduler.CurrentChallenge);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_success_pays_money_and_boxes_twice_both_with_a_received_video(bool video, int factor)
    {
        using var game = new HeadlessGame(devMode: true, beforeStart: Unlocked);
        var scheduler = Scheduler(game);
        OfferRace(game, 1);
        scheduler.StartChallenge();
        var ui = game.Resolve<UiManager>();
        // Plays frame by frame and stops as soon as the window appears. The limit of 7200 frames,
        // 120 s of game time, ends the loop if the race is never won; the lines below then fail on
        // the missing window.
        for (int i = 0; i < 60 * 120 && ui.GetWindow<ChallengeEndWindow>() == null; i++) game.Play(1f / 60f);
        var window = ui.GetWindow<ChallengeEndWindow>()!;
        Assert.True(window.Setup!.IsChallengeSuccessful);
        // After a success the cooldown has begun while the window is still open; the money is held
        // in StoredReward until the player picks a button.
        Assert.Equal(State.Cooldown, scheduler.CurrentChallengeState);
        var reward = scheduler.StoredReward;
        Assert.True(reward > 0);

        // Both balances are read after the run, so money earned by driving does not count towards
        // the payout measured below.
        var money = PortfolioManager.Money.Value;
        int boxes = PortfolioManager.CarBoxes.Value;
        if (video) window.OnDoubleRewardPressed();
        else window.Close();
        Assert.Equal(money + reward * factor, PortfolioManager.Money.Value);
        Assert.Equal(boxes + Balance.ChallengeBoxReward * factor, PortfolioManager.CarBoxes.Value);
    }

    [Fact]
    public void The_window_during_a_cooldown_shows_no_challenge_and_the_countdown_and_the_cooldown_end_closes_it()
    {
        using var game = new HeadlessGame(beforeStart: p =>
        {
            Unlocked(p);
            // Based on the fixture's clock because the game does not exist yet at this point.
            PortfolioManager.ChallengeCooldownEndTime = SavedDateTime.Pack(p.Clock.Now + TimeSpan.FromHours(2));
        });
        var scheduler = Scheduler(game);
        Assert.Equal(State.Cooldown, scheduler.CurrentChallengeState);
        scheduler.OpenChallengeWindow(false);
        var window = game.Resolve<UiManager>().GetWindow<ChallengeWindow>()!;
        Assert.Equal(ChallengesController.NoChallengeText, window.Setup!.ChallengeName);
        // -1 stands for no challenge in both the time and the goal.
        Assert.Equal(-1, window.Setup.ChallengeTime);
        Assert.Equal(-1, window.Setup.ChallengeGoal);
        Assert.False(window._activeSetup.ActiveSelf);
        Assert.True(window._cooldownSetup.ActiveSelf);
        Assert.Equal("02:00", window._challengeTimeToStart.Text);

        game.Portfolio.Clock.Advance(TimeSpan.FromHours(2));
        game.Play(1.2f);
        Assert.True(window.IsHidden);
        // Asserts only that the cooldown is over; the state that follows is left open here.
        Assert.NotEqual(State.Cooldown, scheduler.CurrentChallengeState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_kind_is_zombie_without_a_collected_mega_vehicle_and_never_the_same_twice_with_one(bool collected)
    {
        using var game = new HeadlessGame(beforeStart: Unlocked);
        var scheduler = Scheduler(game);
        var location = game.Resolve<LocationsManager>().CurrentLocation!;
        // Added after the game has started, so the offer already open was chosen without it.
        if (collected) location.MapData.MegaVehiclesParts.Add(new MegaVehiclePartsToken { MegaVehicleUniqId = "test", IsCollected = true });
        var kinds = new List<ChallengeType>();
        // Each pass starts with an open offer and ends with the next one open: the clock skips the
        // whole offer, then the whole cooldown, with frames played after each jump.
        for (int cycle = 0; cycle < 10; cycle++)
        {
            Assert.Equal(State.Available, scheduler.CurrentChallengeState);
            kinds.Add(scheduler.CurrentChallenge!.challengeType);
            // The offer runs out, then the cooldown.
            game.Portfolio.Clock.Advance(TimeSpan.FromMinutes(Balance.ChallengeAvailabilityTimeMinutes));
            game.Play(1.2f);
            Assert.Equal(State.Cooldown, scheduler.CurrentChallengeState);
            game.Portfolio.Clock.Advance(TimeSpan.FromHours(Balance.ChallengeCooldownHours));
            game.Play(1.2f);
        }
        if (!collected) Assert.All(kinds, k => Assert.Equal(ChallengeType.Zombie, k));
        else
        {
            // The first offer was chosen before the mega-vehicle counted.
            for (int i = 2; i < kinds.Count; i++) Assert.NotEqual(kinds[i - 1], kinds[i]);
            Assert.True(kinds.Skip(1).Distinct().Count() > 1, string.Join(",", kinds));
        }
    }

    // Saved end moments (hours from the restart; null = not set) → the state after the restart.
    [Theory]
    [InlineData("offer ran out an hour ago", null, -1.0, null, State.Cooldown, 7.0)]
    [InlineData("offer ran out a day ago", null, -24.0, null, State.Available, null)]
    [InlineData("cooldown ends in two hours", 2.0, null, null, State.Cooldown, 2.0)]
    [InlineData("cooldown ended", -0.5, null, null, State.Available, null)]
    [InlineData("challenge ended a day ago", null, null, -24.0, State.Available, null)]
    // The clock was set back a day while the game was closed: no wait grows past its whole length.
    [InlineData("clock set back a day in a cooldown", 31.0, null, null, State.Cooldown, 8.0)]
    [InlineData("clock set back a day during an offer", null, 24.1, null, State.Available, null)]
    public void A_restart_picks_the_cycle_up_from_the_saved_end_moments(string _, double? cooldown, double? available, double? active,
        State expected, double? cooldownLeft)
    {
        using var game = new HeadlessGame(beforeStart: p =>
        {
            Unlocked(p);
            // Hours are relative to the restart: -1.0 is an hour ago, 2.0 is two hours ahead, and
            // null gives NotSet.
            long At(double? hours) => hours is { } h ? SavedDateTime.Pack(p.Clock.Now + TimeSpan.FromHours(h)) : SavedDateTime.NotSet;
            PortfolioManager.ChallengeCooldownEndTime = At(cooldown);
            PortfolioManager.ChallengeAvailabilityEndTime = At(available);
            PortfolioManager.ChallengeActiveEndTime = At(active);
            // A recognisable name, so that the checks below can tell a forgotten location from a
            // kept one.
            PortfolioManager.LocationForChallengeName = "Desert";
        });
        var scheduler = Scheduler(game);
        // A cooldown missing from the save is counted from the offer's end: -1 + 8 leaves 7 hours,
        // while -24 + 8 is already past and brings a new offer. A cooldown saved 31 hours ahead is
        // cut to the full 8.
        Assert.Equal(expected, scheduler.CurrentChallengeState);
        Assert.Equal(SavedDateTime.NotSet, PortfolioManager.ChallengeActiveEndTime);
        if (cooldownLeft is { } left)
        {
            Assert.Equal(TimeSpan.FromHours(left), End(PortfolioManager.ChallengeCooldownEndTime) - game.Portfolio.Clock.Now);
            // A passed offer forgets its location; a cooldown alone keeps it for the next cycle.
            Assert.Equal(available != null ? "" : "Desert", PortfolioManager.LocationForChallengeName);
            Assert.Equal(SavedDateTime.NotSet, PortfolioManager.ChallengeAvailabilityEndTime);
        }
        else
        {
            // A new offer in the current location, its whole time ahead.
            Assert.Equal(SavedDateTime.NotSet, PortfolioManager.ChallengeCooldownEndTime);
            // Holds for the offer saved 24.1 hours ahead too: it is replaced by one of normal
            // length.
            Assert.Equal(TimeSpan.FromMinutes(Balance.ChallengeAvailabilityTimeMinutes),
                End(PortfolioManager.ChallengeAvailabilityEndTime) - game.Portfolio.Clock.Now);
            Assert.Equal(ChallengeType.Zombie, scheduler.CurrentChallenge!.challengeType);
        }
    }
}
