/*
 * Four challenge kinds, each turning one sort of game event into progress, and the component that
 * lists where zombies spawn. Time and goal come from linear formulas over the location's cars
 * level, up to a limit, and usually its mega-vehicles, then the location scales them. A start
 * zeroes the counter, sets Goal, publishes the label and subscribes; counted events go through
 * OnChallengeConditionPass, which ends the run once the goal is met. Goal must be set before the
 * label is published and before events arrive, and each stop must undo its start's subscriptions.
 */
using R3;
using Sources.Signals;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Scenes;

/// <summary>Kill the zombies that spawn on the track.</summary>
public sealed class ZombieChallenge : AChallenge
{
    public int _zombiePerCarCount = 17;
    public int _zombiePerMegaCarCount = 10;
    public int _baseChallengeTime = 12;
    public int _timePerCarCount = 8;
    public int _carCountLimit = 10;
    public int _zombiesSpawnLimit = 12;
    public float _zombiesSpawnDelay = 0.5f;

    public List<Zombie> activeZombies = [];

    [Vaskelt.Engine.Injection.Inject] internal Zombie.Factory? _zombieFactory;
    private int _currentSpawnPointIndex;
    /// <summary>
    /// Zombies spawned in this run and not yet dead, held against _zombiesSpawnLimit; kills are
    /// counted apart, in goalCounter.
    /// </summary>
    private int _zombiesCounter;
    private IDisposable? _disposables;
    private bool _running;

    public int ZombiesCounter => _zombiesCounter;

    public ZombieChallenge()
    {
        challengeType = ChallengeType.Zombie;
        priorityTarget = PriorityTargets.Zombie;
    }

    /// <summary>
    /// Level 3 with one mega-vehicle gives 12 + 8 * 3 + 8 * 1 = 44 seconds before scaling; a level
    /// of 15 counts as 10.
    /// </summary>
    public override int CalculateChallengeTime()
    {
        int c = CarsLevel(_carCountLimit), m = MegaCount();
        return ScaledTime(_baseChallengeTime + _timePerCarCount * c + _timePerCarCount * m);
    }

    /// <summary>
    /// Level 3 with one mega-vehicle gives 17 * 3 + 10 * 1 = 61 kills before scaling.
    /// </summary>
    public override int CalculateChallengeGoal() => ScaledGoal(_zombiePerCarCount * CarsLevel(_carCountLimit) + _zombiePerMegaCarCount * MegaCount());

    public override void StartChallengeBehaviour()
    {
        base.StartChallengeBehaviour();
        Goal = CalculateChallengeGoal();
        _currentSpawnPointIndex = 0;
        _zombiesCounter = 0;
        // A timer left from an earlier start would keep spawning beside the new one.
        _disposables?.Dispose();
        activeZombies = [];
        UpdateGoalCounter();
        _running = true;
        signalBus.Subscribe<ZombieDiedSignal>(OnZombieDied);
        StartSpawning();
        Log.Info("ZOMBIE СТАРТАНУЛИ");
    }

    public override void StopChallengeBehaviour()
    {
        Log.Info("ZOMBIE Закончились");
        _running = false;
        // Unsubscribed before the kills below, so that deaths caused by this cleanup do not count
        // towards the goal.
        signalBus.TryUnsubscribe<ZombieDiedSignal>(OnZombieDied);
        _disposables?.Dispose();
        _disposables = null;
        // Goes over a copy, so the list may change while its zombies are being killed.
        foreach (var zombie in activeZombies.ToArray()) zombie.InstantKill();
        activeZombies.Clear();
        _zombiesCounter = 0;
    }

    private IReadOnlyList<SceneObject> SpawnPoints() =>
        locationsManager.CurrentLocation?.ZombieSpawnPoints?.GetSpawnPoints() ?? [];

    /// <summary>
    /// Puts one zombie on each point at once, without checking the spawn limit, then adds at most
    /// one per tick. With 15 points and a limit of 12, ticks add nothing until four have died and
    /// 11 are left. With no points no timer is made.
    /// </summary>
    private void StartSpawning()
    {
        var points = SpawnPoints();
        foreach (var point in points) Spawn(point);
        if (points.Count == 0) return;
        // The floor of 0.05 seconds keeps a zero or negative delay from reaching the timer.
        _disposables = Observable.Interval(TimeSpan.FromSeconds(Math.Max(0.05f, _zombiesSpawnDelay)), World.GameTimeProvider())
            .Subscribe(this, static (_, self) => self.SpawnTick());
    }

    /// <summary>
    /// Takes the points in turn, one zombie per tick while there is room under the limit. The
    /// points are read anew each time, because they can be switched on or off during the run.
    /// </summary>
    internal void SpawnTick()
    {
        if (!_running || _zombiesCounter >= _zombiesSpawnLimit) return;
        var points = SpawnPoints();
        if (points.Count == 0) return;
        // The list may have shrunk since the last tick: index 3 with two points left starts again
        // at 0.
        if (_currentSpawnPointIndex >= points.Count) _currentSpawnPointIndex = 0;
        Spawn(points[_currentSpawnPointIndex]);
        _currentSpawnPointIndex = (_currentSpawnPointIndex + 1) % points.Count;
    }

