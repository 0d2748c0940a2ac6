using System.Numerics;
using Content.Dev;
using Sources.Balance;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Setupable;
using Vaskelt.Engine.Storage;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;
using State = ChallengesController.ChallengeState;

namespace Vaskelt.Game.Tests.Challenges;

/// <summary>
/// The whole challenge cycle in the composed game, without the developer option: a bot that taps and
/// upgrades plays one challenge of each kind to success and one to failure with a retry, and the game is
/// closed and started again from its save between the steps.
/// </summary>
[Collection(PortfolioCollection.Name)]
public class ChallengeScenarioTests
{
    private static GameBalance Balance => GameBalanceConfig.Main;

    private sealed record Snapshot(State State, string Location, long CooldownEnd, long AvailableEnd, long ActiveEnd,
        int LastPlayed, bool Unlocked, ChallengeType? Kind, BigInteger Money, int Boxes);

    private static Snapshot Take(HeadlessGame game)
    {
        var scheduler = game.Resolve<ChallengesController>();
        return new Snapshot(scheduler.CurrentChallengeState, PortfolioManager.LocationForChallengeName ?? "",
            PortfolioManager.ChallengeCooldownEndTime, PortfolioManager.ChallengeAvailabilityEndTime, PortfolioManager.ChallengeActiveEndTime,
            PortfolioManager.LastPlayedChallenge, PortfolioManager.IsChallengesUnlocked, scheduler.CurrentChallenge?.challengeType,
            PortfolioManager.Money.Value, PortfolioManager.CarBoxes.Value);
    }

    /// <summary>
    /// Quits the game and starts it again on its save and preferences, <paramref name="away"/> later; started at
    /// once, it must come back as it was (the kind of an offer may be chosen again).
    /// </summary>
    private static (HeadlessGame Game, TapUpgradeBot Bot) Restart(HeadlessGame old, TimeSpan away = default)
    {
        old.Portfolio.SaveAndWait();
        Preferences.Save();
        var before = Take(old);
        string save = File.ReadAllText(old.Portfolio.SavePath);
        string prefs = File.ReadAllText(Path.Combine(old.Portfolio.DataDir, Preferences.FileName));
        var utc = old.Portfolio.Clock.UtcNow + away;
        old.Dispose();
        var game = new HeadlessGame(save, beforeStart: p =>
        {
            File.WriteAllText(Path.Combine(p.DataDir, Preferences.FileName), prefs);
            Preferences.Reload();
            p.Clock.SetUtc(utc);
        });
        if (away == TimeSpan.Zero)
        {
            var after = Take(game);
            if (before.State == State.Available) after = after with { Kind = before.Kind, LastPlayed = before.LastPlayed };
            Assert.Equal(before, after);
        }
        return (game, Bot(game));
    }

    private static TapUpgradeBot Bot(HeadlessGame game) =>
        new(game.World, game.Resolve<LocationsManager>(), game.Resolve<UpgradesManager>());

    /// <summary>Sets the kind's values so its goal is exactly <paramref name="goal"/> whatever the cars, also for a run under way.</summary>
    private static void SetGoal(HeadlessGame game, ChallengeType type, int goal)
    {
        var kind = game.Resolve<ChallengesController>().Challenges.Single(c => c.challengeType == type);
        // Unscaled, whatever the location's file asks for, goal and time.
        game.Resolve<LocationsManager>().CurrentLocation!.ChallengeGoalScales = new();
        game.Resolve<LocationsManager>().CurrentLocation!.ChallengeTimeScales = new();
        if (game.Resolve<ChallengesController>().CurrentChallengeState == State.Active) kind.Goal = goal;
        switch (kind)
        {
            case ZombieChallenge z: (z._carCountLimit, z._zombiePerCarCount, z._zombiePerMegaCarCount, z._baseChallengeTime) = (1, goal, 0, 60); break;
            case RaceChallenge r: (r._baseCars, r._countPerCars, r._countPerMegaCars) = (goal, 0, 0); break;
            case BoomChallenge b: (b._baseCars, b._countPerCars, b._countPerMegaCars) = (goal, 0, 0); break;
            case HardTargetChallenge h: (h._baseCars, h._countPerCars, h._countPerMegaCars) = (goal, 0, 0); break;
        }
    }

