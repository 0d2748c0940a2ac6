/*
 * Runs the weapons that take bombs from a pool on a game-time tick: two launchers that search for
 * a target ahead, and a mine layer that needs none. Suspend(false) starts the ticking, OnFrame
 * counts it down, and each tick may spawn a projectile, configure it and put it on the weapon's
 * own list. The projectile's detonation callback takes it off that list and shows the blast.
 * Construct must supply the pool before the first spawn. The catapult also drives an arm animator,
 * which runs on its own clock and does not time the shot.
 */
using System.Numerics;
using Vaskelt.Engine.Audio;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

/// <summary>
/// What the rocket and catapult launchers share: a search tick while resumed, a cooldown after each launch,
/// and their projectiles in flight, hidden and shown again with the launcher. Ticks and cooldowns are counted
/// in the frame loop in game time.
/// </summary>
public abstract class LauncherWeapon<TProjectile> : BaseWeapon where TProjectile : BaseBomb
{
    public Transform _shootingPoint = null!;
    public float _targetDetectionDistance = 30f;
    public float _targetDetectionRadius = 2.5f;
    /// <summary>
    /// A wait between launches, not a rate: a larger value fires more slowly.
    /// </summary>
    public float _fireRateInSeconds = 3f;
    public AudioClip? _fireSound;
    public float _fireSoundVolume = 0.4f;

    /// <summary>The blast of each projectile.</summary>
    public float _explosionRadius = 4.5f;
    public float _explosionForce = 8f;

    /// <summary>The launcher turns to face the target of its last launch while it cools down.</summary>
    public float _aimSpeed = 4f;

    /// <summary>
    /// False until the first Suspend call, so TryLaunch does nothing before that.
    /// </summary>
    protected bool _canFire;
    protected readonly List<TProjectile> _inFlight = [];
    private bool _ticking;
    private float _untilTick;
    private float _cooldownLeft;
    private Transform? _lastTarget;
    /// <summary>
    /// Made once and handed to each projectile, so a launch allocates no new delegate.
    /// </summary>
    private readonly Action<BaseBomb> _onDetonation;

    protected LauncherWeapon() => _onDetonation = OnProjectileDetonated;

    public bool CanFire => _canFire;
    public int InFlightCount => _inFlight.Count;
    public int LaunchCount { get; private set; }

    /// <summary>Seconds between two searches.</summary>
    protected abstract float TickSeconds { get; }

    /// <summary>
    /// Either way the launcher ends up ready to fire, dropping what was left of a cooldown, but
    /// after a resume the first search still waits one full TickSeconds.
    /// </summary>
    public override void Suspend(bool flag)
    {
        if (flag)
        {
            _ticking = false;
            _cooldownLeft = 0f;
            _canFire = true;
        }
        else
        {
            SetLayerMasks();
            _canFire = true;
            _ticking = true;
            _untilTick = TickSeconds;
        }
        foreach (var projectile in _inFlight) projectile.SceneObject.SetActive(!flag);
    }

    protected override void OnFrame()
    {
        if (!_ticking) return;
        float dt = World.Time.DeltaTime;
        // Counted before the search tick, so a cooldown that ends in this frame can be followed by
        // a launch in the same frame.
        if (!_canFire)
        {
            _cooldownLeft -= dt;
            if (_cooldownLeft <= 0f) _canFire = true;
        }
        _untilTick -= dt;
        if (_untilTick > 0f) return;
        // Carries the overshoot into the next tick: 0.03 s late on a 0.1 s tick leaves 0.07 s.
        // After a long frame the result is held at zero, so missed ticks are not made up in a
        // burst; there is at most one search per frame.
        _untilTick = MathF.Max(_untilTick + TickSeconds, 0f);
        TryLaunch();
    }

    /// <summary>One search tick: launches at the target found ahead when the launcher is ready.</summary>
    public void TryLaunch()
    {
        if (!_canFire) return;
        var found = ForwardSphereSearch(_shootingPoint.Position, _shootingPoint.Forward, _targetDetectionRadius, _targetDetectionDistance);
        // Reached only when the launcher is ready, and before the check for a shootable target, so
        // a subclass can react to something it will not fire at.
        if (found != null) OnFound(found);
        var target = ShootableTarget(found);
        // No cooldown has been spent yet, so the next tick searches again.
        if (target == null) return;
        _canFire = false;
        var projectile = SpawnProjectile();
        projectile.OnDetonation.Add(_onDetonation);
        projectile.Owner = this;
        projectile.SetExplosionRadius(_explosionRadius);
        projectile.SetExplosionForce(_explosionForce);
        Launch(projectile, target.GetTargetTransform());
        // Listed only after Launch has set it up; from here Suspend hides and shows it until it
        // detonates.
        _inFlight.Add(projectile);
        _lastTarget = target.GetTargetTransform();
        LaunchCount++;
        // The next launch comes on the first search tick after this runs out, so the real gap can
        // be longer by up to about one tick.
        _cooldownLeft = _fireRateInSeconds;
        if (_fireSound != null) _audioManager.PlayClip(_fireSound, _fireSoundVolume);
    }