    private void Spawn(SceneObject point)
    {
        _zombiesCounter++;
        if (_zombieFactory is not { } factory) return;
        // An all-zero rotation would turn the body into nothing: the zombie starts upright and turns to its path.
        var zombie = factory.Create(new ZombieSpawnData { Position = point.Transform.Position, Rotation = System.Numerics.Quaternion.Identity });
        activeZombies.Add(zombie);
    }

    private void OnZombieDied(ZombieDiedSignal signal)
    {
        // Only this run's zombies count, and each once.
        if (!activeZombies.Remove(signal.Zombie)) return;
        // Lowered before the pass is counted: if reaching the goal stops the run at once, the stop
        // zeroes this counter, and lowering it afterwards would leave -1.
        _zombiesCounter--;
        OnChallengeConditionPass();
    }
}

/// <summary>Count finish-line crossings of any vehicle.</summary>
public sealed class RaceChallenge : AChallenge
{
    public int _baseCars = 3;
    public int _countPerCars = 7;
    public int _countPerMegaCars = 1;
    public int _baseChallengeTime = 30;
    public int _timePerCarCount = 3;
    public int _carsCountLimit = 10;

    public RaceChallenge()
    {
        challengeType = ChallengeType.Race;
        priorityTarget = PriorityTargets.Vehicle;
    }

    /// <summary>
    /// Mega-vehicles play no part in the time: level 3 gives 30 + 3 * 3 = 39 seconds before
    /// scaling.
    /// </summary>
    public override int CalculateChallengeTime() => ScaledTime(_baseChallengeTime + _timePerCarCount * CarsLevel(_carsCountLimit));

    /// <summary>
    /// Mega-vehicles lower this goal: level 3 with one of them gives 3 + 7 * 3 - 1 = 23 crossings
    /// before scaling.
    /// </summary>
    public override int CalculateChallengeGoal() => ScaledGoal(_baseCars + _countPerCars * CarsLevel(_carsCountLimit) - _countPerMegaCars * MegaCount());

    public override void StartChallengeBehaviour()
    {
        base.StartChallengeBehaviour();
        Goal = CalculateChallengeGoal();
        UpdateGoalCounter();
        signalBus.Subscribe<FinishLineCrossedSignal>(OnFinish);
        Log.Info("ГОНКИ СТАРТАНУЛИ");
    }

    public override void StopChallengeBehaviour()
    {
        Log.Info("ГОНКИ Закончились");
        signalBus.TryUnsubscribe<FinishLineCrossedSignal>(OnFinish);
    }

    /// <summary>
    /// The signal's content is not looked at, so each crossing adds one, whichever vehicle made it.
    /// </summary>
    private void OnFinish() => OnChallengeConditionPass();
}

/// <summary>Destroy vehicles: by weapons, crashes or a tap on a burning car.</summary>
public sealed class BoomChallenge : AChallenge
{
    public int _baseCars = -4;
    public int _countPerCars = 2;
    public int _countPerMegaCars = 1;
    public int _baseChallengeTime = 40;
    public int _timePerCarCount = 5;
    public int _carCountLimit = 10;

    public BoomChallenge()
    {
        challengeType = ChallengeType.Bomb;
        priorityTarget = PriorityTargets.Vehicle;
    }

    /// <summary>
    /// Mega-vehicles shorten the time: level 5 with two of them gives 40 + 5 * 5 - 5 * 2 = 55
    /// seconds before scaling.
    /// </summary>
    public override int CalculateChallengeTime() =>
        ScaledTime(_baseChallengeTime + _timePerCarCount * CarsLevel(_carCountLimit) - _timePerCarCount * MegaCount());

    /// <summary>
    /// Mega-vehicles raise the goal here: level 5 with two of them gives -4 + 2 * 5 + 1 * 2 = 8
    /// before scaling.
    /// </summary>
    public override int CalculateChallengeGoal() => ScaledGoal(_baseCars + _countPerCars * CarsLevel(_carCountLimit) + _countPerMegaCars * MegaCount());

    public override void StartChallengeBehaviour()
    {
        // Zeroed here and not through the base method, so a change to the base start does not
        // reach this kind.
        goalCounter = 0;
        Goal = CalculateChallengeGoal();
        UpdateGoalCounter();
        signalBus.Subscribe<VehicleDestroyedRewardSignal>(OnVehicleDestroyed);
        signalBus.Subscribe<BurningVehicleTapped>(OnTapped);
        Log.Info("Big Bada Boom Стартанул");
    }

