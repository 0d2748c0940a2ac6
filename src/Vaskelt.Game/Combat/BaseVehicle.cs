using System.Globalization;
using System.Numerics;
using R3;
using Sources.AI;
using Sources.Game;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

/// <summary>
/// A pooled vehicle on a track: its life from spawn to wreck, the player's taps (boost, rescue, finishing
/// off a burning car), its looks (body colour, materials, tyres, trails, effects) and the boost booster.
/// Driving is the <see cref="VehicleAI"/>'s.
/// </summary>
public abstract class BaseVehicle : Component, ISpawnable<VehicleSpawnData>
{
    public const float SpawnGraceSeconds = 3f;
    public const float LocationChangeGraceSeconds = 0.4f;
    public const float WreckSeconds = 5f;
    public const float RescueCooldownSeconds = 3f;
    public const float FallDeathHeight = -10f;

    private static int s_instanceCounter;

    // Editor values of each model's template.
    public VehicleAI _ai = null!;
    public float _maxHp = 100f;
    public Transform[] _tyres = [];
    public TrailRenderer[] _trails = [];
    public MeshRenderer _bodyMeshFilter = null!;
    public Mesh[] _bodyMeshes = [];
    public Material _defaultMaterial = Material.Default;
    public Material _invulnerableMaterial = Material.Default;
    public Material _deadMaterial = Material.Default;
    public SceneObject? _destroyRewardIcon;
    public SceneObject? _tapBoostEffect;
    public SceneObject? _boosterBoostEffect;
    public SceneObject? _smokeLightEffect;
    public SceneObject? _smokeMediumEffect;
    public SceneObject? _smokeHeavyEffect;
    public SceneObject? _collisionEffect;
    public SceneObject? _destroyEffect;

    protected SignalBus _signalBus = null!;
    protected ActualGameState _gameState = null!;
    protected BoostersManager _boostersManager = null!;
    protected AudioManager _audioManager = null!;
    protected GameController _gameController = null!;

    protected float _currentHp;
    protected float _durability;
    private bool _isTapCooldown;
    // Game-time deadlines, checked each frame: a timer object per spawn, tap, death and landing would be
    // garbage in steady play. NaN is "not running".
    private double _graceEndsAt = double.NaN;
    private double _tapCooldownEndsAt = double.NaN;
    private double _trailsAt = double.NaN;
    private double _wreckAt = double.NaN;
    private bool _seenOnGround;
    // The speed factor is followed by a subscription made once per car, not per spawn: physics runs before
    // the frame hooks, so a car that only looked in its own hook drove a step on a factor the game had
    // already put back, and braked or sped up out of turn with the pack.
    private IDisposable? _speedFactorWatch;
    private bool _onTrack;
    private string? _objectName;
    // A vehicle's signals name only the vehicle: made once and fired again on every rescue and wreck.
    private VehicleRescuedSignal? _rescuedSignal;
    private VehicleDestroyedSignal? _destroyedSignal;
    private IDespawner? _pool;
    private readonly int _instanceNumber = Interlocked.Increment(ref s_instanceCounter);
    private readonly Action<BoosterStateChangedSignal> _onBoosterStateChanged;
    private readonly Action _hideTapBoostEffect;
    private readonly Action _restoreDefaultMaterial;
    private float[] _tyreSpin = [];
    private bool _subscribedToBoosters;
    private int _loopNodesAtLastFinish = -1;

    protected BaseVehicle()
    {
        _onBoosterStateChanged = OnBoosterStateChanged;
        _hideTapBoostEffect = () => SetShown(_tapBoostEffect, false);
        _restoreDefaultMaterial = () => _bodyMeshFilter.Material = _defaultMaterial;
    }

    public void Construct(SignalBus signalBus, ActualGameState gameState, BoostersManager boostersManager,
        AudioManager audioManager, GameController gameController)
    {
        _signalBus = signalBus;
        _gameState = gameState;
        _boostersManager = boostersManager;
        _audioManager = audioManager;
        _gameController = gameController;
    }

    public VehicleAI AI => _ai;