    /// <summary>A transform was found ahead, shootable or not.</summary>
    protected virtual void OnFound(Transform found) { }

    protected abstract TProjectile SpawnProjectile();

    /// <summary>
    /// Called with the owner, blast and detonation callback already set; the subclass still has to
    /// place the projectile, set its damage and give it the target.
    /// </summary>
    protected abstract void Launch(TProjectile projectile, Transform target);

    /// <summary>
    /// The cast holds because the callback is only added to projectiles from SpawnProjectile. The
    /// effect is placed one unit above the projectile.
    /// </summary>
    private void OnProjectileDetonated(BaseBomb projectile)
    {
        CreateEffect(projectile.Transform.Position + Vector3.UnitY);
        _inFlight.Remove((TProjectile)projectile);
    }

    protected override void OnPhysicsStep()
    {
        var barrel = weaponTransform;
        if (!isLogicActive || barrel == null) return;
        // Between launches the launcher follows what it shot at, then settles back to the front.
        var parent = barrel.Parent;
        var ahead = parent != null ? parent.Forward : Vector3.UnitZ;
        var wanted = ahead;
        // The target is followed only during the cooldown and while its object is active;
        // otherwise the barrel turns back to the parent's forward.
        if (!_canFire && _lastTarget != null && _lastTarget.SceneObject.ActiveInHierarchy)
        {
            var to = _lastTarget.Position - barrel.Position;
            to.Y = 0f;
            // A target straight above or below has no heading, so the front is kept.
            if (to.LengthSquared() > 1e-4f) wanted = Vector3.Normalize(to);
        }
        var flat = barrel.Forward with { Y = 0f };
        // A barrel pointing straight up or down would otherwise make Normalize divide by zero.
        if (flat.LengthSquared() < 1e-6f) flat = ahead;
        var turned = AimingWeapon.RotateTowards(Vector3.Normalize(flat), wanted, _aimSpeed * World.Time.FixedDeltaTime);
        barrel.Rotation = MathUtil.LookRotation(turned, Vector3.UnitY);
    }
}

/// <summary>Rocket pods: homing missiles at what is ahead.</summary>
public sealed class RocketWeapon : LauncherWeapon<Missile>
{
    public const float TickPeriodSeconds = 0.1f;

    /// <summary>The missiles of every launcher and tower.</summary>
    public sealed class MissilePool : ComponentPool<Missile>;

    public ParticleSystem? _onFireEffect;
    public float _missileSpeed = 22f;
    public float _missileDamage = 60f;
    private MissilePool _missilePool = null!;

    public IReadOnlyList<Missile> _missiles => _inFlight;

    public void Construct(MissilePool missilePool) => _missilePool = missilePool;

    protected override float TickSeconds => TickPeriodSeconds;

    protected override Missile SpawnProjectile() => _missilePool.Spawn();

    protected override void Launch(Missile missile, Transform target)
    {
        missile.Transform.SetPositionAndRotation(_shootingPoint.Position, _shootingPoint.Rotation);
        missile.RigidBody.Velocity = _shootingPoint.Forward * _missileSpeed;
        // The missile resets its velocity from its own speed on each homing step, so without this
        // the launch velocity above would soon be replaced.
        missile.SetMissileSpeed(_missileSpeed);
        missile.SetDamage(_missileDamage);
        // Comes last because a missile without a target neither steers nor explodes on touch; this
        // also restarts its flight clock.
        missile.GrabTarget(target);
        _onFireEffect?.Restart();
    }
}

/// <summary>A catapult: lobs stones at what is ahead, swinging its arm for every throw.</summary>
public sealed class CatapultWeapon : LauncherWeapon<CatapultShell>
{
    public const float TickPeriodSeconds = 0.5f;
    public const string ShotState = "Car_catapult_shot_ANM";

    public sealed class CatapultShellPool : ComponentPool<CatapultShell>;

    public CatapultArmAnimator? _animator;
    public float _shellDamage = 80f;
    private CatapultShellPool _catapultShellPool = null!;

    public IReadOnlyList<CatapultShell> _shells => _inFlight;

    public void Construct(CatapultShellPool catapultShellPool) => _catapultShellPool = catapultShellPool;

    protected override float TickSeconds => TickPeriodSeconds;

    // The arm swings whenever something is in sight, even when it turns out not to be shootable.
    protected override void OnFound(Transform found) => _animator?.Play(ShotState);

    protected override CatapultShell SpawnProjectile() => _catapultShellPool.Spawn();

    protected override void Launch(CatapultShell shell, Transform target)
    {
        shell.Transform.Position = _shootingPoint.Position;
        shell.SetDamage(_shellDamage);
        // The shell is already at the throw point when it receives its target and that same start
        // position.
        shell.GrabTarget(target, _shootingPoint.Position);
    }
}

/// <summary>Swings a catapult's arm: a quick throw forward, then a slow return.</summary>
public sealed class CatapultArmAnimator : Component
{
    public Transform? _arm;
    public float ThrowDegrees = 70f;
    public float ThrowSeconds = 0.15f;
    public float ReturnSeconds = 0.8f;

