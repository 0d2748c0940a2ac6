/*
 * Runs MaxController over SponsorVideoProvider and a headless presenter, with loading, showing and
 * retrying all driven by World steps of 0.1 s. Rig builds the chain and starts the controller,
 * which sets the first load going. Tests advance time with Run, ask for a video and read the
 * reports, the presenter and the analytics. Times are chosen to fall about half a second either
 * side of a deadline, so a check does not hang on a single step.
 */
using Sources.Core;
using Sources.Integrations;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Game.Tests.Integrations;

/// <summary>The controller over the real local provider and the headless sponsor screen, driven frame by frame.</summary>
public class SponsorVideoProviderTests
{
    private sealed class Rig : IDisposable
    {
        public readonly World World = new() { RethrowComponentExceptions = true };
        public readonly HeadlessSponsorVideoPresenter Presenter;
        public readonly SponsorVideoProvider Provider;
        public readonly MaxController Controller;
        public readonly AnalyticsFixture Analytics = new();
        public readonly List<AnalyticsEvent> Sent = [];
        /// <summary>
        /// Counts loaded events, so a test can tell a repeated load from one that merely stayed
        /// available.
        /// </summary>
        public int Loaded;

        public Rig(SponsorVideoSettings? settings = null)
        {
            // The default loads in 2 s and plays for 5 s; the waits in the tests are worked out
            // from these two numbers.
            settings ??= new SponsorVideoSettings
            {
                LoadSeconds = 2, VideoSeconds = 5,
                Videos = [new SponsorVideo { Sponsor = "Ridgeback Tyres" }, new SponsorVideo { Sponsor = "Paddock Pizza" }],
            };
            Presenter = new HeadlessSponsorVideoPresenter(World);
            Provider = new SponsorVideoProvider(World, settings, Presenter);
            Analytics.Service.EventSent += Sent.Add;
            Controller = new MaxController(AdsFixture.Ids, Provider, Analytics.Service, World, new GameLaunchOptions());
            // Subscribed before Initialize, so that the first load cannot be missed.
            Controller.OnRewardedVideoLoaded += () => Loaded++;
            Controller.Initialize();
        }

        public void Run(double seconds)
        {
            // Rounds before the cast because division by 0.1 can fall just short: 0.3 / 0.1 is
            // slightly under 3, and a plain cast would run two steps instead of three.
            for (int i = 0; i < (int)Math.Round(seconds / 0.1); i++) World.Step(0.1f);
        }

        public void Dispose() => Analytics.Dispose();
    }

    [Fact]
    public void A_video_loads_after_its_delay_and_pays_when_sat_through()
    {
        using var rig = new Rig();
        rig.Run(1.5);
        Assert.False(rig.Controller.IsRewardedVideoAvailable);
        rig.Run(1.0);
        Assert.True(rig.Controller.IsRewardedVideoAvailable);
        Assert.Equal(1, rig.Loaded);

        var reports = new List<AdState>();
        rig.Controller.TryShowRewardedVideo(AdPlacements.Investment, reports.Add);
        Assert.True(rig.Presenter.IsShowing);
        Assert.Equal("Ridgeback Tyres", rig.Presenter.Current!.Sponsor);
        // The video on screen no longer counts as available, and the next one has not loaded yet.
        Assert.False(rig.Controller.IsRewardedVideoAvailable);
        rig.Run(4.5);
        Assert.Empty(reports);
        // Brings the show to 5.5 s, past its 5 s length. The next load has begun by then, so the
        // 2.5 s below is enough for it.
        rig.Run(1.0);
        Assert.Equal([AdState.RewardReceived], reports);
        Assert.Contains(rig.Sent, e => e.Label == "RewardedSuccess");

        // The next video loads by itself.
        rig.Run(2.5);
        Assert.True(rig.Controller.IsRewardedVideoAvailable);
        Assert.Equal(2, rig.Loaded);
    }

