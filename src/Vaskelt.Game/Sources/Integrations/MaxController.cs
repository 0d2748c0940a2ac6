using Installers;
using Sources.Core;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

namespace Sources.Integrations;

/// <summary>
/// Keeps one rewarded video loaded, shows it on request and reports the outcome to the one pending
/// requester. In a development build every video is available and rewarded at once. The container
/// starts it (<see cref="IInitializable"/>); nothing else does.
/// </summary>
public sealed class MaxController : IAdsController, IInitializable, IFrameSystem
{
    /// <summary>Real seconds between a failed load and the next try.</summary>
    public const float LoadRetrySeconds = 3f;

    private readonly PluginsIds _pluginsIds;
    private readonly ISponsorVideoProvider _sdk;
    private readonly AnalyticsService _analytics;
    private readonly World _world;
    private readonly bool _devMode;
    private Action<AdState>? _onRewardedAdFinished;
    private bool _sdkInitialized;
    private bool _initialized;
    private double _retryAt = double.NaN;

    public MaxController(PluginsIds pluginsIds, ISponsorVideoProvider sdk, AnalyticsService analytics, World world, GameLaunchOptions options)
    {
        _pluginsIds = pluginsIds;
        _sdk = sdk;
        _analytics = analytics;
        _world = world;
        _devMode = options.DevMode;
    }

    public Action? OnRewardedVideoLoaded { get; set; }

    /// <summary>Initialize has run: the SDK start was asked for (or the development build said so).</summary>
    public bool IsStarted => _initialized;

    public bool IsRewardedVideoAvailable =>
        _devMode || (_sdkInitialized && _sdk.IsRewardedReady(_pluginsIds.MaxSdkRewardedAdUnitId));

    public int Order => 80;

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        if (_devMode)
        {
            Log.Info("Development build: rewarded videos count as watched at once.");
            return;
        }
        Log.Info("Initializing advertising SDK...");
        _world.AddSystem(this);
        _sdk.SdkInitialized += OnSdkInitialized;
        _sdk.SetSdkKey(_pluginsIds.MaxSdkKey);
        _sdk.InitializeSdk();
    }

    public void TryShowRewardedVideo(string videoId, Action<AdState> onVideoFinished)
    {
        _analytics.TrackRewardedStart();
        if (_devMode)
        {
            _analytics.TrackAdsStartedVideo(videoId);
            onVideoFinished(AdState.RewardReceived);
            return;
        }
        if (IsRewardedVideoAvailable)
        {
            if (_onRewardedAdFinished != null)
                Log.Warning("Rewarded ad: a new request replaces one that has not finished.");
            _onRewardedAdFinished = onVideoFinished;
            _analytics.TrackAdsStartedVideo(videoId);
            _sdk.ShowRewarded(_pluginsIds.MaxSdkRewardedAdUnitId, videoId);
            return;
        }
        _analytics.TrackAdsFailedToStartVideo(videoId);
        Log.Error("Can't show rewarded video: video is not available.");
        onVideoFinished(AdState.AdNotAvailable);
    }

    public void OnSdkInitialized()
    {
        Log.Info("Advertising SDK initialized.");
        _sdkInitialized = true;
        _sdk.RewardedLoadFailed += OnRewardedLoadFailed;
        _sdk.RewardedLoaded += OnRewardedLoaded;
        _sdk.RewardedHidden += OnRewardedAdDismissed;
        _sdk.RewardedReceived += OnRewardedAdRewarded;
        _sdk.RewardedDisplayFailed += OnRewardedAdFailed;
        LoadRewardedAd();
    }

    public void OnRewardedLoadFailed(string unit, int errorCode)
    {
        Log.Error($"Rewarded ad failed to load, error code {errorCode}.");
        if (double.IsNaN(_retryAt)) _retryAt = _world.Time.UnscaledTime + LoadRetrySeconds;
    }

    public void OnRewardedLoaded(string unit) => OnRewardedVideoLoaded?.Invoke();

    public void OnRewardedAdDismissed(string unit)
    {
        Log.Info("Rewarded ad: DISMISSED.");
        LoadRewardedAd();
        Report(AdState.RewardDeclined);
    }

    public void OnRewardedAdRewarded(string unit, SponsorReward reward)
    {
        Log.Info("Rewarded ad: SUCCESS. Firing reward received.");
        _analytics.TrackAdsVideoRewardReceived(reward.ToString());
        _analytics.TrackRewardedSuccess();
        Report(AdState.RewardReceived);
    }

    public void OnRewardedAdFailed(string unit, int errorCode)
    {
        Log.Error("Rewarded ad: FAILED. Firing reward declined.");
        _analytics.TrackAdsVideoRewardFailed(errorCode);
        // A video that failed to display is spent and no dismissal follows it: load the next one here,
        // or no video would ever be offered again.
        LoadRewardedAd();
        Report(AdState.RewardDeclined);
    }

    /// <summary>Clears the pending requester before calling it, so it may ask for another video at once.</summary>
    private void Report(AdState state)
    {
        var requester = _onRewardedAdFinished;
        _onRewardedAdFinished = null;
        requester?.Invoke(state);
    }

    private void LoadRewardedAd()
    {
        _retryAt = double.NaN;
        _sdk.LoadRewarded(_pluginsIds.MaxSdkRewardedAdUnitId);
    }

    /// <summary>Runs the load retry; real time, so that it also runs while the game is paused (time scale 0).</summary>
    public void OnFrame(World world)
    {
        if (!double.IsNaN(_retryAt) && world.Time.UnscaledTime >= _retryAt) LoadRewardedAd();
    }
}
