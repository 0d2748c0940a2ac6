using Sources.Game;
using Sources.Signals;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

namespace Content.Dev;

/// <summary>What the challenge-targets view puts on the track.</summary>
public enum ShowcaseTargets
{
    Zombies,
    Towers,
}

/// <summary>
/// Developer view: brings the current location's zombies or towers to life without a challenge, so they can be
/// watched at work. Zombies keep coming from the location's spawn points, a few at a time, up to a crowd;
/// towers come on with fixed values. The weapons take them as their first targets, as during their challenge.
/// Nothing of it goes into the save.
/// </summary>
public sealed class ChallengeTargetsShowcase : IFrameSystem
{
    /// <summary>Zombies kept on the track at most.</summary>
    public const int ZombieCrowd = 24;
    public const float ZombieIntervalSeconds = 0.6f;

    // The tower values a challenge would give. The rockets must outrun the cars (about 20 m/s on a straight),
    // or they trail one for ever.
    public const float TowerDamage = 25f, TowerHp = 240f, TowerFireRate = 1.6f, TowerRepairTime = 8f;
    public const float TowerRocketSpeed = 32f, TowerExplosionForce = 6f, TowerUpwardsModifier = 1f;

    private readonly ShowcaseTargets _targets;
    private readonly ZombieChallenge _zombieChallenge = new() { priorityTarget = PriorityTargets.Zombie };
    private readonly HardTargetChallenge _towerChallenge = new() { priorityTarget = PriorityTargets.Tower };
    private Location? _location;
    private Scene? _scene;
    private LocationsManager? _locations;
    private Vaskelt.Engine.Injection.Container? _container;
    private SignalBus? _bus;
    private float _untilNext = 3f;
    private int _nextSpawnPoint;

    private readonly int _crowd;
    private readonly float _interval;

    /// <param name="zombieIntervalSeconds">Seconds between two zombies; 0 fills the crowd up every frame.</param>
    public ChallengeTargetsShowcase(World world, ShowcaseTargets targets, int zombieCrowd = ZombieCrowd, float zombieIntervalSeconds = ZombieIntervalSeconds)
    {
        _targets = targets;
        _crowd = zombieCrowd;
        _interval = zombieIntervalSeconds;
        world.AddSystem(this);
    }

    public int Order => 100;

    /// <summary>Zombies spawned so far.</summary>
    public int ZombiesSpawned { get; private set; }

    /// <summary>Zombies that died so far.</summary>
    public int ZombiesDied { get; private set; }

    public IReadOnlyList<Zombie> ActiveZombies => _zombieChallenge.activeZombies;

    public void OnFrame(World world)
    {
        // Looked up once per scene: a search of the scene tree every frame would cost more than the zombies.
        var scene = world.Scenes.ActiveScene;
        if (scene != _scene || _locations == null || _container == null)
        {
            _scene = scene;
            _locations = scene?.FindComponent<LocationsManager>();
            _container = scene?.FindComponent<Sources.Core.GameInstaller>()?.Container;
        }
        var current = _locations?.CurrentLocation;
        var container = _container;
        if (current == null || container == null || current.Path == null) return;
        if (current != _location)
        {
            Leave(_location);
            _location = current;
            if (!Enter(current, container)) return;
        }
        if (_targets == ShowcaseTargets.Zombies) KeepZombiesComing(world, current, container);
    }

    private bool Enter(Location location, Vaskelt.Engine.Injection.Container container)
    {
        if (!container.TryResolve<SignalBus>(out var bus) || !container.TryResolve<ChallengesController>(out var challenges)) return false;
        if (_bus == null)
        {
            _bus = bus;
            bus.Subscribe<ZombieDiedSignal>(OnZombieDied);
        }
        if (_targets == ShowcaseTargets.Towers)
        {
            _towerChallenge.towersList.Clear();
            foreach (var tower in location.ChallengeTowers)
            {
                tower.SceneObject.SetActive(true);
                tower.InitTower(TowerDamage, TowerHp, TowerFireRate, TowerRepairTime, TowerRocketSpeed, TowerExplosionForce, TowerUpwardsModifier);
                _towerChallenge.towersList.Add(tower);
            }
            challenges.SetChallenge(ChallengesController.ChallengeState.Active, _towerChallenge);
            Log.Info($"Showcase: {location.ChallengeTowers.Count} towers are on at {location.LocationName}.");
        }
        else
        {
            challenges.SetChallenge(ChallengesController.ChallengeState.Active, _zombieChallenge);
            Log.Info($"Showcase: zombies come to {location.LocationName} from {location.ZombieSpawnPointMarkers.Count} spawn points.");
        }
        // The weapons set their search masks from the state.
        bus.Fire(new ChallengeStateChangedSignal(ChallengesController.ChallengeState.Active));
        return true;
    }

    private void Leave(Location? location)
    {
        if (location == null) return;
        foreach (var zombie in _zombieChallenge.activeZombies.ToArray()) zombie.InstantKill();
        _zombieChallenge.activeZombies.Clear();
        if (_towerChallenge.towersList.Count > 0)
            foreach (var tower in location.ChallengeTowers)
            {
                tower.SceneObject.SetActive(false);
                tower.DisableTower();
            }
        _towerChallenge.towersList.Clear();
    }

    private void KeepZombiesComing(World world, Location location, Vaskelt.Engine.Injection.Container container)
    {
        var points = location.ZombieSpawnPointMarkers;
        if (points.Count == 0 || _zombieChallenge.activeZombies.Count >= _crowd) return;
        _untilNext -= world.Time.DeltaTime;
        if (_untilNext > 0f) return;
        _untilNext = _interval;
        if (!container.TryResolve<Zombie.Factory>(out var factory)) return;
        do
        {
            var point = points[_nextSpawnPoint++ % points.Count];
            var zombie = factory.Create(new ZombieSpawnData { Position = point.Position, Rotation = point.Rotation });
            _zombieChallenge.activeZombies.Add(zombie);
            ZombiesSpawned++;
        }
        while (_interval <= 0f && _zombieChallenge.activeZombies.Count < _crowd);
    }

    private void OnZombieDied(ZombieDiedSignal signal)
    {
        if (_zombieChallenge.activeZombies.Remove(signal.Zombie)) ZombiesDied++;
    }
}
