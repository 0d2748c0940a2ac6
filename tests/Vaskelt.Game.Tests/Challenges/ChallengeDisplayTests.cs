/*
 * Checks what the display shows of a challenge in the composed game: the offer's countdown button,
 * the start counter, the goal counter with its last-seconds pulses, and that counter's place above
 * the failure window. Both tests offer a race with a goal of 1000, start it through the scheduler
 * and let simulated time run, then read the display's parts directly.
 */
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;
using static Vaskelt.Game.Tests.Challenges.ChallengeSchedulerTests;

namespace Vaskelt.Game.Tests.Challenges;

/// <summary>The display's challenge elements in the composed game.</summary>
[Collection(PortfolioCollection.Name)]
public class ChallengeDisplayTests
{
    [Fact]
    public void The_button_counts_down_the_offer_and_the_goal_counter_shows_the_running_challenge()
    {
        using var game = new HeadlessGame(beforeStart: Unlocked);
        var hud = game.Main.FindComponent<HUDController>()!;
        var button = hud._challengeButton!;
        var counter = hud._challengeGoalCounter!;
        var start = hud._challengeStartCounter!;
        var race = OfferRace(game, 1000);
        game.Play(1.1f);
        Assert.True(button.SceneObject.ActiveSelf);
        Assert.Equal("09:58", button._timerText!.Text);

        Scheduler(game).StartChallenge();
        game.Play(0.2f);
        Assert.True(start.SceneObject.ActiveSelf);
        game.Play(ChallengesController.StartDelaySeconds + 1f);
        Assert.False(start.SceneObject.ActiveSelf);
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.True(counter.SceneObject.ActiveInHierarchy);
        Assert.EndsWith("/1000", counter._goalCounter!.Text);
        int time = race.CalculateChallengeTime();
        Assert.Equal(System.Numerics.Vector3.Zero, counter.LastPulse);

        // Seconds left are whole seconds cut down: at 10 the first, gentle pulse, from 5 the strong ones.
        var bus = game.Resolve<Vaskelt.Engine.Signals.SignalBus>();
        // The counter keeps only its latest pulse, so each time signal is recorded together with
        // the pulse showing at that moment.
        var seen = new List<(int Seconds, float Pulse)>();
        bus.Subscribe<Sources.Signals.ChallengeTimeUpdateSignal>(s => seen.Add((s.Seconds, counter.LastPulse.X)));
        // About 1.2 s of the run have already passed, so this stops roughly 0.8 s before time runs
        // out, ahead of the end window.
        game.Play(time - 2f);
        // ToDictionary throws on a repeated key, so this also fails if one of the last seconds is
        // signalled twice.
        var pulses = seen.Where(p => p.Seconds <= 11).ToDictionary(p => p.Seconds, p => p.Pulse);
        Assert.Equal(0f, pulses[11]);
        Assert.Equal(1.2f, pulses[10], 3);
        Assert.Equal(1.2f, pulses[6], 3);
        Assert.Equal(1.4f, pulses[5], 3);
    }

    [Fact]
    public void The_failure_window_raises_the_goal_counter_above_the_windows_until_it_closes()
    {
        using var game = new HeadlessGame(beforeStart: Unlocked);
        var counter = game.Main.FindComponent<HUDController>()!._challengeGoalCounter!;
        var canvas = counter._counterCanvas!;
        Assert.True(canvas.IsRoot);
        var race = OfferRace(game, 1000);
        Scheduler(game).StartChallenge();
        // Plays through the start delay and the whole run, then 1.5 s more, so the unreached goal
        // ends in failure.
        game.Play(ChallengesController.StartDelaySeconds + race.CalculateChallengeTime() + 1.5f);

        var window = game.Resolve<UiManager>().GetWindow<Sources.GraphicInterface.Setupable.ChallengeEndWindow>()!;
        Assert.False(window.Setup!.IsChallengeSuccessful);
        Assert.True(counter.SceneObject.ActiveInHierarchy);
        Assert.True(canvas.SortOrder > global::Content.Windows.UiManagerFactory.TopSortOrder);
        // While raised, the counter lies over the window, so it must let presses through to the
        // buttons beneath it.
        Assert.False(canvas.ReceivesPointer);

        window.Close();
        Assert.True(canvas.SortOrder < global::Content.Windows.UiManagerFactory.BottomSortOrder);
        Assert.True(canvas.ReceivesPointer);
    }
}
