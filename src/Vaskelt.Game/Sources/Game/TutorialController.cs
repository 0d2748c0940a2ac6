using R3;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Setupable;
using Sources.Integrations;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;

namespace Sources.Game;

/// <summary>
/// The first minutes of play, taught without words: once a second it looks at the game, and when the player
/// is in a situation one of nine lessons covers it points the hand at the control or vehicle to touch, waits
/// for the matching signal, stores that the lesson is learned and reports it. One step runs at a time.
/// </summary>
public sealed class TutorialController : IInitializable, IDisposable
{
    public const int StepCount = 9;
    public const float TickSeconds = 1f;
    public const float WatchSeconds = 0.5f;
    /// <summary>Slower than this, away from the start and not badly hurt: stuck.</summary>
    public const float StuckSpeed = 0.1f;
    /// <summary>A stuck vehicle faster than this got going again on its own.</summary>
    public const float UnstuckSpeed = 2f;
    /// <summary>Below this share of hit points a vehicle burns and a tap finishes it.</summary>
    public const float LowHpRatio = 0.3f;

    private readonly UpgradesManager _upgrades;
    private readonly LocationsManager _locations;
    private readonly HUDController _hud;
    private readonly SignalBus _bus;
    private readonly GameController _game;
    private readonly UiManager _uiManager;
    private readonly AnalyticsService _analytics;
    private readonly World _world;

    private TutorialFinger? _tutorialFinger;
    private BaseVehicle? _fingeredCar;
    private int _activeTutorialStep;
    private IDisposable? _tutorialLoop;
    private IDisposable? _stuckVehicleObserver;
    private IDisposable? _lowHpVehicleObserver;
    private IDisposable? _moneyTrackObserver;
    private IDisposable? _fingeredCarObserver;
    // Undoes the signal handlers the running step added.
    private readonly List<Action> _stepHandlers = [];
    // The second location's opening is reported even after its step was cancelled for want of money.
    private Action? _secondLocationHandler;

    public TutorialController(UpgradesManager upgrades, LocationsManager locations, HUDController hud, SignalBus bus,
        GameController game, UiManager uiManager, AnalyticsService analytics, World world)
    {
        _upgrades = upgrades;
        _locations = locations;
        _hud = hud;
        _bus = bus;
        _game = game;
        _uiManager = uiManager;
        _analytics = analytics;
        _world = world;
    }

    /// <summary>Picks the vehicle of step 4 and the upgrade button of step 1.</summary>
    public Random Random { get; set; } = new(GameRandom.NextSeed());

    public bool SomeTutorialStepIsActive => _activeTutorialStep > 0;

    /// <summary>The running step, 1 to 9, or 0.</summary>
    public int ActiveTutorialStep => _activeTutorialStep;

    /// <summary>The once-a-second look at the game is running (it stops for good once the lessons are learned).</summary>
    public bool IsRunning => _tutorialLoop != null;

    public TutorialFinger? Finger => _tutorialFinger;
    public BaseVehicle? FingeredCar => _fingeredCar;

    public void Initialize()
    {
        if (_hud.TutorialFinger is { } rect)
        {
            _tutorialFinger = rect.GetComponent<TutorialFinger>() ?? rect.SceneObject.AddComponent<TutorialFinger>();
            _tutorialFinger.IsCovered = IsUnderAWindow;
        }
        HideFinger();
        CountEarlierProgress();
        if (IsTutorialComplete())
        {
            Log.Info("Tutorial is completed, skipping tutorial");
            return;
        }
        _tutorialLoop?.Dispose();
        _tutorialLoop = Observable.Interval(TimeSpan.FromSeconds(TickSeconds), _world.GameTimeProvider())
            .Subscribe(this, static (_, self) => self.TryProcessTutorial());
    }

    /// <summary>
    /// A save played before the game had its tutorial carries none of its flags; a player who got that far
    /// is not shown the first lessons again.
    /// </summary>
    private void CountEarlierProgress()
    {
        if (PortfolioManager.TutorialSeen) return;
        PortfolioManager.TutorialSeen = true;
        if (PortfolioManager.Level.Value <= 1 || OpenedUnlockedLocations() <= 1) return;
        PortfolioManager.CarEverBoosted = true;
        PortfolioManager.CarEverRescued = true;
        PortfolioManager.TutorInvestmentGot = true;
        Log.Info("This save was played before the tutorial; its lessons count as learned.");
    }

    /// <summary>The lessons that matter are learned: boost, rescue, the investment, a second location and a level-up.</summary>
    public bool IsTutorialComplete() =>
        PortfolioManager.CarEverBoosted
        && PortfolioManager.CarEverRescued
        && OpenedUnlockedLocations() > 1
        && PortfolioManager.Level.Value > 1
        && PortfolioManager.TutorInvestmentGot;

