/*
 * Runs a turret from two engine hooks: OnFrame counts down the repair, cooldown, search and shot
 * timers in that order, and OnPhysicsStep turns the turret. They share _currentTarget, which
 * SearchTarget fills and which ValidateTarget or the tower's own destruction empties. Construct
 * has to supply the collaborators before the timers run, and InitTower then sets the values and
 * starts them; DisableTower halts them until the next InitTower. Damage comes in through
 * TargetTakeDamage, and once no hit points are left UpdateTowerState sets the deadline at which
 * OnFrame calls Repair.
 */
using System.Numerics;
using R3;
using Sources.Core;
using Sources.Game;
using Sources.Signals;
using Sources.Utils;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.Tweening;
using Vaskelt.Engine.UI;

/// <summary>
/// A hostile tower of the tower challenge: turns its turret toward a car in range and fires homing missiles
/// at it, from its fire points in turn. Destroyed, it shows a filling repair timer and comes back at full
/// hit points. Only ordinary cars are its targets, and its blasts reach only them.
/// </summary>
public sealed class Tower : Component, ITarget
{
    public const float TickSeconds = 0.1f;

    /// <summary>The least aim test (turret forward against the unnormalised way to the target) that fires.</summary>
    public const float AimThreshold = 0.9f;

    public const float ExplosionEffectSeconds = 3f;

    public Transform _defaultAimPoint = null!;
    public Transform _rotatingPart = null!;
    public List<Transform> _firePoints = [];
    public MeshRenderer[] _meshRenderer = [];
    public Material _baseMaterial = Material.Default;
    public Material _deathMaterial = Material.Default;
    public float _aimSpeed = 2.5f;
    public float _targetDetectionDistance = 26f;
    public SceneObject? _deathEffect;
    public SceneObject? _repairTimer;
    public Image? _repairTimerImage;

    private ITargetDiedSignal? _targetDiedSignal;
    private float _towerDamage;
    private float _maxTowerHp;
    /// <summary>
    /// Seconds between shots, not shots per second: Shoot loads it into _cooldownLeft.
    /// </summary>
    private float _fireRateInSeconds;
    private float _repairTime;
    private float _rocketSpeed;
    private float _explosionForce;
    private float _explosionUpwardsModifier;

    private float _currentTowerHp;
    private Vehicle? _currentTarget;
    private float _aimingValue;
    /// <summary>
    /// The square of the detection range, despite the name, so that range checks need no square
    /// root: 26 units give 676.
    /// </summary>
    private float _sqrtDistance;
    private bool _canFire;
    private bool _onCooldown;
    private bool _isDestroyed;
    private int _firePointsIndex;
    private CompositeDisposable _compositeDisposable = new();
    /// <summary>
    /// Game time at which the tower comes back. NaN means no repair is pending, because the &gt;=
    /// test in OnFrame is false against it.
    /// </summary>
    private double _repairAt = double.NaN;
    private readonly List<Missile> _missiles = [];

    // Timers by counting frame time: the two 0.1 s ticks and the cooldown run every frame of a challenge.
    private bool _running;
    private float _untilSearch;
    private float _untilShot;
    private float _cooldownLeft;
    private Tween? _repairFill;

    private LocationsManager _locations = null!;
    private RocketWeapon.MissilePool _missilePool = null!;
    private EffectsManager _effects = null!;
    private SignalBus _signalBus = null!;
    /// <summary>
    /// Kept as one delegate so that subscribing a missile does not allocate at every shot.
    /// </summary>
    private readonly Action<BaseBomb> _onMissileDetonated;

    /// <summary>
    /// Scratch list shared by all towers, so a search allocates no list. It holds cars only within
    /// one SearchTarget call, so two searches must not overlap.
    /// </summary>
    private static readonly List<Vehicle> s_candidates = new(32);

    public Tower() => _onMissileDetonated = OnMissileDetonated;

    public void Construct(LocationsManager locations, RocketWeapon.MissilePool missilePool, EffectsManager effects, SignalBus signalBus)
    {
        _locations = locations;
        _missilePool = missilePool;
        _effects = effects;
        _signalBus = signalBus;
    }

    public float CurrentHp => _currentTowerHp;
    public float MaxHp => _maxTowerHp;
    public bool IsTowerDestroyed => _isDestroyed;
    public bool IsRunning => _running;
    public Vehicle? CurrentTarget => _currentTarget;
    public int FirePointsIndex => _firePointsIndex;
    public IReadOnlyList<Missile> Missiles => _missiles;

    /// <summary>The last aim test: how squarely the turret faced its target.</summary>
    public float AimingValue => _aimingValue;

    /// <summary>Missiles fired since start (for the reports).</summary>
    public int Shots { get; private set; }