    /// <summary>The model's name from the model table; the scene object is named after it.</summary>
    public string ModelName { get; internal set; } = "";
    public Location Location { get; private set; } = null!;
    public bool IsAlive { get; private set; }
    public bool IsSuspended { get; private set; }

    /// <summary>Grace period: no damage, no taps, not a target.</summary>
    public bool IsOnStart { get; private set; }

    /// <summary>Index into the body meshes of the colour shown; −1 when the model has none.</summary>
    public int CurrentMeshIndex { get; private set; } = -1;

    public float CurrentHp => _currentHp;
    public bool IsTapCooldown => _isTapCooldown;

    public float GetHpRatio() => _maxHp > 0f ? _currentHp / _maxHp : 0f;

    // ---- life ----

    public virtual void OnSpawned(VehicleSpawnData vehicleData, IDespawner pool)
    {
        ClearDeadlines();
        _ai.OnSpawned(vehicleData);
        _isTapCooldown = false;
        _loopNodesAtLastFinish = -1;
        _pool = pool;
        BeginGracePeriod(SpawnGraceSeconds);

        _objectName ??= string.Format(CultureInfo.InvariantCulture, "{0} - {1}", ModelName, _instanceNumber);
        SceneObject.Name = _objectName;

        IsAlive = true;
        SetSuspended(false);
        Location = vehicleData.Location;
        Transform.SetPositionAndRotation(vehicleData.Position, vehicleData.Rotation);
        _currentHp = _maxHp;
        _onTrack = true;
        UpdatePerformance();
        _speedFactorWatch ??= _gameState.ActualVehicleSpeedCoefficient
            .Subscribe(this, static (_, self) => { if (self._onTrack) self.UpdatePerformance(); });

        if (_tyreSpin.Length != _tyres.Length) _tyreSpin = new float[_tyres.Length];
        Array.Clear(_tyreSpin);

        // The ground flag only drives the trails, so a look in OnFrame is soon enough and a spawn adds no observer.
        _seenOnGround = _ai.IsOnGround.Value;
        UpdateTrails(_seenOnGround);

        SetUpVisuals(vehicleData);

        if (IsBoosterRunning(BoosterType.BoostTime))
        {
            SetShown(_tapBoostEffect, true);
            _ai.Boost(_hideTapBoostEffect, true);
        }
    }

    public virtual void OnDespawned()
    {
        _onTrack = false;
        _ai.OnDespawned();
        if (_subscribedToBoosters)
        {
            _signalBus.TryUnsubscribe(_onBoosterStateChanged);
            _subscribedToBoosters = false;
        }
        foreach (var trail in _trails) trail.Clear();
        ClearDeadlines();
    }

    private void ClearDeadlines()
    {
        IsOnStart = false;
        _graceEndsAt = _tapCooldownEndsAt = _trailsAt = _wreckAt = double.NaN;
    }

    private static bool Due(ref double deadline, double now)
    {
        if (!(now >= deadline)) return false;      // false for NaN too
        deadline = double.NaN;
        return true;
    }

    /// <summary>Runs what fell due; true when the wreck went back to its pool.</summary>
    private bool RunDeadlines()
    {
        double now = World.Time.Time;
        if (Due(ref _graceEndsAt, now)) IsOnStart = false;
        if (Due(ref _tapCooldownEndsAt, now)) _isTapCooldown = false;
        if (Due(ref _trailsAt, now))
        {
            bool emitting = _ai.IsOnGround.Value;
            foreach (var trail in _trails) trail.Emitting = emitting;
        }
        if (!Due(ref _wreckAt, now)) return false;
        RemoveWreck();
        return true;
    }

    private void WatchValues()
    {
        bool onGround = _ai.IsOnGround.Value;
        if (onGround != _seenOnGround)
        {
            _seenOnGround = onGround;
            UpdateTrails(onGround);
        }
    }

    private void BeginGracePeriod(float seconds)
    {
        IsOnStart = true;
        double endsAt = World.Time.Time + seconds;
        if (!(_graceEndsAt >= endsAt)) _graceEndsAt = endsAt;
    }

    /// <summary>A short grace period after a change of location.</summary>
    public void SetOnStart() => BeginGracePeriod(LocationChangeGraceSeconds);

