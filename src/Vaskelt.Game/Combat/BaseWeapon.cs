using System.Numerics;
using Content.Weapons;
using Sources.Game;
using Sources.Signals;
using Sources.Utils;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

/// <summary>
/// One weapon of a mega-vehicle: finds its targets (the running challenge's first, else the location's cars),
/// keeps the physics masks its searches use, and spawns its hit effects. Inert until its vehicle resumes it.
/// </summary>
public abstract class BaseWeapon : Component
{
    /// <summary>The part that turns to aim.</summary>
    public Transform? weaponTransform;
    public WeaponHitEffect weaponHitEffect = new(WeaponEffects.Bullet, WeaponEffectTemplates.HitSeconds, true);

    /// <summary>Aiming runs only while set.</summary>
    public bool isLogicActive;

    public LocationsManager locationManager = null!;
    public EffectsManager effectsManager = null!;
    public ChallengesController challengesController = null!;
    public int targetsLayerMask;
    public int priorityLayerMask;

    /// <summary>The square of the detection distance.</summary>
    public float sqrtDistance;

    public ITarget? currentTarget;

    protected SignalBus _signalBus = null!;
    protected AudioManager _audioManager = null!;
    private bool _subscribed;
    private readonly Action<ChallengeStateChangedSignal> _onChallengeStateChanged;

    // Shared search buffer: weapons search one at a time on the main thread.
    private static readonly List<ITarget> s_candidates = new(64);

    protected BaseWeapon() => _onChallengeStateChanged = _ => SetLayerMasks();

    public void Construct(LocationsManager locations, EffectsManager effects, ChallengesController challenges, SignalBus signalBus,
        AudioManager audioManager)
    {
        locationManager = locations;
        effectsManager = effects;
        challengesController = challenges;
        _signalBus = signalBus;
        _audioManager = audioManager;
    }