    /// <summary>The saved locations whose opening level the player has reached.</summary>
    public List<MapToken> GetUnlockedLocations()
    {
        var result = new List<MapToken>();
        int level = PortfolioManager.Level.Value;
        foreach (var map in PortfolioManager.Maps)
            if (Row(map.MapName) is { } row && row.OpeningLevel <= level) result.Add(map);
        return result;
    }

    private int OpenedUnlockedLocations()
    {
        int opened = 0;
        foreach (var map in GetUnlockedLocations())
            if (map.IsEverOpenedByPlayer) opened++;
        return opened;
    }

    private Balance.LocationBalance? Row(string name)
    {
        foreach (var row in _locations.ActualAndOrderedLocations)
            if (string.Equals(row.LocationName, name, StringComparison.Ordinal)) return row;
        return null;
    }

    // ---- the once-a-second look ----

    public void TryProcessTutorial()
    {
        if (SomeTutorialStepIsActive) return;
        if (TryUpgradeStep() || TryLevelUpStep() || TrySecondLocationStep() || TryBoostStep() || TryRescueStep()
            || TryInvestmentStep() || TryBurningVehicleStep() || TryBoxStep() || TryAchievementStep())
            return;
        if (IsTutorialComplete())
        {
            Log.Info("Tutorial is completed, stopping tutorial.");
            _tutorialLoop?.Dispose();
            _tutorialLoop = null;
        }
        HideFinger();
    }

    // 1: buy a location level.
    private bool TryUpgradeStep()
    {
        if (_upgrades.CurrentCarsLevel.Value > 1 || _upgrades.CurrentBoostTimeLevel.Value > 1
            || _upgrades.CurrentSpeedLevel.Value > 1 || _upgrades.CurrentLocationLevel.Value > 1) return false;
        if (GetUnlockedLocations().Count > 1) return false;
        var pressable = new List<UpgradeButton>();
        foreach (var button in _hud.UpgradeButtons)
            if (button.IsInteractable) pressable.Add(button);
        if (pressable.Count == 0) return false;

        StartStep(1);
        PositionFingerOnElement(pressable[Random.Next(pressable.Count)].ButtonTransform);
        Listen<UpgradeSignal>(signal =>
        {
            CompleteStep(1);
            _analytics.TrackTutorialUpgrade(signal.UpgradeType);
        });
        return true;
    }

    // 2: the first level-up.
    private bool TryLevelUpStep()
    {
        int experience = PortfolioManager.Experience.Value;
        if (PortfolioManager.Level.Value > 1 || experience <= 0 || experience < PortfolioManager.CurrentLevelMaxExperience) return false;

        StartStep(2);
        PositionFingerOnElement(_hud.LevelUpButton.GetComponent<RectTransform>());
        Listen<LevelUpSignal>(() =>
        {
            CompleteStep(2);
            _analytics.TrackTutorialFirstLevelUp();
        });
        return true;
    }

    // 3: open the second location.
    private bool TrySecondLocationStep()
    {
        var unlocked = GetUnlockedLocations();
        if (unlocked.Count != 2 || (unlocked[0].IsEverOpenedByPlayer && unlocked[1].IsEverOpenedByPlayer)) return false;
        if (_hud.locationButtons.Count < 2) return false;
        var button = _hud.locationButtons[1];
        if (Row(button.locationName) is not { } row || LocationsManager.GetLocationPrice(row) is not { } price) return false;
        if (PortfolioManager.Money.Value < price) return false;

        StartStep(3);
        if (button.OpenButtonRect is { } open)
        {
            ParentFingerTo(open);
            PositionFingerOnElement(open);
        }
        if (_secondLocationHandler == null)
        {
            _secondLocationHandler = OnSecondLocationOpened;
            _bus.Subscribe<LocationChangedSignal>(_secondLocationHandler);
        }
        _moneyTrackObserver = Observable.Interval(TimeSpan.FromSeconds(TickSeconds), _world.GameTimeProvider())
            .Subscribe(_ =>
            {
                if (PortfolioManager.Money.Value < price) CancelStep();
            });
        return true;
    }

    // Kept over a cancel of its step, and reported once, at the next change of location.
    private void OnSecondLocationOpened()
    {
        if (_secondLocationHandler != null) _bus.TryUnsubscribe<LocationChangedSignal>(_secondLocationHandler);
        _secondLocationHandler = null;
        AttachFingerToHud();
        if (_activeTutorialStep == 3) CompleteStep(3);
        else
        {
            _analytics.TrackTutorialStepCompleted(3);
            Log.Info("Tutorial step 3 completed.");
        }
    }