    private Quaternion _rest = Quaternion.Identity;
    /// <summary>
    /// Seconds into the swing; negative means the arm is at rest.
    /// </summary>
    private float _time = -1f;

    public string? LastState { get; private set; }

    protected override void OnCreated()
    {
        if (_arm != null) _rest = _arm.LocalRotation;
    }

    /// <summary>
    /// The state name is only recorded; the swing is the same for any name.
    /// </summary>
    public void Play(string state)
    {
        LastState = state;
        // A call during the throw is ignored, while one during the slow return starts over: at 0.1
        // s nothing changes, at 0.5 s the arm snaps to rest and throws again.
        if (_time < 0f || _time > ThrowSeconds) _time = 0f;
    }

    protected override void OnFrame()
    {
        if (_time < 0f || _arm == null) return;
        _time += World.Time.DeltaTime;
        // Rises from 0 to 1 over the throw, then falls back to 0: at 0.075 s and again at 0.55 s
        // it is 0.5, which is 35 degrees by default.
        float swing = _time < ThrowSeconds
            ? _time / ThrowSeconds
            : 1f - MathUtil.Clamp01((_time - ThrowSeconds) / ReturnSeconds);
        // Built from the rest pose each frame, so rounding errors do not add up.
        _arm.LocalRotation = _rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * ThrowDegrees * MathUtil.Deg2Rad);
        // Checked after the pose is set: past the end the swing is clamped to 0, so the arm stops
        // exactly at rest.
        if (_time > ThrowSeconds + ReturnSeconds) _time = -1f;
    }
}

/// <summary>A mine layer: drops a mine behind the vehicle every few seconds, up to its limit on the track.</summary>
public sealed class BombWeapon : BaseWeapon
{
    public sealed class MineBombPool : ComponentPool<MineBomb>;

    public ParticleSystem? _spawnEffect;
    public float _spawnDelaySeconds = 4f;
    public float _bombActivationTime = 1f;
    public int _bombsLimit = 3;
    public Transform _spawnPoint = null!;
    public float _mineDamage = 90f;
    public float _explosionRadius = 4.5f;
    public float _explosionForce = 12f;
    public AudioClip? _dropSound;
    public float _dropSoundVolume = 0.4f;

    private MineBombPool _mineBombPool = null!;
    private readonly List<MineBomb> _mineBombs = [];
    private readonly Action<BaseBomb> _onDetonation;
    private bool _ticking;
    private float _untilTick;

    public BombWeapon() => _onDetonation = OnMineDetonated;

    public IReadOnlyList<MineBomb> MineBombs => _mineBombs;

    public void Construct(MineBombPool mineBombPool) => _mineBombPool = mineBombPool;

    /// <summary>
    /// Resuming restarts the full delay, so no mine drops at once; mines already laid are hidden
    /// and shown with the weapon.
    /// </summary>
    public override void Suspend(bool flag)
    {
        _ticking = !flag;
        if (!flag) _untilTick = _spawnDelaySeconds;
        foreach (var mine in _mineBombs) mine.SceneObject.SetActive(!flag);
    }

    protected override void OnFrame()
    {
        if (!_ticking) return;
        _untilTick -= World.Time.DeltaTime;
        if (_untilTick > 0f) return;
        _untilTick = MathF.Max(_untilTick + _spawnDelaySeconds, 0f);
        LayMine();
    }

    /// <summary>One tick of the mine layer.</summary>
    public void LayMine()
    {
        // The countdown has already restarted, so a place freed by a detonation is filled on the
        // next tick, not immediately.
        if (_mineBombs.Count >= _bombsLimit)
        {
            Vaskelt.Engine.Logging.Log.Info("Too much bombs in game");
            return;
        }
        var mine = _mineBombPool.Spawn();
        _mineBombs.Add(mine);
        mine.OnDetonation.Add(_onDetonation);
        mine.Owner = this;
        mine.SetDamage(_mineDamage);
        mine.SetExplosionRadius(_explosionRadius);
        mine.SetExplosionForce(_explosionForce);
        // Lying flat on the track, whatever the vehicle's tilt.
        var forward = _spawnPoint.Forward with { Y = 0f };
        mine.Transform.SetPositionAndRotation(_spawnPoint.Position,
            forward.LengthSquared() > 1e-6f ? MathUtil.LookRotation(forward) : Quaternion.Identity);
        // Called after damage, blast and position are set, because a delay of zero or less arms
        // the mine at once.
        mine.ArmAfter(_bombActivationTime);
        _spawnEffect?.Restart();
        if (_dropSound != null) _audioManager.PlayClip(_dropSound, _dropSoundVolume);
    }

    /// <summary>
    /// Taking the mine off the list frees its place under the limit.
    /// </summary>
    private void OnMineDetonated(BaseBomb mine)
    {
        CreateEffect(mine.Transform.Position + Vector3.UnitY);
        _mineBombs.Remove((MineBomb)mine);
    }
}
