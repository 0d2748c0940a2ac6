/*
 * Tests MaxController against an SDK that acts only when told to, in a World stepped by hand, so
 * SDK events and timer ticks happen exactly where a test puts them. ScriptedSdk records the
 * controller's requests and raises events on demand. AdsFixture joins the SDK, world, analytics
 * and controller, walks them through Initialize, FireInitialized and FireLoaded, then empties the
 * analytics log. A test then asks for a video, fires the SDK events that end it, and compares the
 * reported AdState values, the load requests and the analytics names.
 */
using Installers;
using Sources.Core;
using Sources.Integrations;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Storage;

namespace Vaskelt.Game.Tests.Integrations;

/// <summary>An SDK whose events the test fires by hand.</summary>
internal sealed class ScriptedSdk : ISponsorVideoProvider
{
    public event Action? SdkInitialized;
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string>? RewardedLoaded;
    public event Action<string>? RewardedHidden;
    public event Action<string, SponsorReward>? RewardedReceived;
    public event Action<string, int>? RewardedDisplayFailed;

    /// <summary>
    /// InitializeSdk only counts the call; this turns true in FireInitialized, so a test can hold
    /// the SDK between being asked to start and being up.
    /// </summary>
    public bool IsInitialized { get; private set; }
    public string Key = "";
    /// <summary>
    /// Answers IsRewardedReady. The Fire methods change it before they raise their event, so a
    /// handler that asks about availability sees the new state. A show and FireReward both leave it
    /// alone.
    /// </summary>
    public bool Ready;
    public int InitializeCalls;
    public List<string> Loads = [];
    /// <summary>
    /// Holds placements, not unit ids. ShowRewarded raises no event, so a show stays open until the
    /// test fires hidden or a display failure.
    /// </summary>
    public List<string> Shows = [];

    public void SetSdkKey(string sdkKey) => Key = sdkKey;
    public void InitializeSdk() => InitializeCalls++;
    public void LoadRewarded(string unitId) => Loads.Add(unitId);
    public bool IsRewardedReady(string unitId) => Ready;
    public void ShowRewarded(string unitId, string placement) => Shows.Add(placement);

    public void FireInitialized() { IsInitialized = true; SdkInitialized?.Invoke(); }
    public void FireLoaded() { Ready = true; RewardedLoaded?.Invoke(Unit); }
    public void FireLoadFailed(int code) { Ready = false; RewardedLoadFailed?.Invoke(Unit, code); }
    /// <summary>
    /// The amount and label come back in analytics joined as "Coins:5".
    /// </summary>
    public void FireReward() => RewardedReceived?.Invoke(Unit, new SponsorReward("Coins", 5));
    public void FireHidden() { Ready = false; RewardedHidden?.Invoke(Unit); }
    public void FireDisplayFailed(int code) { Ready = false; RewardedDisplayFailed?.Invoke(Unit, code); }

    public const string Unit = "unit-rewarded";
}

internal sealed class AdsFixture : IDisposable
{
    public readonly World World = new() { RethrowComponentExceptions = true };
    public readonly ScriptedSdk Sdk = new();
    public readonly AnalyticsFixture Analytics = new();
    public readonly List<AnalyticsEvent> Sent = [];
    public readonly MaxController Controller;

    /// <summary>
    /// The iOS unit differs from ScriptedSdk.Unit, so a controller that picked it here would fail
    /// the check on the requested loads.
    /// </summary>
    public static PluginsIds Ids => new() { MaxSdkKey = "key-123", MaxSdkRewardedAdUnitId = ScriptedSdk.Unit, MaxSdkRewardedAdUnitId_IOS = "ios-unit" };

    /// <summary>
    /// Leaves the controller in one of three states: dev mode, where the SDK never reports itself
    /// up; up with the first load still pending (ready: false); or up with a video loaded. In the
    /// last two, Sdk.Loads already holds the start-up request, so later counts start from one.
    /// </summary>
    public AdsFixture(bool devMode = false, bool ready = true)
    {
        Analytics.Service.EventSent += Sent.Add;
        Controller = new MaxController(Ids, Sdk, Analytics.Service, World, new GameLaunchOptions { DevMode = devMode });
        Controller.Initialize();
        if (devMode) return;
        Sdk.FireInitialized();
        if (ready) Sdk.FireLoaded();
        // Drops whatever start-up sent, so SentNames begins with the first show. The dev-mode
        // return skips this step.
        Sent.Clear();
    }

    /// <summary>Event names in order; attribution events by their field.</summary>
    public List<string> SentNames() => Sent.Select(e => e.Label ?? e.Name).ToList();

    public void Dispose() => Analytics.Dispose();
}

public class MaxControllerTests
{
    [Fact]
    public void Initialize_sets_the_key_and_loads_the_first_video_once_the_sdk_is_up()
    {
        using var f = new AdsFixture(ready: false);
        Assert.Equal("key-123", f.Sdk.Key);
        Assert.Equal(1, f.Sdk.InitializeCalls);
        Assert.Equal([ScriptedSdk.Unit], f.Sdk.Loads);
        Assert.False(f.Controller.IsRewardedVideoAvailable);
        f.Sdk.FireLoaded();
        Assert.True(f.Controller.IsRewardedVideoAvailable);
    }