    protected override void OnStarted()
    {
        if (_subscribed) return;
        _signalBus.Subscribe(_onChallengeStateChanged);
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) _signalBus.TryUnsubscribe(_onChallengeStateChanged);
        _subscribed = false;
    }

    public virtual void Suspend(bool flag) { }

    /// <summary>Targets this weapon finished off (for the traffic report).</summary>
    public int Kills { get; private set; }

    /// <summary>Damages <paramref name="target"/>, counting a kill when this hit ends it.</summary>
    public void Hit(ITarget target, float damage)
    {
        bool wasAlive = target.IsTargetAlive();
        target.TargetTakeDamage(damage);
        if (wasAlive && !target.IsTargetAlive()) Kills++;
    }

    /// <summary>Counts a kill made outside <see cref="Hit"/> (a blade's ram, a projectile's blast).</summary>
    public void CountKill() => Kills++;

    private bool IsChallengeActive => challengesController.CurrentChallengeState == ChallengesController.ChallengeState.Active;

    public void CreateEffect(Vector3 spawnPosition)
    {
        var data = effectsManager.CreateWeaponEffectData(spawnPosition, weaponHitEffect.DespawnTime, weaponHitEffect.PlayOnSpawn);
        effectsManager.CreateEffect(weaponHitEffect.EffectType, data);
    }

    /// <summary>The masks of the physics searches for the challenge state now.</summary>
    public void SetLayerMasks()
    {
        var challenge = challengesController.CurrentChallenge;
        if (!IsChallengeActive || challenge == null)
        {
            priorityLayerMask = targetsLayerMask = Layers.GetMask("Vehicles");
            return;
        }
        switch (challenge.GetCurrentPriorityTarget())
        {
            case PriorityTargets.Vehicle:
                priorityLayerMask = Layers.GetMask("Vehicles");
                break;
            case PriorityTargets.Zombie:
                priorityLayerMask = Layers.GetMask("Zombie");
                break;
            case PriorityTargets.Tower:
                // Nothing but towers.
                priorityLayerMask = Layers.GetMask("Tower");
                targetsLayerMask = 0;
                break;
        }
    }

    /// <summary>
    /// The challenge's priority targets within reach, alive, in list order, written into <paramref name="into"/>
    /// (cleared first); returns how many.
    /// </summary>
    public int CheckForPriority(List<ITarget> into)
    {
        into.Clear();
        var challenge = challengesController.CurrentChallenge;
        if (challenge == null) return 0;
        var from = Transform.Position;
        switch (challenge.GetCurrentPriorityTarget())
        {
            case PriorityTargets.Tower:
                if (challenge is HardTargetChallenge towers) AddInRange(towers.towersList, from, into);
                break;
            case PriorityTargets.Zombie:
                if (challenge is ZombieChallenge zombies) AddInRange(zombies.activeZombies, from, into);
                break;
            case PriorityTargets.Vehicle:
                var location = locationManager.CurrentLocation;
                if (location != null)
                    foreach (var vehicle in location.ActiveVehicles)
                        if (vehicle is Vehicle car && car.IsTargetAlive() && InRange(car, from)) into.Add(car);
                break;
        }
        return into.Count;
    }

    private void AddInRange<T>(List<T> list, Vector3 from, List<ITarget> into) where T : class
    {
        foreach (var item in list)
            if (item is ITarget target && target.IsTargetAlive() && InRange(target, from)) into.Add(target);
    }

    private bool InRange(ITarget target, Vector3 from) =>
        Vector3.DistanceSquared(target.GetTargetTransform().Position, from) <= sqrtDistance;

    /// <summary>
    /// The aiming weapons' search and validation before a shot: keep the target, else the challenge's priority
    /// targets, else a car in reach. True when the weapon may fire at <see cref="currentTarget"/>.
    /// </summary>
    protected bool SearchAndValidateTarget()
    {
        if (currentTarget == null) FindTarget();
        var target = currentTarget;
        if (target == null) return false;
        if (!target.IsTargetAlive() || target.IsTargetInvulnerable())
        {
            currentTarget = null;
            return false;
        }
        if (Vector3.DistanceSquared(target.GetTargetTransform().Position, Transform.Position) < sqrtDistance) return true;
        // Out of reach: the next search picks another.
        currentTarget = null;
        return false;
    }

    private void FindTarget()
    {
        var candidates = s_candidates;
        if (IsChallengeActive && challengesController.CurrentChallenge is { } challenge)
        {
            if (CheckForPriority(candidates) > 0)
            {
                currentTarget = candidates.GetRandomElement();
                candidates.Clear();
                return;
            }
            if (challenge.ignoreVehiclesDuringChallenge) return;
        }

        candidates.Clear();
        var location = locationManager.CurrentLocation;
        if (location != null)
        {
            var from = Transform.Position;
            foreach (var vehicle in location.ActiveVehicles)
                if (vehicle is Vehicle car && car.IsTargetAlive() && InRange(car, from)) candidates.Add(car);
        }
        currentTarget = candidates.Count > 0 ? candidates.GetRandomElement() : null;
        candidates.Clear();
    }

    /// <summary>
    /// The projectile weapons' search: a sphere swept forward from <paramref name="origin"/>, with the priority
    /// mask first when it differs from the target mask. The transform hit, or null.
    /// </summary>
    protected Transform? ForwardSphereSearch(Vector3 origin, Vector3 forward, float radius, float distance)
    {
        var physics = PhysicsWorld.Of(World);
        if (priorityLayerMask != targetsLayerMask && priorityLayerMask != 0
            && physics.SphereCast(origin, radius, forward, out var priorityHit, distance, priorityLayerMask))
            return priorityHit.Collider.Transform;
        if (targetsLayerMask != 0 && physics.SphereCast(origin, radius, forward, out var hit, distance, targetsLayerMask))
            return hit.Collider.Transform;
        return null;
    }

    /// <summary>The live, shootable target on <paramref name="found"/> or its parents.</summary>
    protected static ITarget? ShootableTarget(Transform? found)
    {
        var target = found?.SceneObject.GetComponentInParent<ITarget>();
        return target != null && target.IsTargetAlive() && !target.IsTargetInvulnerable() ? target : null;
    }
}