    // 4: boost a vehicle.
    private bool TryBoostStep()
    {
        if (PortfolioManager.CarEverBoosted || _locations.CurrentLocation is not { ActiveVehicles.Count: > 0 }) return false;

        StartStep(4);
        FollowRandomVehicle();
        Listen<VehicleDestroyedSignal>(signal =>
        {
            if (ReferenceEquals(signal.Vehicle, _fingeredCar)) FollowRandomVehicle();
        });
        Listen<LocationChangedSignal>(FollowRandomVehicle);
        // No vehicle to show, or only a wreck: look again until there is one to boost.
        _fingeredCarObserver = Observable.Interval(TimeSpan.FromSeconds(WatchSeconds), _world.GameTimeProvider())
            .Subscribe(_ =>
            {
                if (_fingeredCar is not { IsAlive: true } car || !car.SceneObject.ActiveInHierarchy) FollowRandomVehicle();
            });
        Listen<VehicleBoostedSignal>(_ =>
        {
            PortfolioManager.CarEverBoosted = true;
            CompleteStep(4);
            _analytics.TrackTutorialBoostVehicle();
        });
        return true;
    }

    private void FollowRandomVehicle()
    {
        var vehicles = _locations.CurrentLocation?.ActiveVehicles;
        var running = new List<BaseVehicle>();
        if (vehicles != null)
            foreach (var v in vehicles)
                if (v.IsAlive && !v.IsOnStart && v.SceneObject.ActiveInHierarchy) running.Add(v);
        // Before the first car leaves the start, one waiting there is shown.
        // One the player can see and reach, if there is one.
        int inTheOpen = 0;
        for (int i = 0; i < running.Count; i++)
            if (IsInTheOpen(running[i])) running[inTheOpen++] = running[i];
        if (inTheOpen > 0) running.RemoveRange(inTheOpen, running.Count - inTheOpen);
        if (running.Count == 0 && vehicles != null)
            foreach (var v in vehicles)
                if (v.IsAlive && v.SceneObject.ActiveInHierarchy) running.Add(v);
        if (running.Count == 0)
        {
            _fingeredCar = null;
            _tutorialFinger?.StopFollowing();
            _tutorialFinger?.Hide();
            return;
        }
        PositionFingerOnVehicle(running[Random.Next(running.Count)]);
    }

    // 5: rescue a stuck vehicle.
    private bool TryRescueStep()
    {
        if (PortfolioManager.CarEverRescued || _locations.CurrentLocation is not { } location) return false;
        BaseVehicle? stuck = null;
        foreach (var v in location.ActiveVehicles)
        {
            if (v.IsOnStart || v.AI.Velocity >= StuckSpeed || v.GetHpRatio() <= LowHpRatio || !IsInTheOpen(v)) continue;
            stuck = v;
            break;
        }
        if (stuck == null) return false;

        StartStep(5);
        PositionFingerOnVehicle(stuck);
        _stuckVehicleObserver = Observable.Interval(TimeSpan.FromSeconds(WatchSeconds), _world.GameTimeProvider())
            .Subscribe(_ =>
            {
                if (stuck.AI.Velocity > UnstuckSpeed || stuck.GetHpRatio() < LowHpRatio) CancelStep();
            });
        Listen<VehicleDestroyedSignal>(signal =>
        {
            if (ReferenceEquals(signal.Vehicle, stuck)) CancelStep();
        });
        Listen<LocationChangedSignal>(CancelStep);
        Listen<VehicleRescuedSignal>(_ =>
        {
            PortfolioManager.CarEverRescued = true;
            CompleteStep(5);
            _analytics.TrackTutorialRescueVehicle();
        });
        return true;
    }

    // 6: take the investment.
    private bool TryInvestmentStep()
    {
        if (PortfolioManager.TutorInvestmentGot) return false;
        if (_uiManager.GetWindow<InvestmentButton>() is not { IsHidden: false } offer) return false;

        StartStep(6);
        var rect = offer._button?.GetComponent<RectTransform>() ?? offer.GetComponent<RectTransform>();
        if (rect != null)
        {
            ParentFingerTo(rect);
            PositionFingerOnElement(rect);
        }
        Listen<InvestmentWindowOpenedSignal>(() =>
        {
            if (_uiManager.GetWindow<InvestmentWindow>()?.GetButtonTransform is { } get)
            {
                ParentFingerTo(get);
                PositionFingerOnElement(get);
            }
            _analytics.TrackTutorialInvestment();
        });
        Listen<InvestmentWindowClosedSignal>(CompleteInvestmentStep);
        // An offer let fly past counts as well.
        Listen<InvestmentIgnoreSignal>(CompleteInvestmentStep);
        return true;
    }