    /// <summary>Presses the display's challenge button and the window's start button, as the player would.</summary>
    private static void StartFromTheButton(HeadlessGame game)
    {
        var hud = game.Main.FindComponent<HUDController>()!;
        Assert.True(hud._challengeButton!.SceneObject.ActiveInHierarchy);
        hud._challengeButton._timerButton!.Click();
        var window = game.Resolve<UiManager>().GetWindow<ChallengeWindow>()!;
        Assert.False(window.IsHidden);
        Assert.True(window.Setup!.IsChallengeAvailable);
        window._startChallenge.Click();
        Assert.Equal(State.Start, game.Resolve<ChallengesController>().CurrentChallengeState);
    }

    /// <summary>Plays until the end window opens; fails the test if it does not within the challenge's time.</summary>
    private static ChallengeEndWindow PlayToTheEnd(HeadlessGame game, float seconds)
    {
        var ui = game.Resolve<UiManager>();
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            game.Play(HeadlessGame.Frame);
            if (ui.GetWindow<ChallengeEndWindow>() is { IsHidden: false } window) return window;
        }
        throw new Xunit.Sdk.XunitException($"No end window within {seconds} s; state {game.Resolve<ChallengesController>().CurrentChallengeState}");
    }

    [Fact]
    public void A_bot_plays_every_kind_to_success_and_to_failure_with_a_retry_across_restarts()
    {
        var game = new HeadlessGame();
        var bot = Bot(game);
        try
        {
            game.Play(20f);
            var scheduler = game.Resolve<ChallengesController>();
            Assert.Equal(State.Ready, scheduler.CurrentChallengeState);
            PortfolioManager.Level.Value = Balance.ChallengeUnlockLevel;
            Assert.Equal(State.Available, scheduler.CurrentChallengeState);
            Assert.Equal(ChallengeType.Zombie, scheduler.CurrentChallenge!.challengeType);
            // The other kinds come with mega-vehicles of the location collected, as in play: in a clean race
            // their weapons are what wreck the cars a bomb challenge counts.
            var map = PortfolioManager.GetMapData(game.Resolve<LocationsManager>().CurrentLocation!.LocationName)!;
            foreach (var part in map.MegaVehiclesParts) (part.CollectedParts, part.IsUnlocked, part.IsCollected) = (5, true, true);
            (game, bot) = Restart(game);

            foreach (var type in new[] { ChallengeType.Zombie, ChallengeType.Race, ChallengeType.Bomb, ChallengeType.Towers })
            {
                foreach (bool win in new[] { true, false })
                {
                    scheduler = game.Resolve<ChallengesController>();
                    if (scheduler.CurrentChallengeState != State.Available || scheduler.CurrentChallenge?.challengeType != type)
                    {
                        // The other kinds come only with a mega-vehicle of the location collected, in a random order:
                        // the cheats window's operation offers the one this step needs.
                        scheduler.ForceSelectChallenge(type);
                        (game, bot) = Restart(game);
                        scheduler = game.Resolve<ChallengesController>();
                        Assert.Equal(State.Available, scheduler.CurrentChallengeState);
                        if (scheduler.CurrentChallenge!.challengeType != type) scheduler.ForceSelectChallenge(type);
                    }
                    // Out of reach until the restart halfway; then the goal of this step.
                    int goal = !win ? 100000 : type == ChallengeType.Bomb ? 1 : 2;
                    SetGoal(game, type, 100000);
                    var kind = scheduler.CurrentChallenge!;
                    int time = kind.CalculateChallengeTime();
                    StartFromTheButton(game);
                    game.Play(ChallengesController.StartDelaySeconds + 0.5f);
                    Assert.Equal(State.Active, scheduler.CurrentChallengeState);

                    // Halfway, the game is closed and started again: the same kind runs on to the same end.
                    Assert.Equal(State.Active, scheduler.CurrentChallengeState);
                    game.Play(time / 2f);
                    var activeEnd = PortfolioManager.ChallengeActiveEndTime;
                    (game, bot) = Restart(game);
                    scheduler = game.Resolve<ChallengesController>();
                    SetGoal(game, type, goal);
                    Assert.Equal(State.Active, scheduler.CurrentChallengeState);
                    Assert.Equal(activeEnd, PortfolioManager.ChallengeActiveEndTime);

                    var end = PlayToTheEnd(game, time / 2f + 3f);
                    if (win)
                    {
                        Assert.True(end.Setup!.IsChallengeSuccessful, $"{type} was not won");
                        Assert.True(bot.Taps > 0);
                        var money = PortfolioManager.Money.Value;
                        int boxes = PortfolioManager.CarBoxes.Value;
                        var reward = scheduler.StoredReward;
                        end._closeButtonSuccess.Click();
                        Assert.Equal(money + reward, PortfolioManager.Money.Value);
                        Assert.Equal(boxes + Balance.ChallengeBoxReward, PortfolioManager.CarBoxes.Value);
                    }
                    else
                    {
                        Assert.False(end.Setup!.IsChallengeSuccessful, $"{type} was won");
                        Assert.Equal(0f, game.World.Time.TimeScale);
                        Assert.Equal(Balance.ChallengeVideoAddSeconds, end.Setup.TimeToAdd);
                        // The retry: a sponsor video sat through to the end, then the challenge goes on.
                        Assert.True(game.Resolve<Sources.Integrations.IAdsController>().IsRewardedVideoAvailable);
                        end._addSecondsButton.Click();
                        // (The time-out cleared the active end; the retry sets it again.)
                        Assert.Equal(SavedDateTime.NotSet, PortfolioManager.ChallengeActiveEndTime);
                        for (int i = 0; i < 60 * 60 && !SavedDateTime.IsSet(PortfolioManager.ChallengeActiveEndTime); i++) game.Play(HeadlessGame.Frame);
                        Assert.True(end.IsHidden);
                        Assert.Equal(State.Active, scheduler.CurrentChallengeState);
                        Assert.Equal(type, scheduler.CurrentChallenge!.challengeType);
                        // The count of time-outs is the run's own (a restart starts it again), so no restart here.
                        end = PlayToTheEnd(game, Balance.ChallengeVideoAddSeconds + 3f);
                        Assert.False(end.Setup!.IsChallengeSuccessful);
                        Assert.Equal(Balance.ChallengeVideoAddSeconds / 2, end.Setup.TimeToAdd);
                        end._closeButtonFailed.Click();
                        Assert.Equal(1f, game.World.Time.TimeScale);
                    }
                    Assert.Equal(State.Cooldown, scheduler.CurrentChallengeState);
                    (game, bot) = Restart(game);

                    // The cooldown passes while the game is closed: a new offer on the next start.
                    (game, bot) = Restart(game, TimeSpan.FromHours(Balance.ChallengeCooldownHours));
                    scheduler = game.Resolve<ChallengesController>();
                    Assert.NotEqual(State.Cooldown, scheduler.CurrentChallengeState);
                    if (type == ChallengeType.Zombie && !win)
                    {
                        // From here on the location has a mega-vehicle, as the other kinds need.
                        var location = game.Resolve<LocationsManager>().CurrentLocation!;
                        var entry = location.MegaVehicles.First(m => !string.IsNullOrEmpty(m.MegaVehicleUniqId));
                        var parts = location.MapData.MegaVehiclesParts.Find(p => p.MegaVehicleUniqId == entry.MegaVehicleUniqId);
                        if (parts == null) location.MapData.MegaVehiclesParts.Add(parts = new MegaVehiclePartsToken { MegaVehicleUniqId = entry.MegaVehicleUniqId });
                        parts.IsCollected = true;
                        game.Play(15f);
                        Assert.NotEmpty(location.ActiveMegaVehicles);
                    }
                    game.Play(2f);
                }
            }
        }
        finally
        {
            game.Dispose();
        }
    }
}