    /// <summary>Starts the tower with the challenge's values.</summary>
    public void InitTower(float damage, float towerHp, float fireRate, float repairTime, float rocketSpeed, float force, float upwForce)
    {
        _towerDamage = damage;
        _maxTowerHp = towerHp;
        _fireRateInSeconds = fireRate;
        _repairTime = repairTime;
        _rocketSpeed = rocketSpeed;
        _explosionForce = force;
        _explosionUpwardsModifier = upwForce;

        _currentTowerHp = towerHp;
        _firePointsIndex = 0;
        _canFire = true;
        _onCooldown = false;
        _isDestroyed = false;
        _currentTarget = null;
        // Squared only here: a later change to _targetDetectionDistance has no effect until the
        // next InitTower.
        _sqrtDistance = _targetDetectionDistance * _targetDetectionDistance;
        _missiles.Clear();
        // Has to come before _running is set below, which it would clear again. It also drops a
        // repair left pending by an earlier run, which would otherwise go off in this one.
        StopTimers();
        _compositeDisposable = new CompositeDisposable();
        _running = true;
        // Both countdowns start equal and OnFrame searches before it shoots, so a car found on the
        // first tick can be fired at in the same frame.
        _untilSearch = TickSeconds;
        _untilShot = TickSeconds;
        SetMaterial(_baseMaterial);
        _deathEffect?.SetActive(false);
        _repairTimer?.SetActive(false);
    }

    /// <summary>Stops the tower: no more searching, firing or repairing, and its missiles in flight are gone.</summary>
    public void DisableTower()
    {
        StopTimers();
        foreach (var missile in _missiles) missile.SceneObject.SetActive(false);
    }

    private void StopTimers()
    {
        _running = false;
        _onCooldown = false;
        _compositeDisposable.Dispose();
        _repairFill?.Kill();
        _repairFill = null;
        _repairAt = double.NaN;
    }

    protected override void OnFrame()
    {
        if (!_running) return;
        if (World.Time.Time >= _repairAt)
        {
            _repairAt = double.NaN;
            Repair();
        }
        float dt = World.Time.DeltaTime;
        if (_onCooldown)
        {
            _cooldownLeft -= dt;
            if (_cooldownLeft <= 0f) _onCooldown = false;
        }
        _untilSearch -= dt;
        if (_untilSearch <= 0f)
        {
            // Carries the overrun into the next period: 0.02 s late leaves 0.08 s to wait. After a
            // frame longer than a whole tick the sum is negative and becomes 0, so missed ticks
            // are not made up in a burst; the next frame simply runs one.
            _untilSearch = MathF.Max(_untilSearch + TickSeconds, 0f);
            SearchTarget();
        }
        _untilShot -= dt;
        if (_untilShot <= 0f)
        {
            _untilShot = MathF.Max(_untilShot + TickSeconds, 0f);
            TryShoot();
        }
    }

    /// <summary>Keeps the target, or picks a living car within range.</summary>
    public void SearchTarget()
    {
        // A target is held until it dies, turns invulnerable, leaves the range or the tower is
        // destroyed, so a nearer car does not draw the turret away.
        if (_currentTarget != null) return;
        var location = _locations.CurrentLocation;
        if (location == null) return;
        var from = Transform.Position;
        var candidates = s_candidates;
        candidates.Clear();
        foreach (var vehicle in location.ActiveVehicles)
            if (vehicle is Vehicle car && car.IsAlive && Vector3.DistanceSquared(car.Transform.Position, from) <= _sqrtDistance)
                candidates.Add(car);
        _currentTarget = candidates.Count > 0 ? candidates.GetRandomElement() : null;
        // Emptied again so that the static list does not keep references to cars after the search.
        candidates.Clear();
    }

    /// <summary>One shot attempt: validates the target and fires when ready and facing it.</summary>
    public void TryShoot()
    {
        if (_isDestroyed) return;
        // Checked before the cooldown test so that a lost target is dropped even while reloading,
        // and the next search can already pick another.
        _canFire = ValidateTarget();
        if (_onCooldown) return;
        if (!_canFire || _currentTarget == null) return;
        // Equals the distance times the cosine of the angle off the turret's forward, so the test
        // loosens with range: 10 units away a cosine of 0.09 passes (about 85 degrees off), while
        // at 1 unit it takes 0.9 (about 26 degrees).
        _aimingValue = Vector3.Dot(_currentTarget.Transform.Position - Transform.Position, _rotatingPart.Forward);
        if (_aimingValue < AimThreshold) return;
        Shoot(_currentTarget);
    }

    // Inclusive range, unlike the mega-vehicles' weapons.
    private bool ValidateTarget()
    {
        var target = _currentTarget;
        if (target == null) return false;
        if (!target.IsTargetAlive() || target.IsTargetInvulnerable())
        {
            _currentTarget = null;
            return false;
        }
        if (Vector3.DistanceSquared(target.Transform.Position, Transform.Position) <= _sqrtDistance) return true;
        _currentTarget = null;
        return false;
    }