    private void CompleteInvestmentStep()
    {
        PortfolioManager.TutorInvestmentGot = true;
        AttachFingerToHud();
        CompleteStep(6);
    }

    // 7: finish off a burning vehicle with a tap.
    private bool TryBurningVehicleStep()
    {
        if (PortfolioManager.CarEverDestroyedByTap || _locations.CurrentLocation is not { ActiveVehicles.Count: > 0 } location) return false;
        if (!_game.IsVehicleTapRewardMode) return false;
        BaseVehicle? burning = null;
        foreach (var v in location.ActiveVehicles)
        {
            if (v.IsOnStart || !v.IsAlive || v.GetHpRatio() >= LowHpRatio || !IsInTheOpen(v)) continue;
            burning = v;
            break;
        }
        if (burning == null) return false;

        StartStep(7);
        PositionFingerOnVehicle(burning);
        _lowHpVehicleObserver = Observable.Interval(TimeSpan.FromSeconds(WatchSeconds), _world.GameTimeProvider())
            .Subscribe(_ =>
            {
                if (!burning.IsAlive) CancelStep();
            });
        Listen<VehicleDestroyedSignal>(signal =>
        {
            if (ReferenceEquals(signal.Vehicle, burning)) CancelStep();
        });
        Listen<LocationChangedSignal>(CancelStep);
        Listen<BurningVehicleTapped>(_ =>
        {
            PortfolioManager.CarEverDestroyedByTap = true;
            CompleteStep(7);
            _analytics.TrackTutorialVehicleDestroyedByTap();
        });
        return true;
    }

    // 8: open a box.
    private bool TryBoxStep()
    {
        if (PortfolioManager.CarBoxes.Value <= 0 || PortfolioManager.BoxTutorPassed) return false;

        StartStep(8);
        var collections = _hud.CollectionButton.GetComponent<RectTransform>();
        PositionFingerOnElement(collections);
        Listen<CarBoxWindowSignal>(signal =>
        {
            if (signal.IsOpening)
            {
                if (Rect(_uiManager.GetWindow<CarBoxWindow>()?.OpenBoxButton) is { } open)
                {
                    ParentFingerTo(open);
                    PositionFingerOnElement(open);
                }
            }
            else
            {
                AttachFingerToHud();
                PositionFingerOnElement(collections);
            }
        });
        Listen<CarBoxUnlockedSignal>(_ =>
        {
            PortfolioManager.BoxTutorPassed = true;
            AttachFingerToHud();
            CompleteStep(8);
            _analytics.TrackTutorialBoxUnlocked();
        });
        return true;
    }

    // 9: claim the first star of a location.
    private bool TryAchievementStep()
    {
        if (PortfolioManager.AchievementTutorPassed || _locations.CurrentLocation?.MapData is not { } map) return false;
        if (map.AchievementsCollected != 0 || map.MaxStars <= 0) return false;

        StartStep(9);
        var collections = _hud.CollectionButton.GetComponent<RectTransform>();
        PositionFingerOnElement(collections);
        Listen<CollectionWindowSignal>(signal =>
        {
            if (signal.IsOpening) return;
            AttachFingerToHud();
            PositionFingerOnElement(collections);
        });
        Listen<CollectionWindowTabSwitchedSignal>(signal =>
        {
            var window = _uiManager.GetWindow<CollectionsWindow>();
            if (signal.IsOnAchievements)
            {
                // The first row's claim button: the first location's, where a new player's first star is.
                if (Rect(window?.FirstAchievementButtonGet) is not { } first) return;
                ParentFingerTo(first);
                PositionFingerOnElement(first);
            }
            else if (Rect(window?.AchievementsTab) is { } tab)
            {
                ParentFingerTo(tab);
                PositionFingerOnElement(tab);
            }
        });
        Listen<MaxStarsUpdateSignal>(() =>
        {
            PortfolioManager.AchievementTutorPassed = true;
            AttachFingerToHud();
            CompleteStep(9);
            _analytics.TrackTutorialAchievementGot();
        });
        return true;
    }

