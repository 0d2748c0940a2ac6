/*
 * Simulates a rewarded-video SDK on the game's own frame loop. Callers set a key, initialise, wait
 * for SdkInitialized, then load a unit and show it once it is ready. Each unit id has its own
 * state, which runs Idle, Loading, Ready, Showing and back to Idle, and a failed load or display
 * also returns it to Idle. OnFrame drives the waiting parts: it first runs the queued results,
 * then completes loads whose time has come. The end of a shown video arrives instead through the
 * presenter's callbacks, which raise the reward and hidden events directly.
 */
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

namespace Sources.Integrations;

/// <summary>
/// Our own rewarded-video SDK: a video "loads" in a configurable number of real seconds, then shows as a
/// sponsor screen through the presenter. Results come as events in later frames, never inside the call
/// that caused them, as a real SDK's would.
/// </summary>
public sealed class SponsorVideoProvider : ISponsorVideoProvider, IFrameSystem
{
    private enum UnitState { Idle, Loading, Ready, Showing }

    private sealed class Unit
    {
        public UnitState State;
        /// <summary>
        /// Unscaled time at which the load completes; it has meaning while State is Loading.
        /// </summary>
        public double LoadDoneAt;
        /// <summary>
        /// Number of the unit's latest show, by which EndShow tells a current callback from a stale
        /// one.
        /// </summary>
        public int ShowId;
    }

    private readonly World _world;
    private readonly SponsorVideoSettings _settings;
    private readonly ISponsorVideoPresenter _presenter;
    private readonly Dictionary<string, Unit> _units = [];
    /// <summary>
    /// OnFrame copies this queue into _running and iterates the copy, since an action may queue
    /// another and changing a list during its own foreach throws.
    /// </summary>
    private readonly List<Action> _due = [];
    private readonly List<Action> _running = [];
    /// <summary>
    /// Ids of finished loads, gathered before any event is raised: a handler may load a new unit,
    /// and adding to _units while it is enumerated would throw.
    /// </summary>
    private readonly List<string> _unitScratch = [];
    private bool _initializing;
    private int _nextVideo;
    private int _showCounter;

    public SponsorVideoProvider(World world, SponsorVideoSettings settings, ISponsorVideoPresenter presenter)
    {
        _world = world;
        _settings = settings;
        _presenter = presenter;
        world.AddSystem(this);
    }

    public int Order => 90;

    public event Action? SdkInitialized;
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string>? RewardedLoaded;
    public event Action<string>? RewardedHidden;
    public event Action<string, SponsorReward>? RewardedReceived;
    public event Action<string, int>? RewardedDisplayFailed;

    public bool IsInitialized { get; private set; }
    public string SdkKey { get; private set; } = "";

    /// <summary>Test hook: this many coming loads fail, whatever the settings say.</summary>
    internal int FailNextLoads { get; set; }

    /// <summary>Test hook: the next show fails to display.</summary>
    internal bool FailNextDisplay { get; set; }

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey ?? "";

    public void InitializeSdk()
    {
        if (IsInitialized || _initializing) return;
        if (string.IsNullOrWhiteSpace(SdkKey))
        {
            Log.Error("Sponsor videos: no SDK key is set; videos stay unavailable.");
            return;
        }
        // Covers the gap until the queued action runs, so a second call in that time does not
        // raise SdkInitialized twice.
        _initializing = true;
        _due.Add(() =>
        {
            IsInitialized = true;
            _initializing = false;
            SdkInitialized?.Invoke();
        });
    }

    public void LoadRewarded(string unitId)
    {
        if (!IsInitialized)
        {
            Log.Error("Sponsor videos: load requested before the SDK is initialised.");
            return;
        }
        var unit = UnitOf(unitId);
        if (unit.State != UnitState.Idle) return; // already loading, loaded or on screen
        unit.State = UnitState.Loading;
        // A negative setting counts as 0. With LoadSeconds 2, a load requested at 10.0 completes
        // in the first OnFrame at or after 12.0.
        unit.LoadDoneAt = _world.Time.UnscaledTime + Math.Max(0f, _settings.LoadSeconds);
    }

    public bool IsRewardedReady(string unitId) =>
        IsInitialized && _units.TryGetValue(unitId, out var unit) && unit.State == UnitState.Ready;