    /// <summary>
    /// The order of the events decides the report: hidden settles the show, so a reward arriving
    /// after it still goes to analytics but the requester has already been told RewardDeclined. One
    /// load follows in all four rows, which means that hidden or a display failure asks for it and
    /// a reward adds none.
    /// </summary>
    public static TheoryData<string, AdState, string[], int> Outcomes => new()
    {
        // SDK events after the show, the one report, analytics after the start, loads requested afterwards
        { "reward,hidden", AdState.RewardReceived, ["Ads_VideoRewardReceived", "RewardedSuccess"], 1 },
        { "hidden,reward", AdState.RewardDeclined, ["Ads_VideoRewardReceived", "RewardedSuccess"], 1 },
        { "hidden", AdState.RewardDeclined, [], 1 },
        { "failed", AdState.RewardDeclined, ["Ads_VideoRewardFailed"], 1 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_show_reports_exactly_once(string events, AdState expected, string[] analytics, int loadsAfter)
    {
        using var f = new AdsFixture();
        var reports = new List<AdState>();
        f.Controller.TryShowRewardedVideo(AdPlacements.TripleLevelUpReward, reports.Add);
        // Nothing may be reported yet: the scripted show raises no event, so the answer has to
        // wait for the loop below.
        Assert.Empty(reports);
        Assert.Equal([AdPlacements.TripleLevelUpReward], f.Sdk.Shows);
        // Taken after the show, so that the start-up load is not counted as a reload.
        int loadsBefore = f.Sdk.Loads.Count;

        foreach (var e in events.Split(','))
        {
            switch (e)
            {
                case "reward": f.Sdk.FireReward(); break;
                case "hidden": f.Sdk.FireHidden(); break;
                case "failed": f.Sdk.FireDisplayFailed(-23); break;
            }
        }

        Assert.Equal([expected], reports);
        Assert.Equal(["RewardedStart", "Ads_StartedVideo", .. analytics], f.SentNames());
        Assert.Equal(loadsAfter, f.Sdk.Loads.Count - loadsBefore);
        // Matched on Name, because SentNames lists attribution events by Label and their Name
        // holds something else.
        var started = f.Sent.Single(e => e.Name == "Ads_StartedVideo");
        Assert.Equal(AnalyticsParameter.Of("VideoId", "TripleLevelUpReward"), Assert.Single(started.Parameters));
    }

    [Fact]
    public void Reward_and_failure_analytics_carry_the_reward_and_the_error_code()
    {
        using var f = new AdsFixture();
        f.Controller.TryShowRewardedVideo(AdPlacements.Investment, _ => { });
        f.Sdk.FireReward();
        f.Sdk.FireHidden();
        // FireHidden made the video unavailable. Without this load the second request would end as
        // AdNotAvailable and no display failure would be logged.
        f.Sdk.FireLoaded();
        f.Controller.TryShowRewardedVideo(AdPlacements.Investment, _ => { });
        f.Sdk.FireDisplayFailed(-23);

        Assert.Equal(AnalyticsParameter.Of("VideoRewardReceived", "Coins:5"), f.Sent.Single(e => e.Name == "Ads_VideoRewardReceived").Parameters.Single());
        Assert.Equal(AnalyticsParameter.Of("VideoRewardFailed", "ErrorCode:-23"), f.Sent.Single(e => e.Name == "Ads_VideoRewardFailed").Parameters.Single());
    }

    [Fact]
    public void A_second_request_while_showing_replaces_the_first()
    {
        using var f = new AdsFixture();
        var first = new List<AdState>();
        var second = new List<AdState>();
        f.Controller.TryShowRewardedVideo(AdPlacements.Booster("Speed"), first.Add);
        // Ready is still true because the scripted SDK does not use up its video on a show, so
        // this request gets through and takes over the pending callback. The first requester hears
        // nothing, not even a decline.
        f.Controller.TryShowRewardedVideo(AdPlacements.DoubleOfflineIncome, second.Add);
        f.Sdk.FireReward();
        f.Sdk.FireHidden();

        Assert.Empty(first);
        Assert.Equal([AdState.RewardReceived], second);
    }

    [Fact]
    public void Without_a_loaded_video_the_callback_runs_before_the_call_returns()
    {
        using var f = new AdsFixture(ready: false);
        var reports = new List<AdState>();
        f.Controller.TryShowRewardedVideo(AdPlacements.ChallengeAddTime, reports.Add);

        // No SDK event is fired between the request and this check, so the report can only have
        // come from inside the call.
        Assert.Equal([AdState.AdNotAvailable], reports);
        Assert.Empty(f.Sdk.Shows);
        Assert.Equal(["RewardedStart", "Ads_FailedToStartVideo"], f.SentNames());
        // Index 1 is Ads_FailedToStartVideo; index 0 is RewardedStart, which is sent even when
        // there is nothing to show.
        Assert.Equal(AnalyticsParameter.Of("VideoId", "ChallengeAddTime"), f.Sent[1].Parameters.Single());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the failed-challenge window stops game time while it waits for a video
    public void A_failed_load_is_retried_after_three_real_seconds(float timeScale)
    {
        using var f = new AdsFixture(ready: false);
        f.World.Time.TimeScale = timeScale;
        f.Sdk.FireLoadFailed(204);
        for (int i = 0; i < 29; i++) f.World.Step(0.1f); // 2.9 s
        // The one entry is the start-up load, so no retry has gone out at 2.9 s.
        Assert.Single(f.Sdk.Loads);
        // Two steps rather than one: 30 additions of 0.1f may land just short of 3, and the 31st,
        // at 3.1 s, puts the wait clearly past.
        f.World.Step(0.1f);
        f.World.Step(0.1f);
        Assert.Equal(2, f.Sdk.Loads.Count);

        // It keeps trying, once per failure.
        f.Sdk.FireLoadFailed(204);
        for (int i = 0; i < 31; i++) f.World.Step(0.1f);
        Assert.Equal(3, f.Sdk.Loads.Count);
        // Five more seconds without a new failure must not bring a fourth load: a retry is armed
        // by a failure and does not repeat on its own.
        for (int i = 0; i < 50; i++) f.World.Step(0.1f);
        Assert.Equal(3, f.Sdk.Loads.Count);
    }

    [Fact]
    public void Loaded_handlers_hear_every_load_and_may_remove_themselves()
    {
        using var f = new AdsFixture(ready: false);
        int once = 0, always = 0;
        // Declared as null first so that the lambda can name itself when it unsubscribes.
        Action? removeSelf = null;
        removeSelf = () => { once++; f.Controller.OnRewardedVideoLoaded -= removeSelf; };
        f.Controller.OnRewardedVideoLoaded += removeSelf;
        f.Controller.OnRewardedVideoLoaded += () => always++;
        f.Sdk.FireLoaded();
        f.Sdk.FireLoaded();
        // The first handler leaves during the first raise, and the second must still be called in
        // that same raise: once stops at 1 while always reaches 2.
        Assert.Equal((1, 2), (once, always));
    }

    [Fact]
    public void A_requester_may_ask_again_from_its_callback()
    {
        using var f = new AdsFixture();
        var reports = new List<(string Placement, AdState State)>();
        // A's callback runs inside FireHidden, which has just cleared Ready, so it fires a load
        // before asking for B. The controller has to let go of A before calling back; clearing the
        // request afterwards would wipe out B, and the reward fired below would reach nobody.
        f.Controller.TryShowRewardedVideo("A", s =>
        {
            reports.Add(("A", s));
            f.Sdk.FireLoaded();
            f.Controller.TryShowRewardedVideo("B", t => reports.Add(("B", t)));
        });
        f.Sdk.FireHidden();
        f.Sdk.FireReward();
        f.Sdk.FireHidden();
        Assert.Equal([("A", AdState.RewardDeclined), ("B", AdState.RewardReceived)], reports);
    }

    [Fact]
    public void Dev_mode_rewards_at_once_without_the_sdk()
    {
        using var f = new AdsFixture(devMode: true);
        Assert.True(f.Controller.IsRewardedVideoAvailable);
        var reports = new List<AdState>();
        f.Controller.TryShowRewardedVideo(AdPlacements.DoubleChallengeReward, reports.Add);
        Assert.Equal([AdState.RewardReceived], reports);
        Assert.Equal(0, f.Sdk.InitializeCalls);
        Assert.Empty(f.Sdk.Shows);
        // Sent was not cleared in dev mode, so this also shows that start-up sent nothing. No
        // reward event appears, although the requester is told RewardReceived.
        Assert.Equal(["RewardedStart", "Ads_StartedVideo"], f.SentNames());
    }

    [Fact]
    public void Placement_names()
    {
        // Booster takes a name or a DayOfWeek; the day is written by its enum name, so the
        // placement does not vary with the machine's language.
        Assert.Equal("Booster_x2", AdPlacements.Booster("x2"));
        Assert.Equal("Booster_Friday", AdPlacements.Booster(DayOfWeek.Friday));
    }

    [Fact]
    public void Shipped_settings_name_a_key_a_unit_and_sponsors()
    {
        // Reads the real settings files, so an edit that blanks a key or leaves a simulated
        // failure switched on fails here.
        var ids = ConfigFiles.Load<PluginsIds>(PluginsIds.FileName);
        var ads = ConfigFiles.Load<SponsorVideoSettings>(SponsorVideoSettings.FileName);
        Assert.NotEqual("", ids.MaxSdkKey);
        Assert.NotEqual("", ids.MaxSdkRewardedAdUnitId);
        Assert.False(ads.FailLoads || ads.FailDisplays);
        Assert.True(ads.LoadSeconds > 0 && ads.VideoSeconds > 0);
        Assert.NotEmpty(ads.Videos);
        Assert.All(ads.Videos, v => Assert.NotEqual("", v.Sponsor));
    }
}
