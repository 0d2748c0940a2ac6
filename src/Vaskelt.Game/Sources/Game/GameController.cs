using Sources.Game.Saves;
using Sources.Integrations;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.Storage;

namespace Sources.Game;

/// <summary>
/// Runs the flow of a game: picks and loads the first location at start and cycles the location's cameras.
/// The economy (finish and kill rewards, level-ups, the radio tower) joins as its services arrive.
/// </summary>
public sealed partial class GameController : Component
{
    public const string DEBUG_MODE_KEY = "vaskelt_debug_mode";

    /// <summary>Tapping a badly damaged vehicle destroys it for a reward (editor value).</summary>
    public bool IsVehicleTapRewardMode = true;

    public Camera? ActiveCamera { get; internal set; }

    private SignalBus _signalBus = null!;
    private LocationsManager _locationsManager = null!;
    private AudioManager _audio = null!;
    private ActualGameState _actualGameState = null!;
    private ChallengesController _challenges = null!;
    private AnalyticsService _analytics = null!;

    public void Construct(SignalBus signalBus, Container container, LocationsManager locationsManager, Camera mainCamera,
        AudioManager audio, ActualGameState actualGameState, ChallengesController challenges, AnalyticsService analytics)
    {
        _analytics = analytics;
        _signalBus = signalBus;
        _locationsManager = locationsManager;
        _audio = audio;
        _actualGameState = actualGameState;
        _challenges = challenges;

        var first = string.IsNullOrEmpty(PortfolioManager.LastOpenedLocation)
            ? locationsManager.Locations[0].LocationName
            : PortfolioManager.LastOpenedLocation!;
        locationsManager.FillData();
        locationsManager.LoadLocation(first);
        ActiveCamera = mainCamera;

        // Subscribed after the first load on purpose: Start makes up for its LocationChangedSignal.
        signalBus.Subscribe<FinishLineCrossedSignal>(OnFinishLineCrossed);
        signalBus.Subscribe<LocationChangedSignal>(ChangeCameraSignal);
        signalBus.Subscribe<BurningVehicleTapped>(OnBurningVehicleTapped);
        signalBus.Subscribe<VehicleDestroyedRewardSignal>(OnVehicleDestroyed);
    }

    public void OnBurningVehicleTapped(BurningVehicleTapped signal) =>
        PortfolioManager.Money.Value += _actualGameState.ActualTapKillReward.Value;

    public void OnVehicleDestroyed(VehicleDestroyedRewardSignal signal) =>
        PortfolioManager.Money.Value += _actualGameState.ActualKillReward.Value;

    /// <summary>Some location has stars earned but not yet claimed.</summary>
    public bool HaveAvailableBonus()
    {
        foreach (var location in _locationsManager.Locations)
            if (location.MapData is { } map && map.AchievementsCollected < map.MaxStars) return true;
        return false;
    }

    /// <summary>Some mega-vehicle is complete and waits to be collected.</summary>
    public bool HaveUnlockedCar()
    {
        foreach (var location in _locationsManager.Locations)
        {
            if (location.MapData?.MegaVehiclesParts is not { } parts) continue;
            foreach (var part in parts)
                if (part.IsUnlocked && !part.IsCollected) return true;
        }
        return false;
    }

    public void TrackLevelUp() => _analytics.TrackLevelUp(PortfolioManager.Level.Value);

    public void TrackMegaVehicleCollect(string id) => _analytics.TrackMegaVehicleCollect(id);

    /// <summary>Every finish pays the finish reward and, outside a running challenge, experience.</summary>
    public void OnFinishLineCrossed(FinishLineCrossedSignal signal)
    {
        PortfolioManager.Money.Value += _actualGameState.ActualFinishReward.Value;
        if (_challenges.CurrentChallengeState != ChallengesController.ChallengeState.Active)
            PortfolioManager.AddExperience(_actualGameState.ActualFinishExperienceGain);
    }

    protected override void OnStarted() => CameraChangeLogic(false);

    protected override void OnDestroyed()
    {
        _signalBus?.TryUnsubscribe<BurningVehicleTapped>(OnBurningVehicleTapped);
        _signalBus?.TryUnsubscribe<VehicleDestroyedRewardSignal>(OnVehicleDestroyed);
        _signalBus?.TryUnsubscribe<FinishLineCrossedSignal>(OnFinishLineCrossed);
        _signalBus?.TryUnsubscribe<LocationChangedSignal>(ChangeCameraSignal);
    }

    /// <summary>The HUD's camera button: the next camera of the location.</summary>
    public void ChangeCamera() => CameraChangeLogic(false);

    public void ChangeCameraSignal(LocationChangedSignal signal) => CameraChangeLogic(signal.ForceMainCameraActive);

    internal void CameraChangeLogic(bool forceMainCamera)
    {
        var location = _locationsManager.CurrentLocation;
        if (location == null || location.Cameras.Count == 0) return;
        var cams = location.Cameras;
        int i = -1;
        if (ActiveCamera != null)
        {
            ActiveCamera.SceneObject.SetActive(false);
            i = cams.IndexOf(ActiveCamera);
        }
        int next = forceMainCamera || i < 0 ? 0 : i + 1;
        if (next >= cams.Count) next = 0;
        ActiveCamera = cams[next];
        ActiveCamera.Enabled = true;
        ActiveCamera.SceneObject.SetActive(true);
        _signalBus.Fire(new CameraChangedSignal(ActiveCamera));
        _audio.PlaySound(SoundType.WindowOpenedClosed);
    }

    /// <summary>Stops game time while paused (time scale 0) and restores it after.</summary>
    public void PauseGame(bool isPaused) => World.Time.TimeScale = isPaused ? 0f : 1f;

    public bool IsDebugMode
    {
        get => Preferences.HasKey(DEBUG_MODE_KEY) && Preferences.GetInt(DEBUG_MODE_KEY) == 1;
        set => Preferences.SetInt(DEBUG_MODE_KEY, value ? 1 : 0);
    }
}