    private void Shoot(Vehicle target)
    {
        _onCooldown = true;
        var missile = _missilePool.Spawn();
        missile.RigidBody.Velocity = Vector3.Zero;
        missile.RigidBody.AngularVelocity = Vector3.Zero;
        missile.SetDamage(_towerDamage);
        missile.SetMissileSpeed(_rocketSpeed);
        missile.SetTowerIgnorance();
        // Needed at every shot, because BaseBomb clears OnDetonation when a missile goes back to
        // its pool; for the same reason a reused missile does not call the handler twice.
        missile.OnDetonation.Add(_onMissileDetonated);
        // The index only grows and the remainder wraps it: with three points the shots leave from
        // 0, 1, 2, 0. _firePoints must hold at least one entry, or the remainder divides by zero.
        var point = _firePoints[_firePointsIndex % _firePoints.Count];
        missile.Transform.SetPositionAndRotation(point.Position, point.Rotation);
        missile.GrabTarget(target.Transform);
        missile.SetExplosionForce(_explosionForce);
        missile.SetExplosionUpwardsModifier(_explosionUpwardsModifier);
        missile.OverrideTargetLayerMask(1 << GameLayers.Vehicles);
        _missiles.Add(missile);
        // The next shot also waits for a shot tick, so the real gap is rounded up: with ticks
        // every 0.1 s, a cooldown of 0.25 s gives a shot about every 0.3 s.
        _cooldownLeft = _fireRateInSeconds;
        _firePointsIndex++;
        Shots++;
    }

    /// <summary>
    /// Detonate calls this before it despawns the missile, so the position read here is still that
    /// of the blast.
    /// </summary>
    private void OnMissileDetonated(BaseBomb missile)
    {
        var data = _effects.CreateWeaponEffectData(missile.Transform.Position, ExplosionEffectSeconds, true);
        _effects.CreateEffect(WeaponEffects.RocketExplosion, data);
        _missiles.Remove((Missile)missile);
    }

    protected override void OnPhysicsStep()
    {
        if (!_running || _isDestroyed) return;
        // A target that died since the last shot tick is not followed: the turret heads for its
        // default aim point until a new car is found.
        var aim = _currentTarget is { IsAlive: true } target ? target.Transform.Position : _defaultAimPoint.Position;
        var to = aim - _rotatingPart.Position;
        // Normalising a vector of zero length would give NaN and spoil the rotation.
        if (to.LengthSquared() < 1e-6f) return;
        // The speed is in radians per second: at 2.5 and a physics step of 0.02 s, the turret
        // turns at most 0.05 radians, about 3 degrees.
        var turned = AimingWeapon.RotateTowards(_rotatingPart.Forward, Vector3.Normalize(to), _aimSpeed * World.Time.FixedDeltaTime);
        _rotatingPart.Rotation = MathUtil.LookRotation(turned, Vector3.UnitY);
    }

    // ---- as a target ----

    public void TargetTakeDamage(float value)
    {
        _currentTowerHp -= value;
        UpdateTowerState();
    }

    private void UpdateTowerState()
    {
        if (_currentTowerHp <= 0f)
        {
            _currentTarget = null;
            _isDestroyed = true;
            SetMaterial(_deathMaterial);
            _deathEffect?.SetActive(true);
            _repairTimer?.SetActive(true);
            if (_repairTimerImage != null)
            {
                // Hit again while down: the timer starts over, and whichever repair ends first restores it.
                _repairFill?.Kill();
                _repairTimerImage.FillAmount = 0f;
                _repairFill = _repairTimerImage.TweenFill(1f, _repairTime).SetEase(Ease.Linear);
            }
            // A deadline in game time rather than a timer, which made garbage at every death.
            double repairAt = World.Time.Time + _repairTime;
            // Keeps the earlier deadline, and the negated test also accepts the NaN of "none
            // pending". With a repair time of 10 s, a tower destroyed at 100 comes back at 110
            // even if a hit at 104 restarts the fill.
            if (!(_repairAt <= repairAt)) _repairAt = repairAt;
            _signalBus.Fire(_targetDiedSignal ??= new ITargetDiedSignal(this));
            return;
        }
        _isDestroyed = false;
        SetMaterial(_baseMaterial);
        _deathEffect?.SetActive(false);
    }

    /// <summary>
    /// Hit points are refilled first because UpdateTowerState decides from them whether the tower
    /// stands; with the old value it would be destroyed again. The timer is hidden here, since the
    /// standing branch leaves it alone.
    /// </summary>
    private void Repair()
    {
        _currentTowerHp = _maxTowerHp;
        UpdateTowerState();
        _repairTimer?.SetActive(false);
    }

    private void SetMaterial(Material material)
    {
        foreach (var renderer in _meshRenderer) renderer.Material = material;
    }

    /// <summary>
    /// The turret rather than the tower's root, so whatever aims at a tower aims at its rotating
    /// part.
    /// </summary>
    public Transform GetTargetTransform() => _rotatingPart;
    public bool IsTargetAlive() => !_isDestroyed;
    /// <summary>
    /// A tower under repair reports itself both dead and invulnerable, so weapons that check either
    /// one pass it over.
    /// </summary>
    public bool IsTargetInvulnerable() => _isDestroyed;
}
