using System.Numerics;
using R3;
using Vaskelt.Engine.Reactive;
using Sources.Balance;
using Sources.Game.Saves;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setupable;
using Sources.GraphicInterface.Setups;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Mathematics;
using Sources.Integrations;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.Storage;

namespace Sources.Game;

/// <summary>
/// Runs the flow of a game: picks and loads the first location at start and cycles the location's cameras;
/// pays the finish rewards, the rewards for destroyed and tapped burning vehicles, the level-ups and the
/// radio tower's income; opens the game's windows (settings, collections, boxes, vehicle info, level-up)
/// and the rating prompt.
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
    private Container _container = null!;
    private VehiclesManager? _vehiclesManager;
    private AnalyticsService _analytics = null!;
    private UpgradesManager _upgradesManager = null!;
    private BoostersManager _boostersManager = null!;
    private IAdsController _ads = null!;
    private SpriteManager _sprites = null!;
    private MegaVehiclePartsManager _parts = null!;
    private GameEffects _gameEffects = null!;

    // Radio tower: the running one-second timer, the latest second's income and the seconds since a payout.
    private readonly CompositeDisposable _locatorTimers = new();
    private BigInteger _lastLocatorIncome;
    private Locator? _currentLocator;
    private int _locatorIncomeCounter;

    public void Construct(SignalBus signalBus, Container container, LocationsManager locationsManager, Camera mainCamera,
        AudioManager audio, ActualGameState actualGameState, ChallengesController challenges, AnalyticsService analytics,
        UpgradesManager upgradesManager, BoostersManager boostersManager, IAdsController ads,
        SpriteManager sprites, MegaVehiclePartsManager parts, GameEffects gameEffects)
    {
        _gameEffects = gameEffects;
        _parts = parts;
        _analytics = analytics;
        _upgradesManager = upgradesManager;
        _boostersManager = boostersManager;
        _ads = ads;
        _sprites = sprites;
        _signalBus = signalBus;
        _locationsManager = locationsManager;
        _audio = audio;
        _actualGameState = actualGameState;
        _challenges = challenges;
        _container = container;

        var first = string.IsNullOrEmpty(PortfolioManager.LastOpenedLocation)
            ? locationsManager.Locations[0].LocationName
            : PortfolioManager.LastOpenedLocation!;
        locationsManager.FillData();
        locationsManager.LoadLocation(first);
        ActiveCamera = mainCamera;

        // Subscribed after the first load on purpose: Start makes up for its LocationChangedSignal.
        signalBus.Subscribe<FinishLineCrossedSignal>(OnFinishLineCrossed);
        signalBus.Subscribe<LocationChangedSignal>(ChangeCameraSignal);
        signalBus.Subscribe<LocationChangedSignal>(CheckForLocatorTowerIncome);
        signalBus.Subscribe<CarBoxUnlockedSignal>(OnBoxUnlocked);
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

    /// <summary>
    /// Some mega-vehicle is complete and waits to be collected. Records the save keeps for vehicles no longer
    /// in their location's list do not count: the player could never collect them.
    /// </summary>
    public bool HaveUnlockedCar()
    {
        foreach (var location in _locationsManager.Locations)
        {
            if (location.MapData?.MegaVehiclesParts is not { } parts) continue;
            foreach (var part in parts)
                if (part.IsUnlocked && !part.IsCollected && IsListed(location, part.MegaVehicleUniqId)) return true;
        }
        return false;
    }

    private static bool IsListed(Location location, string vehicleUniqId)
    {
        foreach (var info in location.MegaVehicles)
            if (string.Equals(info.MegaVehicleUniqId, vehicleUniqId, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Raises the level at once and opens the reward window; the reward is paid when the window closes,
    /// boosted by the offer's factor when the player chose the video and it was watched.
    /// </summary>
    public void LevelUp()
    {
        var offer = SpecialRewardOffersBalanceConfig.Instance?.GetById(nameof(RewardOffersType.LevelUp));
        if (offer == null)
        {
            Log.Error("No LevelUp row in the special offers table; the level-up is not offered.");
            return;
        }
        int level = PortfolioManager.Level.Value;
        float multiplier = BoostersManager.OfferCoefficient(offer, _boostersManager.LevelUpRewardSkip);
        var balance = GameBalanceConfig.Main;
        float factor = GameRandom.Range(balance.LevelRewardCoefficientMin, balance.LevelRewardCoefficientMax);
        var reward = _upgradesManager.GetGlobalMaxUpgradePrice() * new BigInteger(factor * 100f) / 100;
        if (level == 1) reward += 15;

        var ordered = _locationsManager.ActualAndOrderedLocations;
        int nextIndex = ordered.FindIndex(row => row.OpeningLevel > level);
        var next = nextIndex >= 0 ? ordered[nextIndex] : null;
        var prev = nextIndex > 0 ? ordered[nextIndex - 1] : null;
        var nextLocation = next == null ? null : _locationsManager.Locations.Find(l => l.LocationName == next.LocationName);
        int progress = prev == null ? level + 1 : nextLocation != null ? level + 1 - prev.OpeningLevel : -1;
        int to = nextLocation != null ? next!.OpeningLevel : -1;
        int from = prev?.OpeningLevel ?? -1;

        var setup = new LevelUpWindowSetup
        {
            Reward = reward,
            RegularCoeff = offer.BaseCoefficient,
            SpecialCoeff = multiplier,
            IsSpecialReward = multiplier != offer.BaseCoefficient,
            NextLocationLevelsToUnlock = to,
            Ratio = (float)progress / (to - from),
            CurrentPlayerLvl = level + 1,
            NextLocationName = nextLocation?.LocationLocalizedNamedKey ?? "",
            NextLocationSprite = nextLocation == null ? null : _sprites.GetSpriteById(nextLocation.LocationIcon),
            OnClosed = boosted => OnLevelUpRewardWindowClosed(boosted, reward, multiplier),
        };
        _uiManager.Show<LevelUpWindow>(setup, CanvasType.BottomCanvas);
        if (multiplier >= offer.SecondOfferCoefficient) _boostersManager.LevelUpRewardSkip = 0;

        _uiManager.Show<LevelUpEffect>(null, CanvasType.BottomCanvas);
        PortfolioManager.LevelUp();
        _audio.PlaySound(SoundType.Upgrade);
        _signalBus.Fire(new LevelUpSignal());
        TrackLevelUp();
    }

    public void OnLevelUpRewardWindowClosed(bool isRewardBoosted, BigInteger baseReward, float multiplierCoefficient)
    {
        if (PortfolioManager.Level.Value == 2) _analytics.TrackTutorialFirstLevelUpClosed(isRewardBoosted);
        if (isRewardBoosted)
        {
            _ads.TryShowRewardedVideo(AdPlacements.TripleLevelUpReward, result =>
            {
                var reward = result == AdState.RewardReceived
                    ? baseReward * new BigInteger(multiplierCoefficient * 100f) / 100
                    : baseReward;
                PortfolioManager.Money.Value += reward;
                PortfolioManager.GetCarBoxes((int)multiplierCoefficient);
                PortfolioManager.Save();
                _uiManager.Show<MoneyReceivedEffect>(null, CanvasType.BottomCanvas);
                _boostersManager.LevelUpRewardSkip = 0;
            });
            return;
        }
        _boostersManager.LevelUpRewardSkip += 1;
        PortfolioManager.Money.Value += baseReward;
        PortfolioManager.GetCarBoxes(1);
        PortfolioManager.Save();
        _uiManager.Show<MoneyReceivedEffect>(null, CanvasType.BottomCanvas);
    }

    public void TrackLevelUp() => _analytics.TrackLevelUp(PortfolioManager.Level.Value);

    public void TrackMegaVehicleCollect(string id) => _analytics.TrackMegaVehicleCollect(id);

    /// <summary>
    /// Collects an unlocked mega-vehicle: marks it, saves, reports it to attribution once and fires
    /// <see cref="MegaVehicleCollectSignal"/>, on which the vehicles manager restarts the location with the
    /// vehicle in the race. <paramref name="beforeReset"/> runs just before that signal (the collections window
    /// refreshes and closes there). A vehicle that is locked or already collected changes nothing.
    /// </summary>
    public bool CollectMegaVehicle(string locationName, string vehicleUniqId, Action? beforeReset = null)
    {
        var record = PortfolioManager.GetMapData(locationName) == null
            ? null
            : PortfolioManager.GetMegaVehiclePartsToken(locationName, vehicleUniqId);
        if (record is not { IsUnlocked: true } || record.IsCollected)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Mega-vehicle {0} of {1} cannot be collected: it is not unlocked or already collected.", vehicleUniqId, locationName));
            return false;
        }
        record.IsCollected = true;
        PortfolioManager.Save();
        TrackMegaVehicleCollect(vehicleUniqId);
        beforeReset?.Invoke();
        _signalBus.Fire(new MegaVehicleCollectSignal(locationName, vehicleUniqId));
        return true;
    }

    /// <summary>Every finish pays the finish reward and, outside a running challenge, experience.</summary>
    public void OnFinishLineCrossed(FinishLineCrossedSignal signal)
    {
        PortfolioManager.Money.Value += _actualGameState.ActualFinishReward.Value;
        if (_challenges.CurrentChallengeState != ChallengesController.ChallengeState.Active)
            PortfolioManager.AddExperience(_actualGameState.ActualFinishExperienceGain);
    }

    protected override void OnStarted()
    {
        // After the first location is loaded, so the manager finds its saved vehicles.
        _vehiclesManager ??= _container.Instantiate<VehiclesManager>();
        CameraChangeLogic(false);
        CheckForLocatorTowerIncome();
        ShowSaveNotice();
    }

    /// <summary>A damaged save restored from a backup, or lost: the player hears it from the game, once.</summary>
    private void ShowSaveNotice()
    {
        if (PortfolioManager.TakeLoadNotice() is { } notice)
            _uiManager.Show<SaveNoticeWindow>(new SaveNoticeSetup { Notice = notice }, CanvasType.BottomCanvas);
    }

    public VehiclesManager? VehiclesManager => _vehiclesManager;

    // ---- radio tower ------------------------------------------------------------------------------

    /// <summary>With two or more opened locations the current tower counts their income and pays it every fifth second.</summary>
    public void CheckForLocatorTowerIncome()
    {
        int opened = 0;
        foreach (var location in _locationsManager.Locations)
            if (location.MapData is { IsEverOpenedByPlayer: true }) opened++;
        _locatorTimers.Clear();
        if (opened <= 1) return;
        if (!PortfolioManager.IsLocatorInfoShown) OpenLocatorInfoWindow();
        _currentLocator = _locationsManager.CurrentLocation?.LocatorTower;
        _locatorIncomeCounter = 0;
        Observable.Interval(TimeSpan.FromSeconds(1), World.GameTimeProvider())
            .Subscribe(_ => ApplyLocatorIncome())
            .AddTo(_locatorTimers);
    }

    internal void ApplyLocatorIncome()
    {
        var income = _actualGameState.GetOfflineEarningForAllLocations(true, 1.0) * 2;
        income = income * new BigInteger(GameBalanceConfig.Main.LocatorsRewardCoefficient * 1000f) / 1000;
        if (income.IsZero) income = BigInteger.One;
        _lastLocatorIncome = income;
        if (_locatorIncomeCounter == 4)
        {
            CollectLocatorIncome();
            _currentLocator?.SetNewValue(income);
            _currentLocator?.ApplySmoothIncToNew();
            _currentLocator?.CollectAll();
            _locatorIncomeCounter = 0;
        }
        else
        {
            _locatorIncomeCounter++;
            _currentLocator?.SetNewValue(income);
            _currentLocator?.ApplySmoothIncToNew();
        }
    }

    private void CollectLocatorIncome() => PortfolioManager.Money.Value += _lastLocatorIncome * 5;

    public void OpenLocatorInfoWindow() =>
        _uiManager.Show<LocatorInfoWindow>(
            new LocatorInfoSetup { IsFirstShow = true, OnClose = () => PortfolioManager.IsLocatorInfoShown = true },
            CanvasType.BottomCanvas);

    // ---- windows opened for other controls ------------------------------------------------------

    public void OpenSettingsWindow() =>
        _uiManager.Show<SettingsWindow>(new SettingsWindowSetup
        {
            OnSoundsSwitched = _gameEffects.SetSoundEnabled,
            OnMusicSwitched = _gameEffects.SetMusicEnabled,
            OnVibrationSwitched = _gameEffects.SetVibrationEnabled,
            CheatsUnlocked = _container.TryResolve<Sources.Core.GameLaunchOptions>(out var options) && options.DevMode,
        }, CanvasType.BottomCanvas);

    public void OpenPrestigueAcceptWindow(PrestigueConfirmWindowSetup setup) =>
        _uiManager.Show<PrestigueConfirmWindow>(setup, CanvasType.BottomCanvas);

    public void OpenCollectionWindow() => _uiManager.Show<CollectionsWindow>(null, CanvasType.BottomCanvas);

    public void OpenBoxWindow(CarBoxWindowSetup setup) => _uiManager.Show<CarBoxWindow>(setup, CanvasType.BottomCanvas);

    public void OpenVehicleInfoWindow(CarInfoWindowSetup setup) => _uiManager.Show<CarInfoWindow>(setup, CanvasType.BottomCanvas);

    // ---- boxes ------------------------------------------------------------------------------------

    public void OpenPaidDetailBox() => _parts.OpenVehiclePartsBox(BoxType.Paid);

    public void OpenDetailBox() => _parts.OpenVehiclePartsBox(BoxType.Free);

    public void OnBoxUnlocked(CarBoxUnlockedSignal signal) =>
        _uiManager.Show<BoxUnlockWindow>(new BoxUnlockWindowSetup { BoxInfo = signal.BoxInfo }, CanvasType.BottomCanvas);

    protected override void OnDestroyed()
    {
        _vehiclesManager?.Dispose();
        _locatorTimers.Dispose();
        _signalBus?.TryUnsubscribe<LocationChangedSignal>(CheckForLocatorTowerIncome);
        _signalBus?.TryUnsubscribe<CarBoxUnlockedSignal>(OnBoxUnlocked);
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