    /// <summary>A video is on screen now (it covers the game).</summary>
    public bool IsShowingVideo
    {
        get
        {
            foreach (var unit in _units.Values)
                if (unit.State == UnitState.Showing) return true;
            return false;
        }
    }

    public void ShowRewarded(string unitId, string placement)
    {
        var unit = UnitOf(unitId);
        if (!IsInitialized || unit.State != UnitState.Ready)
        {
            int code = unit.State == UnitState.Showing ? SponsorVideoErrors.AlreadyShowing : SponsorVideoErrors.NotReady;
            // The unit's state stays as it was, so a refused request does not disturb a video that
            // is loading or on screen.
            _due.Add(() => RewardedDisplayFailed?.Invoke(unitId, code));
            return;
        }
        if (FailNextDisplay || _settings.FailDisplays)
        {
            FailNextDisplay = false;
            unit.State = UnitState.Idle; // the loaded video is spent
            _due.Add(() => RewardedDisplayFailed?.Invoke(unitId, SponsorVideoErrors.DisplayFailed));
            return;
        }
        unit.State = UnitState.Showing;
        // The callbacks capture this number as a local, because unit.ShowId changes with the
        // unit's next show.
        int showId = unit.ShowId = ++_showCounter;
        var video = NextVideo();
        var reward = new SponsorReward(_settings.RewardLabel, _settings.RewardAmount);
        // Read once here, so a settings change during the video does not alter the order of its
        // events.
        bool rewardFirst = _settings.RewardBeforeHidden;
        Log.Info($"Sponsor video for \"{placement}\": {video.Sponsor}.");
        _presenter.Show(video, Math.Max(0f, _settings.VideoSeconds),
            onFinished: () =>
            {
                // The unit is already Idle when the events go out, so a RewardedHidden handler can
                // request the next load at once; while Showing, LoadRewarded would ignore it.
                if (!EndShow(unit, showId)) return;
                if (rewardFirst) { RewardedReceived?.Invoke(unitId, reward); RewardedHidden?.Invoke(unitId); }
                else { RewardedHidden?.Invoke(unitId); RewardedReceived?.Invoke(unitId, reward); }
            },
            onClosedEarly: () =>
            {
                if (EndShow(unit, showId)) RewardedHidden?.Invoke(unitId);
            });
    }

    /// <summary>True the first time a show ends; a presenter that reports twice is ignored the second time.</summary>
    private static bool EndShow(Unit unit, int showId)
    {
        // The state check stops a second report of the same show. The number check stops a late
        // one: if show 1 has ended and show 2 is on screen, a callback carrying 1 must not end
        // show 2.
        if (unit.State != UnitState.Showing || unit.ShowId != showId) return false;
        unit.State = UnitState.Idle;
        return true;
    }

    private SponsorVideo NextVideo()
    {
        // Besides supplying a sponsor, this keeps the modulo below from dividing by zero.
        if (_settings.Videos.Count == 0) return new SponsorVideo { Sponsor = "Vaskelt", Tagline = "" };
        var video = _settings.Videos[_nextVideo % _settings.Videos.Count];
        _nextVideo++;
        return video;
    }

    private Unit UnitOf(string unitId)
    {
        if (!_units.TryGetValue(unitId, out var unit)) _units[unitId] = unit = new Unit();
        return unit;
    }

    public void OnFrame(World world)
    {
        // Results queued last frame are delivered now; anything they queue waits for the next frame.
        _running.AddRange(_due);
        _due.Clear();
        foreach (var action in _running) action();
        _running.Clear();

        if (_units.Count == 0) return;
        double now = world.Time.UnscaledTime;
        _unitScratch.Clear();
        foreach (var (id, unit) in _units)
            if (unit.State == UnitState.Loading && now >= unit.LoadDoneAt) _unitScratch.Add(id);
        foreach (var id in _unitScratch)
        {
            var unit = _units[id];
            if (FailNextLoads > 0 || _settings.FailLoads)
            {
                // Counts down one per failed load and stops at 0, so failures caused by FailLoads
                // alone do not push it negative.
                if (FailNextLoads > 0) FailNextLoads--;
                // Set before the event, so a handler that retries immediately finds the unit Idle
                // and its request is accepted.
                unit.State = UnitState.Idle;
                RewardedLoadFailed?.Invoke(id, SponsorVideoErrors.NoFill);
            }
            else
            {
                unit.State = UnitState.Ready;
                RewardedLoaded?.Invoke(id);
            }
        }
    }
}
