using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Storage;
using Vaskelt.Engine.Time;

namespace Sources.Integrations;

/// <summary>
/// The game's one door to analytics: a method per event, fanned out to the local event log and, when the
/// settings name one, the HTTP collector. Sending never blocks and has no result the game reads.
/// Create one per process; <see cref="FirebaseInitializer"/> opens it, and quitting disposes it, which
/// writes everything still queued.
/// </summary>
public sealed class AnalyticsService : IDisposable
{
    private readonly AnalyticsSettings _settings;
    private readonly AdjustTokens _tokens;
    private readonly IWallClock _clock;
    private readonly AnalyticsEventLog _log;
    private readonly HttpEventCollector? _collector;
    private int _disposed;

    /// <param name="dataFolder">The data folder; the per-user one when null.</param>
    public AnalyticsService(AnalyticsSettings settings, AdjustTokens tokens, IWallClock? clock = null,
        string? dataFolder = null, HttpMessageHandler? collectorHandler = null)
    {
        _settings = settings;
        _tokens = tokens;
        _clock = clock ?? new SystemWallClock();
        var endpoint = HttpEventCollector.ParseEndpoint(settings.CollectorEndpoint);
        if (endpoint != null) _collector = new HttpEventCollector(endpoint, settings, collectorHandler);
        var folder = Path.Combine(dataFolder ?? DataPaths.PersistentDataPath, settings.LogFolder);
        _log = new AnalyticsEventLog(folder, settings.QueueCapacity, _collector == null ? null : _collector.Add, _clock);

        var problems = tokens.Problems();
        if (problems.Count > 0)
            Log.Error($"Attribution tokens missing or malformed: {string.Join(", ", problems)}.");
    }

    /// <summary>The service as the game ships it: settings from assets/config, the per-user data folder.</summary>
    public static AnalyticsService FromConfig(IWallClock? clock = null) =>
        new(ConfigFiles.Load<AnalyticsSettings>(AnalyticsSettings.FileName), ConfigFiles.Load<AdjustTokens>(AdjustTokens.FileName), clock);

    public string LogFolder => _log.Folder;
    public bool IsStarted => _log.IsOpen;
    public bool HasCollector => _collector != null;
    internal HttpEventCollector? Collector => _collector;
    public long DroppedCount => _log.DroppedCount;

    /// <summary>Raised on the sending thread with every event (the debug console, tests).</summary>
    public event Action<AnalyticsEvent>? EventSent;

    /// <summary>Opens the local event log; safe to call from any thread, once or more.</summary>
    public AnalyticsStartStatus Start(out string? problem) => _log.Open(_clock.UtcNow, out problem);

    /// <summary>Waits until what has been sent so far is on disk (and handed to the collector).</summary>
    public bool Flush(TimeSpan timeout) => _log.Flush(timeout);
    public bool Flush() => Flush(TimeSpan.FromSeconds(5));

    // ---- analytics back end ----

    /// <summary>After a level-up: the new level, and the attribution event of that level where it has one.</summary>
    public void TrackLevelUp(int newLevel)
    {
        Send(AnalyticsBackend.Analytics, AnalyticsEvents.PlayerProfile, AnalyticsParameter.Of(AnalyticsEvents.Level, newLevel));
        if (_tokens.ForLevel(newLevel) is { } token) SendAttribution(token.Field, token.Token);
    }