    private void SetUpVisuals(VehicleSpawnData vehicleData)
    {
        foreach (var trail in _trails) trail.Emitting = true;
        SetShown(_tapBoostEffect, false);
        SetShown(_boosterBoostEffect, false);
        SetShown(_smokeLightEffect, false);
        SetShown(_smokeMediumEffect, false);
        SetShown(_smokeHeavyEffect, false);
        SetShown(_collisionEffect, false);
        SetShown(_destroyEffect, false);
        SetShown(_destroyRewardIcon, IsBoosterRunning(BoosterType.DestroyReward));
        _bodyMeshFilter.Material = _defaultMaterial;
        if (!_subscribedToBoosters)
        {
            _signalBus.Subscribe(_onBoosterStateChanged);
            _subscribedToBoosters = true;
        }

        CurrentMeshIndex = -1;
        int count = _bodyMeshes.Length;
        if (count == 0) return;
        int excluded = vehicleData.PreviousCarColorIndex % count;
        int index;
        if (excluded >= 0 && count > 1)
        {
            int a = GameRandom.Range(0, count - 1);
            index = a >= excluded ? a + 1 : a;
        }
        else if (excluded >= 0) index = 0;        // one colour only: nothing else to show
        else index = GameRandom.Range(0, count);
        _bodyMeshFilter.Mesh = _bodyMeshes[index];
        CurrentMeshIndex = index;
    }

    protected bool IsBoosterRunning(BoosterType type) =>
        _boostersManager.BoosterRemainingSeconds.TryGetValue(type, out var remaining) && remaining > 0f;

    protected static void SetShown(SceneObject? effect, bool shown) => effect?.SetActive(shown);

    /// <summary>Switches an effect off and on, so that it plays again from its start.</summary>
    protected static void Restart(SceneObject? effect)
    {
        if (effect == null) return;
        effect.SetActive(false);
        effect.SetActive(true);
    }

    // ---- finish line ----

    /// <summary>
    /// Whether crossing the finish line now is a lap to pay: the car moves along
    /// <paramref name="drivingDirection"/> and, since its last paid finish, has come at least half way round
    /// the loop. A car knocked back over the line and driving over it again is not paid twice.
    /// A zero direction is not checked; a vehicle without a driver has no lap to check.
    /// </summary>
    public bool TryCountFinish(Vector3 drivingDirection)
    {
        if (_ai == null) return true;
        if (drivingDirection != Vector3.Zero && Vector3.Dot(_ai.RigidBody.Velocity, drivingDirection) <= 0f) return false;
        int reached = _ai.LoopNodesReached;
        if (_loopNodesAtLastFinish >= 0 && reached - _loopNodesAtLastFinish < Math.Max(1, _ai.LoopNodeCount / 2)) return false;
        _loopNodesAtLastFinish = reached;
        return true;
    }

    protected override void OnDestroyed()
    {
        _speedFactorWatch?.Dispose();
        _speedFactorWatch = null;
    }

    // ---- every frame ----

    protected override void OnFrame()
    {
        if (RunDeadlines()) return;
        if (IsAlive) WatchValues();
        if (!IsAlive && _pool == null) return;
        // The tyre models only show the wheels' spin and steer: nothing reads them back.
        if (!IsSuspended && !Vaskelt.Engine.Rendering.RenderRegistry.Of(World).DrawsNothing) TurnTyres();
        if (IsAlive && Transform.Position.Y < FallDeathHeight) Die();
    }

    private void TurnTyres()
    {
        float dt = World.Time.DeltaTime;
        int count = Math.Min(_tyres.Length, 4);
        for (int i = 0; i < count; i++)
        {
            var wheel = _ai.GetWheel(i);
            _tyreSpin[i] = (_tyreSpin[i] + dt * (wheel.Rpm / 60f * 360f)) % 360f;
            float steer = i < 2 ? wheel.SteerAngle : 0f;
            _tyres[i].LocalRotation = MathUtil.Euler(_tyreSpin[i], steer, 0f);
        }
    }

    // ---- damage ----

    public virtual void TakeDamage(float damage) { }