    /// <summary>
    /// On screen and not behind a control of the display. A vehicle stuck off screen or under a button cannot
    /// be tapped, and a lesson about it would wait for good; one in the open is shown instead, or none.
    /// </summary>
    private bool IsInTheOpen(BaseVehicle vehicle)
    {
        if (_game.ActiveCamera is not { } camera) return false;
        var screen = Vaskelt.Engine.Rendering.RenderRegistry.Of(_world).ScreenSize;
        var p = camera.WorldToScreenPoint(vehicle.Transform.Position, screen);
        if (p.Z <= 0f || p.X < 0f || p.Y < 0f || p.X > screen.X || p.Y > screen.Y) return false;
        return UiEventSystem.Of(_world).Raycast(new System.Numerics.Vector2(p.X, p.Y)) == null;
    }

    // The topmost open window hides everything but its own controls; the investment offer and effects are no windows.
    private bool IsUnderAWindow(RectTransform? target)
    {
        var stack = _uiManager.WindowsStack;
        for (int i = stack.Count - 1; i >= 0; i--)
        {
            var element = stack[i];
            if (element.IsDestroyed || element.IsHidden || element is InvestmentButton or AbstractVisualEffect) continue;
            for (var o = target?.SceneObject; o != null; o = o.Parent)
                if (o == element.SceneObject) return false;
            return true;
        }
        return false;
    }

    private static RectTransform? Rect(Button? button) => button?.GetComponent<RectTransform>();

    // ---- steps ----

    private void StartStep(int step)
    {
        _activeTutorialStep = step;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Tutorial step {0} started.", step));
    }

    private void CompleteStep(int step)
    {
        EndStep();
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Tutorial step {0} completed.", step));
        _analytics.TrackTutorialStepCompleted(step);
    }

    /// <summary>Ends the running step without recording it, so it can start again later.</summary>
    public void CancelStep()
    {
        if (_activeTutorialStep == 0) return;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Tutorial step {0} cancelled.", _activeTutorialStep));
        EndStep();
    }

    private void EndStep()
    {
        _activeTutorialStep = 0;
        HideFinger();
        _stuckVehicleObserver?.Dispose();
        _stuckVehicleObserver = null;
        _lowHpVehicleObserver?.Dispose();
        _lowHpVehicleObserver = null;
        _moneyTrackObserver?.Dispose();
        _moneyTrackObserver = null;
        foreach (var undo in _stepHandlers) undo();
        _stepHandlers.Clear();
    }

    private void Listen<T>(Action<T> handler)
    {
        _bus.Subscribe(handler);
        _stepHandlers.Add(() => _bus.TryUnsubscribe(handler));
    }

    private void Listen<T>(Action handler)
    {
        _bus.Subscribe<T>(handler);
        _stepHandlers.Add(() => _bus.TryUnsubscribe<T>(handler));
    }

    // ---- the hand ----

    /// <summary>Shows the hand on <paramref name="target"/>.</summary>
    public void PositionFingerOnElement(RectTransform? target)
    {
        if (_tutorialFinger == null) return;
        StopFollowingCar();
        if (target == null)
        {
            _tutorialFinger.Hide();
            return;
        }
        _tutorialFinger.Show();
        _tutorialFinger.Follow(target);
    }

    /// <summary>Keeps the hand on <paramref name="target"/> as it moves, in front of it.</summary>
    public void ParentFingerTo(RectTransform target, System.Numerics.Vector2 offset = default)
    {
        if (_tutorialFinger == null) return;
        StopFollowingCar();
        _tutorialFinger.Follow(target, offset);
    }

    /// <summary>Back on the display: the hand stays where it is until it is shown somewhere else.</summary>
    public void AttachFingerToHud() => _tutorialFinger?.StopFollowing();

    /// <summary>Shows the hand on <paramref name="vehicle"/> and keeps it there, as the active camera sees it.</summary>
    public void PositionFingerOnVehicle(BaseVehicle vehicle)
    {
        if (_tutorialFinger == null) return;
        _fingeredCar = vehicle;
        _tutorialFinger.Show();
        _tutorialFinger.Follow(() => vehicle.Transform.Position, () => _game.ActiveCamera);
    }

    private void StopFollowingCar()
    {
        if (_fingeredCar == null) return;
        _fingeredCar = null;
        _tutorialFinger?.StopFollowing();
    }

    private void HideFinger()
    {
        _fingeredCarObserver?.Dispose();
        _fingeredCarObserver = null;
        _fingeredCar = null;
        if (_tutorialFinger is not { IsDestroyed: false } finger || finger.SceneObject.IsDestroyed) return;
        finger.StopFollowing();
        finger.Hide();
    }

    public void Dispose()
    {
        EndStep();
        _tutorialLoop?.Dispose();
        _tutorialLoop = null;
        if (_secondLocationHandler != null) _bus.TryUnsubscribe<LocationChangedSignal>(_secondLocationHandler);
        _secondLocationHandler = null;
    }
}