    /// <summary>The current location's cars level after a vehicles upgrade.</summary>
    public void TrackLocationCarsLevel(int carsLevel) =>
        Send(AnalyticsBackend.Analytics, AnalyticsEvents.PlayerProfile,
            AnalyticsParameter.Of(AnalyticsEvents.Location5Cars, carsLevel.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>Tutorial step <paramref name="step"/> (1 to 9) completed.</summary>
    public void TrackTutorialStepCompleted(int step)
    {
        if (step < 1 || step > AnalyticsEvents.TutorialSteps.Length)
        {
            Log.Error($"Tutorial step {step} has no analytics name.");
            return;
        }
        Send(AnalyticsBackend.Analytics, AnalyticsEvents.Tutorial,
            AnalyticsParameter.Of(AnalyticsEvents.TutorialStepCompleted, AnalyticsEvents.TutorialSteps[step - 1]));
    }

    public void TrackRateOpened() =>
        Send(AnalyticsBackend.Analytics, AnalyticsEvents.RateOpened, AnalyticsParameter.Of(AnalyticsEvents.RateUsWindowOpened, AnalyticsEvents.RateUsWindowOpened));

    public void TrackRateFeedback(int stars) =>
        Send(AnalyticsBackend.Analytics, AnalyticsEvents.RatePlayerFeedback,
            AnalyticsParameter.Of(AnalyticsEvents.Rate, stars.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public void TrackRateClosed() =>
        Send(AnalyticsBackend.Analytics, AnalyticsEvents.RateClosed, AnalyticsParameter.Of(AnalyticsEvents.ClosedWithoutRate, AnalyticsEvents.ClosedWithoutRate));

    public void TrackAdsStartedVideo(string videoId) =>
        Send(AnalyticsBackend.Analytics, AnalyticsEvents.AdsStartedVideo, AnalyticsParameter.Of(AnalyticsEvents.VideoId, videoId));

    public void TrackAdsFailedToStartVideo(string videoId) =>
        Send(AnalyticsBackend.Analytics, AnalyticsEvents.AdsFailedToStartVideo, AnalyticsParameter.Of(AnalyticsEvents.VideoId, videoId));

    /// <param name="reward">The reward's label and amount as text.</param>
    public void TrackAdsVideoRewardReceived(string reward) =>
        Send(AnalyticsBackend.Analytics, AnalyticsEvents.AdsVideoRewardReceived, AnalyticsParameter.Of(AnalyticsEvents.VideoRewardReceived, reward));

    public void TrackAdsVideoRewardFailed(int errorCode) =>
        Send(AnalyticsBackend.Analytics, AnalyticsEvents.AdsVideoRewardFailed,
            AnalyticsParameter.Of(AnalyticsEvents.VideoRewardFailed, string.Format(System.Globalization.CultureInfo.InvariantCulture, AnalyticsEvents.VideoRewardFailedFormat, errorCode)));

    // ---- custom-events back end ----

    public void TrackTutorialUpgrade(string upgradeType) =>
        Send(AnalyticsBackend.Custom, AnalyticsEvents.TutorialUpgrade, AnalyticsParameter.Of(AnalyticsEvents.UpgradeType, upgradeType));

    public void TrackTutorialFirstLevelUp() => Send(AnalyticsBackend.Custom, AnalyticsEvents.TutorialFirstLevelUp);
    public void TrackTutorialBoostVehicle() => Send(AnalyticsBackend.Custom, AnalyticsEvents.TutorialBoostVehicle);
    public void TrackTutorialRescueVehicle() => Send(AnalyticsBackend.Custom, AnalyticsEvents.TutorialRescueVehicle);
    public void TrackTutorialInvestment() => Send(AnalyticsBackend.Custom, AnalyticsEvents.TutorialInvestment);
    public void TrackTutorialVehicleDestroyedByTap() => Send(AnalyticsBackend.Custom, AnalyticsEvents.TutorialVehicleDestroyedByTap);
    public void TrackTutorialBoxUnlocked() => Send(AnalyticsBackend.Custom, AnalyticsEvents.TutorialBoxUnlocked);
    public void TrackTutorialAchievementGot() => Send(AnalyticsBackend.Custom, AnalyticsEvents.TutorialAchievementGot);

    /// <summary>The first level-up window closed: with the boosted reward, or closed.</summary>
    public void TrackTutorialFirstLevelUpClosed(bool rewardBoosted) =>
        Send(AnalyticsBackend.Custom, AnalyticsEvents.TutorialFirstLevelUpClosed,
            AnalyticsParameter.Of(rewardBoosted ? AnalyticsEvents.RewardBoosted : AnalyticsEvents.Closed, 1));

    public void TrackFirstBoostersUsageOpened() => Send(AnalyticsBackend.Custom, AnalyticsEvents.FirstBoostersUsageOpened);

    public void TrackFirstBoostersUsageClosed(bool applied) =>
        Send(AnalyticsBackend.Custom, AnalyticsEvents.FirstBoostersUsageClosed,
            AnalyticsParameter.Of(applied ? AnalyticsEvents.Applied : AnalyticsEvents.Closed, 1));

    public void TrackFirstInvestment() => Send(AnalyticsBackend.Custom, AnalyticsEvents.FirstInvestment);

    public void TrackFirstInvestmentClosed(bool getClicked) =>
        Send(AnalyticsBackend.Custom, AnalyticsEvents.FirstInvestmentClosed,
            AnalyticsParameter.Of(getClicked ? AnalyticsEvents.GetClicked : AnalyticsEvents.CloseClicked, 1));

    public void TrackTutorialInvestmentClosed(bool getClicked) =>
        Send(AnalyticsBackend.Custom, AnalyticsEvents.TutorialInvestmentClosed,
            AnalyticsParameter.Of(getClicked ? AnalyticsEvents.GetClicked : AnalyticsEvents.CloseClicked, 1));

    public void TrackLocationUnlocked(string mapName) =>
        Send(AnalyticsBackend.Custom, AnalyticsEvents.LocationUnlocked, AnalyticsParameter.Of(AnalyticsEvents.LocationName, mapName));

    public void TrackLocationEarnedStar(string locationName, int stars) =>
        Send(AnalyticsBackend.Custom, AnalyticsEvents.LocationEarnedStar,
            AnalyticsParameter.Of(AnalyticsEvents.LocationName, locationName), AnalyticsParameter.Of(AnalyticsEvents.Star, stars));

    // ---- attribution ----

    public void TrackRewardedStart() => SendAttribution(nameof(AdjustTokens.RewardedStart), _tokens.RewardedStart);
    public void TrackRewardedSuccess() => SendAttribution(nameof(AdjustTokens.RewardedSuccess), _tokens.RewardedSuccess);

    /// <summary>A mega-vehicle was collected; only the nine tracked identifiers send an event.</summary>
    public void TrackMegaVehicleCollect(string megaVehicleId)
    {
        if (_tokens.ForMegaVehicle(megaVehicleId) is { } token) SendAttribution(token.Field, token.Token);
    }

    private void SendAttribution(string field, string token)
    {
        if (!AdjustTokens.IsWellFormed(token))
        {
            Log.Error($"Attribution event {field} not sent: its token is not set.");
            return;
        }
        Dispatch(new AnalyticsEvent(_clock.UtcNow, AnalyticsBackend.Attribution, token, []) { Label = field });
    }

    private void Send(string backend, string name, params AnalyticsParameter[] parameters) =>
        Dispatch(new AnalyticsEvent(_clock.UtcNow, backend, name, parameters));

    private void Dispatch(AnalyticsEvent e)
    {
        EventSent?.Invoke(e);
        _log.Enqueue(e);
    }

    /// <summary>Writes everything still queued, gives the collector its shutdown allowance, and stops.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _log.Dispose();
        _collector?.Dispose();
    }
}