    /// <summary>One of the vehicle's colliders started touching <paramref name="other"/>.</summary>
    protected virtual void OnCollisionEnter(Collider other) { }

    protected override void OnContactEnter(Collider other) => OnCollisionEnter(other);

    // ---- taps ----

    /// <summary>The player tapped near this vehicle.</summary>
    public void OnTap()
    {
        if (!IsAlive || IsOnStart) return;

        if (_gameController.IsVehicleTapRewardMode && GetHpRatio() < 0.3f)
        {
            _signalBus.Fire(new BurningVehicleTapped { Vehicle = this });
            Die();
            return;
        }

        if (_isTapCooldown) return;
        _isTapCooldown = true;

        if (!_ai.IsOnGround.Value || _ai.Velocity < 3f)
        {
            ReturnToTrack();
            EndTapCooldownAfter(RescueCooldownSeconds);
            return;
        }

        SetShown(_tapBoostEffect, true);
        EndTapCooldownAfter(Math.Clamp(GetVehicleBoostTime() + _gameState.ActualBoostTimeIncr.Value, 3f, 10f));
        _ai.Boost(_hideTapBoostEffect, false);
        _audioManager.PlaySound(SoundType.SpeedBoost);
    }

    private void EndTapCooldownAfter(float seconds) => _tapCooldownEndsAt = World.Time.Time + seconds;

    /// <summary>Rescue: back on the track, shown as a ghost until it is solid again.</summary>
    public void ReturnToTrack()
    {
        if (_ai.IsInvulnerable) return;
        _bodyMeshFilter.Material = _invulnerableMaterial;
        _ai.ReturnToTrack(_restoreDefaultMaterial);
        _signalBus.Fire(_rescuedSignal ??= new VehicleRescuedSignal(this));
    }

    public virtual float GetVehicleBoostTime() => 0f;

    // ---- boosters, trails ----

    private void OnBoosterStateChanged(BoosterStateChangedSignal signal)
    {
        switch (signal.BoosterType)
        {
            case BoosterType.DestroyReward:
                SetShown(_destroyRewardIcon, signal.IsBoosterActive);
                break;
            case BoosterType.BoostTime:
                SetShown(_tapBoostEffect, true);
                _ai.Boost(_hideTapBoostEffect, true);
                break;
        }
    }

    private void UpdateTrails(bool onGround)
    {
        _trailsAt = double.NaN;
        if (onGround)
        {
            _trailsAt = World.Time.Time + 0.2;
        }
        else
        {
            foreach (var trail in _trails) trail.Emitting = false;
        }
    }

    // ---- suspension, performance, death ----

    public virtual void SetSuspended(bool isSuspended)
    {
        IsSuspended = isSuspended;
        if (_ai != null) _ai.SetSuspended(isSuspended);
        else SceneObject.SetActive(!isSuspended);      // a vehicle without a driver (a stand-in) just hides
    }

    /// <summary>Takes over the current speed factor and durability.</summary>
    public void UpdatePerformance()
    {
        _ai.UpdateValues();
        _durability = _gameState.GetActualDurabilityValue(null);
    }

    public virtual void Die()
    {
        SetShown(_destroyEffect, true);
        _trailsAt = double.NaN;
        foreach (var trail in _trails) trail.Emitting = false;
        IsAlive = false;
        _currentHp = 0f;
        _ai.Die();
        SetShown(_destroyRewardIcon, false);
        _bodyMeshFilter.Material = _deadMaterial;
        _wreckAt = World.Time.Time + WreckSeconds;
    }

    /// <summary>
    /// Takes the vehicle off the track for good, alive or wrecked, back into its pool (a location that
    /// starts over). Nothing is fired: it was not destroyed. A vehicle without a pool is only hidden.
    /// </summary>
    public void ReturnToPool()
    {
        var pool = _pool;
        _pool = null;
        IsAlive = false;
        if (pool != null) pool.Despawn(this);
        else SetSuspended(true);
    }

    private void RemoveWreck()
    {
        var pool = _pool;
        _pool = null;
        pool?.Despawn(this);
        _signalBus.Fire(_destroyedSignal ??= new VehicleDestroyedSignal(this));
    }
}