    public override void StopChallengeBehaviour()
    {
        Log.Info("Big Bada Boom Закончился");
        signalBus.TryUnsubscribe<VehicleDestroyedRewardSignal>(OnVehicleDestroyed);
        signalBus.TryUnsubscribe<BurningVehicleTapped>(OnTapped);
    }

    private void OnVehicleDestroyed() => OnChallengeConditionPass();
    private void OnTapped() => OnChallengeConditionPass();
}

/// <summary>Count finish-line crossings while the location's towers fire at the cars.</summary>
public sealed class HardTargetChallenge : AChallenge
{
    public int _baseCars = 0;
    public int _countPerCars = 9;
    public int _countPerMegaCars = 1;
    public int _baseChallengeTime = 35;
    public int _timePerCarCount = 4;
    public int _carCountLimit = 10;
    public float _towerDamage = 20f;
    public float _towerHp = 60f;
    public float _towerFireRate = 0.5f;
    public float _towerRepairTime = 8f;
    public float _towerRocketSpeed = 22f;
    public float _rocketExplosionForce = 6f;
    public float _rocketUpwardsModifier = 1.5f;

    public List<ITarget> towersList = [];

    public HardTargetChallenge()
    {
        challengeType = ChallengeType.Towers;
        priorityTarget = PriorityTargets.Tower;
    }

    /// <summary>Mega-vehicles on the track that fight in melee: they count as cars, not as time savers.</summary>
    private int MeleeOnTrack() => locationsManager.CurrentLocation?.ActiveMegaVehicles.Count(static m => m.IsMelee) ?? 0;

    /// <summary>
    /// Melee mega-vehicles on the track are added to the cars level before the cap and taken out of
    /// the deduction. Level 9 with three mega-vehicles, two of them melee on the track, gives 35 +
    /// 4 * 10 - 4 * (3 - 2) = 71 seconds before scaling.
    /// </summary>
    public override int CalculateChallengeTime()
    {
        int k = MeleeOnTrack();
        int cars = locationsManager.CurrentLocation?.MapData?.CarsLevel ?? 1;
        return ScaledTime(_baseChallengeTime + _timePerCarCount * Math.Min(_carCountLimit, cars + k) - _timePerCarCount * (MegaCount() - k));
    }

    /// <summary>
    /// Melee makes no difference to the goal: level 9 with three mega-vehicles gives 9 * 9 + 3 = 84
    /// crossings before scaling.
    /// </summary>
    public override int CalculateChallengeGoal() => ScaledGoal(_baseCars + _countPerCars * CarsLevel(_carCountLimit) + _countPerMegaCars * MegaCount());

    public override void StartChallengeBehaviour()
    {
        base.StartChallengeBehaviour();
        Goal = CalculateChallengeGoal();
        UpdateGoalCounter();
        signalBus.Subscribe<FinishLineCrossedSignal>(OnFinish);
        // Remembers the towers this run switched on; the stop walks this list and not the current
        // location, so it reaches the same towers even if the location has changed.
        towersList = [];
        foreach (var tower in locationsManager.CurrentLocation?.ChallengeTowers ?? [])
        {
            towersList.Add(tower);
            tower.SceneObject.SetActive(true);
            tower.InitTower(_towerDamage, _towerHp, _towerFireRate, _towerRepairTime, _towerRocketSpeed, _rocketExplosionForce, _rocketUpwardsModifier);
        }
        Log.Info("HARD TARGET Стартанул");
    }

    public override void StopChallengeBehaviour()
    {
        signalBus.TryUnsubscribe<FinishLineCrossedSignal>(OnFinish);
        foreach (var target in towersList)
        {
            // The list holds ITarget, and only a Tower has the object and the shutdown used here;
            // other targets are passed over.
            if (target is not Tower tower) continue;
            tower.SceneObject.SetActive(false);
            tower.DisableTower();
        }
        Log.Info("HARD TARGET Закончился");
    }

    private void OnFinish() => OnChallengeConditionPass();
}

/// <summary>The zombies' spawn points of a location: its active child objects, in hierarchy order.</summary>
public sealed class ZombieSpawnPoints : Component
{
    public List<SceneObject> _spawnPoints = [];
    public Vaskelt.Engine.Rendering.Color _spawnPointColor = Vaskelt.Engine.Rendering.Color.Green;
    public bool ShowNodesInfo = true;

    /// <summary>
    /// Walks the hierarchy depth first, parent before children: A with child A1, then B, gives A,
    /// A1, B. An inactive object is left out together with everything below it. Each call builds a
    /// new list, so one handed out earlier does not change under its reader.
    /// </summary>
    public IReadOnlyList<SceneObject> GetSpawnPoints()
    {
        var found = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            foreach (var child in o.Transform.Children)
            {
                if (!child.SceneObject.ActiveSelf) continue;
                found.Add(child.SceneObject);
                Walk(child.SceneObject);
            }
        }
        Walk(SceneObject);
        _spawnPoints = found;
        return found;
    }
}