    [Fact]
    public void Closing_the_sponsor_screen_early_declines()
    {
        using var rig = new Rig();
        rig.Run(2.5);
        var reports = new List<AdState>();
        rig.Controller.TryShowRewardedVideo(AdPlacements.DoubleOfflineIncome, reports.Add);
        rig.Run(1);
        rig.Presenter.CloseEarly();
        // Longer than the whole video, so a countdown that went on after closing would add a
        // second report.
        rig.Run(10);
        Assert.Equal([AdState.RewardDeclined], reports);
        Assert.DoesNotContain(rig.Sent, e => e.Name == "Ads_VideoRewardReceived");
    }

    [Fact]
    public void A_second_request_while_a_video_is_on_screen_is_not_available()
    {
        using var rig = new Rig();
        rig.Run(2.5);
        var first = new List<AdState>();
        var second = new List<AdState>();
        rig.Controller.TryShowRewardedVideo("A", first.Add);
        rig.Controller.TryShowRewardedVideo("B", second.Add);
        // The real provider has nothing ready during a show, so the second request is answered at
        // once and the first keeps its callback. With an SDK that still says it is ready, the
        // later request would replace the earlier one.
        Assert.Equal([AdState.AdNotAvailable], second);
        rig.Run(6);
        Assert.Equal([AdState.RewardReceived], first);
    }

    [Fact]
    public void Failed_loads_are_retried_until_a_video_loads()
    {
        using var rig = new Rig();
        // The first load is already under way here, but its outcome is not decided yet, so it
        // counts as the first of the two failures.
        rig.Provider.FailNextLoads = 2;
        // Load 2 s, fails; retry after 3 s, load 2 s, fails; retry after 3 s, load 2 s: ready at 12 s.
        rig.Run(11.5);
        Assert.False(rig.Controller.IsRewardedVideoAvailable);
        rig.Run(1.0);
        Assert.True(rig.Controller.IsRewardedVideoAvailable);
        // Failed attempts raise no loaded event, so three attempts give a count of one.
        Assert.Equal(1, rig.Loaded);
    }

    [Fact]
    public void A_display_failure_declines_and_the_next_video_still_loads()
    {
        using var rig = new Rig();
        rig.Run(2.5);
        rig.Provider.FailNextDisplay = true;
        var reports = new List<AdState>();
        rig.Controller.TryShowRewardedVideo("A", reports.Add);
        Assert.False(rig.Presenter.IsShowing);
        // The failure reaches the requester through world steps, and two of them are enough.
        rig.Run(0.2);
        Assert.Equal([AdState.RewardDeclined], reports);
        Assert.Contains(rig.Sent, e => e.Name == "Ads_VideoRewardFailed");
        rig.Run(2.5);
        Assert.True(rig.Controller.IsRewardedVideoAvailable);
    }

    [Fact]
    public void Reward_reported_after_the_screen_closed_comes_too_late_for_the_requester()
    {
        // With RewardBeforeHidden off, the provider reports the closed screen first. That settles
        // the request as declined, while the later reward is still logged.
        using var rig = new Rig(new SponsorVideoSettings { LoadSeconds = 1, VideoSeconds = 1, RewardBeforeHidden = false });
        rig.Run(1.5);
        var reports = new List<AdState>();
        rig.Controller.TryShowRewardedVideo("A", reports.Add);
        rig.Run(1.5);
        Assert.Equal([AdState.RewardDeclined], reports);
        Assert.Contains(rig.Sent, e => e.Name == "Ads_VideoRewardReceived");
    }

    [Fact]
    public void Sponsors_are_shown_in_turn()
    {
        using var rig = new Rig();
        var sponsors = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            rig.Run(2.5);
            // Run(2.5) covers the 2 s load, whether it was started by Initialize or by the
            // CloseEarly of the round before.
            rig.Controller.TryShowRewardedVideo("A", _ => { });
            sponsors.Add(rig.Presenter.Current!.Sponsor);
            rig.Presenter.CloseEarly();
        }
        // Three shows over two sponsors prove that the turn wraps round to the first.
        Assert.Equal(["Ridgeback Tyres", "Paddock Pizza", "Ridgeback Tyres"], sponsors);
    }
}
