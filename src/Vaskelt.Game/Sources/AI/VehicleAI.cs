using System.Numerics;
using R3;
using Sources.Balance;
using Sources.Core;
using Sources.Game;
using Sources.Signals;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

namespace Sources.AI;

/// <summary>
/// Drives a vehicle round its track on wheel physics: steers from node to node, dodges other vehicles,
/// gives the powered wheels torque below the current maximum speed, and carries out boosts, the return
/// to the track, the stuck-car kick and the death jump. The owning vehicle calls it; it creates nothing.
/// </summary>
public sealed class VehicleAI : Component
{
    /// <summary>Wheel radius in metres × rpm × this = rim speed in km/h (2π × 60 / 1000).</summary>
    public const float WHEEL_SPEED_CONSTANT = 0.37699112f;

    private const int CollidersBufferSize = 50;

    /// <summary>
    /// Highest spin the death torque may leave, in radians per second. The torque is sized for an engine
    /// that caps spin; without the cap the wreck would spin thousands of turns a second.
    /// </summary>
    public const float MaxDeathSpin = 7f;

    // Editor values of each model's template.
    public BaseVehicle _vehicle = null!;
    private VehicleBoostedSignal? _boostedSignal;
    public WheelCollider[] _wheelColliders = [];
    public Collider _bodyCollider = null!;
    public MeshRenderer _spawnBounds = null!;
    public float _nodeReachAccuracy = 2f;
    public float _steering = 25f;
    public float _steeringSpeed = 150f;
    public float _torque = 2500f;
    public Vector3 _centerOfMass = new(0f, 0.7f, 0f);
    public float _maxSpeed = 60f;
    public float _maxMagnitude = 40f;
    public int _motorizedWheels = 2;
    public Rigidbody _rigidBody = null!;
    public float _rigidBodyMass = 500f;
    public float _groundDetectionDistance = 1f;
    public bool _avoidObstacles = true;
    public float _obstacleDetectionDistance = 5f;
    public float _sideInterval = 2f;
    public float _sideIntervalAvoidingRatio = 0.15f;
    public float _onBoostFrictionCoef = 0.5f;

    // Collaborators.
    private SignalBus _signalBus = null!;
    private ActualGameState _gameState = null!;
    private BoostersManager _boostersManager = null!;
    private PhysicsWorld _physics = null!;

    // State of the current life.
    private List<Node> _nodes = [];
    private List<Node> _startingNodes = [];
    private float _currentSpeed;
    private float _currentMaxSpeed;
    private float _currentTorque;
    private float _actualSteering;
    private float _nodeSpeedModifier = 1f;
    private float _nodeTorqueModifier = 1f;
    private bool _isOnBoost;
    private bool _slipNarrowed;
    private readonly float[] _unboostedSlip = new float[2];
    // Deadlines in game time, checked in the frame (NaN: none); a timer and observer each would be garbage
    // at every boost, rescue and death.
    private double _boostEndsAt = double.NaN;
    private Action? _onBoostFinished;
    private double _solidAt = double.NaN;
    private bool _tryingSolid;
    private Action? _onBecomeVulnerable;
    private double _deathSpinAt = double.NaN;
    private float _boostSpeedModifier = 1f;
    private float _boostSpeedTime;
    private Vector3 _velocity;
    private readonly WheelState[] _wheelStates = [WheelState.Free, WheelState.Free, WheelState.Free, WheelState.Free];
    private int _groundLayerMask;
    private int _vehiclesLayerMask;
    private RaycastHit _raycastHit;
    private readonly Collider[] _collidingVehicles = new Collider[CollidersBufferSize];
    private readonly CompositeDisposable _disposables = new();
    private const double StuckCheckSeconds = 1.0;
    private double _nextStuckCheck;
    private bool _hasLife;

    // Local box of the spawn-bounds mesh, measured once per mesh.
    private Mesh? _boundsMesh;
    private Vector3 _boundsCenter;
    private Vector3 _boundsHalfExtents;

    public void Construct(SignalBus signalBus, ActualGameState gameState, BoostersManager boostersManager)
    {
        _signalBus = signalBus;
        _gameState = gameState;
        _boostersManager = boostersManager;
    }

    /// <summary>True while the ground probe hits terrain; a new observable every life.</summary>
    public ReactiveProperty<bool> IsOnGround { get; private set; } = new(false);

    /// <summary>From a return to the track until the spawn box is clear.</summary>
    public bool IsInvulnerable { get; private set; }

    /// <summary>Index of the node being driven to, in the active list (read modulo its length).</summary>
    public int CurrentNode { get; private set; }

    public bool IsOnStartingPath { get; private set; }

    /// <summary>Nodes of the main loop reached in this life: how far round the loop the car has come.</summary>
    public int LoopNodesReached { get; private set; }

    /// <summary>Nodes in the main loop.</summary>
    public int LoopNodeCount => _nodes.Count;

    public float Velocity => _rigidBody.Velocity.Length();

    public Rigidbody RigidBody => _rigidBody;

    public WheelCollider GetWheel(int i) => _wheelColliders[i];

    /// <summary>Mean rim speed of the powered wheels in the last physics step (km/h).</summary>
    public float CurrentSpeed => _currentSpeed;

    public float CurrentMaxSpeed => _currentMaxSpeed;
    public float CurrentTorque => _currentTorque;
    public float ActualSteering => _actualSteering;
    public bool IsOnBoost => _isOnBoost;
    public float MaxSpeed => _maxSpeed;
    public WheelState GetWheelState(int i) => _wheelStates[i];

    private List<Node> ActiveList => IsOnStartingPath ? _startingNodes : _nodes;

    private static int Mod(int index, int count) => ((index % count) + count) % count;

    protected override void OnCreated() => _physics = PhysicsWorld.Of(World);

    // ---- life ----

    public void OnSpawned(VehicleSpawnData vehicleData)
    {
        _startingNodes = vehicleData.Path.GetStartingNodes();
        IsOnStartingPath = vehicleData.IsOnStartingPath && _startingNodes.Count > 0;

        for (int i = 0; i < _wheelStates.Length; i++) _wheelStates[i] = WheelState.Free;
        _nodes = vehicleData.Path.GetNodes();
        // Once per pooled car: the names go in an array each call.
        if (_vehiclesLayerMask == 0)
        {
            _groundLayerMask = Layers.GetMask("Terrain");
            _vehiclesLayerMask = Layers.GetMask("Vehicles", "MegaVehicles");
        }

        _rigidBody.CenterOfMass = _centerOfMass;
        RestoreFrontExtremumSlip();
        _isOnBoost = false;
        IsInvulnerable = false;
        _bodyCollider.Enabled = true;
        _nodeSpeedModifier = 1f;
        _nodeTorqueModifier = 1f;
        _velocity = Vector3.Zero;
        _rigidBody.Velocity = Vector3.Zero;
        _rigidBody.AngularVelocity = Vector3.Zero;
        _rigidBody.Mass = _rigidBodyMass;

        _actualSteering = _steering;
        _currentTorque = _torque;
        CurrentNode = vehicleData.PathNode;
        LoopNodesReached = 0;
        _currentMaxSpeed = _maxSpeed;
        _currentSpeed = 0f;

        // The same property and disposables serve every life of a pooled car, so a spawn makes no garbage.
        IsOnGround.Value = false;

        ReadBoostBalance();
        _hasLife = true;
        _nextStuckCheck = World.Time.Time + StuckCheckSeconds;
    }

    protected override void OnFrame()
    {
        if (!_hasLife) return;
        double now = World.Time.Time;
        if (Due(ref _deathSpinAt, now)) DeathSpin();
        if (Due(ref _boostEndsAt, now)) FinishBoost();
        if (Due(ref _solidAt, now)) _tryingSolid = true;
        // Someone in the way: look again every frame until the place is clear.
        if (_tryingSolid && TryBecomeSolid()) _tryingSolid = false;
        if (now < _nextStuckCheck) return;
        _nextStuckCheck = Math.Max(_nextStuckCheck + StuckCheckSeconds, now);
        CheckStuckCar();
    }

    public void OnDespawned()
    {
        _hasLife = false;
        _solidAt = double.NaN;
        _tryingSolid = false;
        _onBecomeVulnerable = null;
        // A boost still running would otherwise end inside the next life and slow that car down.
        if (_isOnBoost) EndBoostEffects();
        _boostEndsAt = double.NaN;
        _onBoostFinished = null;
        _deathSpinAt = double.NaN;
        _disposables.Clear();
    }

    private static bool Due(ref double deadline, double now)
    {
        if (!(now >= deadline)) return false;      // false for NaN too
        deadline = double.NaN;
        return true;
    }

    private string? _balanceId;

    private void ReadBoostBalance()
    {
        _boostSpeedModifier = 1f;
        _boostSpeedTime = 0f;
        // A pooled car keeps its model for good: its table key is named once, not boxed at every spawn.
        if (_vehicle is MegaVehicle mega)
        {
            var record = MegaVehiclesBalanceConfig.Instance?.GetById(_balanceId ??= mega.MegaVehicleType.ToString());
            if (record != null) { _boostSpeedModifier = record.BoostSpeedModifier; _boostSpeedTime = record.BoostSeconds; }
        }
        else if (_vehicle is Vehicle vehicle)
        {
            var record = VehiclesBalanceConfig.Instance?.GetById(_balanceId ??= vehicle.VehicleType.ToString());
            if (record != null) { _boostSpeedModifier = record.BoostSpeedModifier; _boostSpeedTime = record.BoostSeconds; }
        }
        // A missing record (already logged) must not freeze a boosted car.
        if (!(_boostSpeedModifier > 0f)) _boostSpeedModifier = 1f;
    }

    protected override void OnDisabled()
    {
        // Torque is written only on a change of state: after a pause the wheels must be powered again.
        for (int i = 0; i < _wheelStates.Length; i++)
            if (_wheelStates[i] == WheelState.Powered) _wheelStates[i] = WheelState.Free;
    }

    // ---- every physics step ----

    protected override void OnPhysicsStep()
    {
        if (!_hasLife || _vehicle == null || !_vehicle.IsAlive || _vehicle.IsSuspended) return;
        Steer();
        Accelerate();
        CheckNode();
        CheckGround();
    }

    private void Steer()
    {
        var list = ActiveList;
        if (list.Count == 0) return;
        var target = list[Mod(CurrentNode, list.Count)].Position;
        var local = Transform.InverseTransformDirection(target - Transform.Position);
        float distance = local.Length();
        float wanted = distance > 1e-6f ? local.X / distance * _actualSteering : 0f;

        if (_avoidObstacles && !IsOnStartingPath && !IsInvulnerable) wanted = Avoid(wanted);

        wanted = Math.Clamp(wanted, -_actualSteering, _actualSteering);
        float rate = _steeringSpeed * World.Time.FixedDeltaTime * (_isOnBoost ? 2f : 1f);
        float angle = MathUtil.MoveTowards(_wheelColliders[0].SteerAngle, wanted, rate);
        _wheelColliders[0].SteerAngle = angle;
        _wheelColliders[1].SteerAngle = angle;
    }

    private float Avoid(float wanted)
    {
        var t = Transform;
        var forward = t.Forward;
        var right = t.Right;
        var ahead = t.Position + Vector3.UnitY + forward * 2f;
        var leftOrigin = ahead - right;
        var rightOrigin = ahead + right;

        bool leftHit = _physics.Raycast(leftOrigin, forward, out _raycastHit, _obstacleDetectionDistance, _vehiclesLayerMask);
        bool rightHit = _physics.Raycast(rightOrigin, forward, out _raycastHit, _obstacleDetectionDistance, _vehiclesLayerMask);
        float half = 0.5f * _actualSteering;
        if (leftHit && rightHit)
        {
            float side = wanted > 0f ? 1f : wanted < 0f ? -1f : GameRandom.Value < 0.5f ? 1f : -1f;
            wanted = side * half;
        }
        else if (leftHit) wanted = half;
        else if (rightHit) wanted = wanted > half ? half : -half;

        bool leftSide = _physics.Raycast(leftOrigin, -right, out _raycastHit, _sideInterval);
        bool rightSide = _physics.Raycast(rightOrigin, right, out _raycastHit, _sideInterval);
        if (leftSide != rightSide)
            wanted += (leftSide ? 1f : -1f) * _actualSteering * _sideIntervalAvoidingRatio;
        return wanted;
    }

    private void Accelerate()
    {
        float bodySpeed = _rigidBody.Velocity.Length();
        float radius = _wheelColliders[0].Radius;
        float sum = 0f;
        for (int i = 0; i < _motorizedWheels; i++)
        {
            var wheel = _wheelColliders[i];
            float wheelSpeed = MathF.Round(radius * wheel.Rpm * WHEEL_SPEED_CONSTANT, MidpointRounding.ToEven);
            bool shouldBePowered = wheelSpeed < _currentMaxSpeed && bodySpeed <= _maxMagnitude;
            if (shouldBePowered && _wheelStates[i] != WheelState.Powered)
            {
                wheel.MotorTorque = _currentTorque;
                _wheelStates[i] = WheelState.Powered;
            }
            else if (!shouldBePowered && _wheelStates[i] != WheelState.Free)
            {
                wheel.MotorTorque = 0f;
                _wheelStates[i] = WheelState.Free;
            }
            sum += wheelSpeed;
        }
        _currentSpeed = _motorizedWheels > 0 ? sum / _motorizedWheels : 0f;
    }

    /// <summary>Recomputes the speed up to which the wheels get torque, and that torque.</summary>
    public void UpdateValues()
    {
        float b = _maxSpeed * _gameState.ActualVehicleSpeedCoefficient.Value;
        var list = ActiveList;
        if (_currentSpeed >= 2.5f * _maxSpeed && list.Count > 0)
        {
            float m = list[Mod(CurrentNode, list.Count)].OnHighSpeedModifier;
            _currentMaxSpeed = m * b;
            _currentTorque = m * _torque;
        }
        else if (_currentSpeed >= 1.8f * _maxSpeed)
        {
            _currentMaxSpeed = b * _nodeSpeedModifier;
            _currentTorque = _torque * _nodeTorqueModifier;
        }
        else
        {
            _currentMaxSpeed = b;
            _currentTorque = _torque;
        }

        if (_isOnBoost)
        {
            if (_currentSpeed < _currentMaxSpeed) _currentTorque *= 1.5f;
            _currentMaxSpeed *= _boostSpeedModifier;
        }
    }

    private void CheckNode()
    {
        var list = ActiveList;
        if (list.Count == 0) return;
        var node = list[Mod(CurrentNode, list.Count)];
        if (Vector3.Distance(Transform.Position, node.Position) >= _nodeReachAccuracy) return;
        _nodeSpeedModifier = node.AfterNodeMaxSpeed;
        _nodeTorqueModifier = node.AfterNodeTorque;
        UpdateValues();
        if (!IsOnStartingPath) LoopNodesReached++;
        if (CurrentNode + 1 == list.Count)
        {
            IsOnStartingPath = false;
            CurrentNode = 0;
        }
        else CurrentNode++;
    }

    private void CheckGround()
    {
        var origin = Transform.Position + 0.5f * Vector3.UnitY;
        IsOnGround.Value = _physics.Raycast(origin, -Transform.Up, out _raycastHit, _groundDetectionDistance + 0.5f, _groundLayerMask);
    }

    // ---- every second ----

    private void CheckStuckCar()
    {
        if (!_bodyCollider.Enabled || !SceneObject.ActiveInHierarchy) return;
        float speed = Velocity;
        _rigidBody.Mass = speed < 5f ? _rigidBodyMass * GameBalanceConfig.Main.StuckCarMassMod : _rigidBodyMass;
        if (speed < 3f && _vehicle.IsAlive) ReleasePoweredWheels();
    }

    private void ReleasePoweredWheels()
    {
        int count = Math.Min(_motorizedWheels, _wheelColliders.Length);
        for (int i = 0; i < count; i++)
        {
            _wheelColliders[i].MotorTorque = 0f;
            _wheelStates[i] = WheelState.Free;
        }
    }

    // ---- return to the track ----

    /// <summary>Puts the vehicle back above the node it last passed, as a ghost until the place is clear.</summary>
    public void ReturnToTrack(Action onBecomeVulnerable)
    {
        if (!_vehicle.IsAlive) return;
        Log.Info("Returning " + SceneObject.Name + " to track");

        var list = ActiveList;
        if (list.Count > 0)
        {
            var previous = CurrentNode - 1 < 0 ? list[^1] : list[Mod(CurrentNode - 1, list.Count)];
            var target = list[Mod(CurrentNode, list.Count)];
            var position = previous.Position + 2f * Vector3.UnitY;
            Transform.SetPositionAndRotation(position, MathUtil.LookRotation(target.Position - position, Vector3.UnitY));
        }

        _rigidBody.Velocity = Vector3.Zero;
        _rigidBody.AngularVelocity = Vector3.Zero;
        _velocity = Vector3.Zero;
        _rigidBody.Mass = _rigidBodyMass;
        IsInvulnerable = true;
        _bodyCollider.Enabled = false;

        _tryingSolid = false;
        _onBecomeVulnerable = onBecomeVulnerable;
        _solidAt = World.Time.Time + GameRandom.Range(2f, 3f);
    }

    private bool TryBecomeSolid()
    {
        if (!_hasLife) return true;
        GetSpawnBox(out var center, out var halfExtents);
        int found = _physics.BoxOverlap(center, halfExtents, _bodyCollider.Transform.Rotation, _collidingVehicles, _vehiclesLayerMask);
        Array.Clear(_collidingVehicles, 0, found);
        if (found > 0) return false;
        IsInvulnerable = false;
        _bodyCollider.Enabled = true;
        var onBecomeVulnerable = _onBecomeVulnerable;
        _onBecomeVulnerable = null;
        onBecomeVulnerable?.Invoke();
        return true;
    }

    /// <summary>World centre and half-extents of the space that must be free before the vehicle is solid again.</summary>
    public void GetSpawnBox(out Vector3 center, out Vector3 halfExtents)
    {
        var mesh = _spawnBounds.Mesh;
        if (mesh != _boundsMesh)
        {
            _boundsMesh = mesh;
            MeasureMesh(mesh, out _boundsCenter, out _boundsHalfExtents);
        }
        var t = _spawnBounds.Transform;
        center = t.TransformPoint(_boundsCenter);
        var scale = t.LossyScale;
        halfExtents = new Vector3(MathF.Abs(_boundsHalfExtents.X * scale.X), MathF.Abs(_boundsHalfExtents.Y * scale.Y),
            MathF.Abs(_boundsHalfExtents.Z * scale.Z));
    }

    private static void MeasureMesh(Mesh? mesh, out Vector3 center, out Vector3 halfExtents)
    {
        if (mesh == null || mesh.VertexCount == 0)
        {
            center = Vector3.Zero;
            halfExtents = new Vector3(0.5f);
            return;
        }
        var vertices = mesh.Vertices;
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        center = (min + max) * 0.5f;
        halfExtents = Vector3.Max((max - min) * 0.5f, new Vector3(1e-3f));
    }

    // ---- boost ----

    public void Boost(Action onBoostFinished, bool forceBoost)
    {
        if (_isOnBoost && !forceBoost) return;

        float duration = _boostersManager.BoosterRemainingSeconds.TryGetValue(BoosterType.BoostTime, out var remaining) && remaining > 0f
            ? remaining
            : _boostSpeedTime + _gameState.ActualBoostTimeIncr.Value;

        _currentMaxSpeed *= _boostSpeedModifier;
        if (_currentSpeed < _currentMaxSpeed) _currentTorque *= 1.5f;

        _isOnBoost = true;
        _actualSteering = 2f * _steering;
        _boostedSignal ??= new VehicleBoostedSignal(_vehicle);
        _boostedSignal.Vehicle = _vehicle;
        _signalBus.Fire(_boostedSignal);

        NarrowFrontExtremumSlip();

        _onBoostFinished = onBoostFinished;
        _boostEndsAt = World.Time.Time + Math.Max(0f, duration);
    }

    private void FinishBoost()
    {
        var onBoostFinished = _onBoostFinished;
        _onBoostFinished = null;
        _currentMaxSpeed /= _boostSpeedModifier;
        _currentTorque /= 1.5f;
        _actualSteering = _steering;
        _isOnBoost = false;
        onBoostFinished?.Invoke();
        RestoreFrontExtremumSlip();
        ReleasePoweredWheels();
    }

    /// <summary>Undoes what a running boost changed, without its end callback (the life is over).</summary>
    private void EndBoostEffects()
    {
        _actualSteering = _steering;
        _isOnBoost = false;
        RestoreFrontExtremumSlip();
    }

    // The wheels belong to the pooled car and outlive every boost and life. A forced boost on a running one
    // used to narrow the slip again while its end widened it once, so the slip halved for good each time;
    // after hours of boosts it reached zero and the tyre force came out not a number. So the slip is narrowed
    // once per boost and its own value put back at the end.
    private void NarrowFrontExtremumSlip()
    {
        if (_slipNarrowed) return;
        for (int i = 0; i < _unboostedSlip.Length && i < _wheelColliders.Length; i++)
        {
            var friction = _wheelColliders[i].SidewaysFriction;
            _unboostedSlip[i] = friction.ExtremumSlip;
            friction.ExtremumSlip *= _onBoostFrictionCoef;
            _wheelColliders[i].SidewaysFriction = friction;
        }
        _slipNarrowed = true;
    }

    private void RestoreFrontExtremumSlip()
    {
        if (!_slipNarrowed) return;
        for (int i = 0; i < _unboostedSlip.Length && i < _wheelColliders.Length; i++)
        {
            var friction = _wheelColliders[i].SidewaysFriction;
            friction.ExtremumSlip = _unboostedSlip[i];
            _wheelColliders[i].SidewaysFriction = friction;
        }
        _slipNarrowed = false;
    }

    // ---- death and suspension ----

    public void Die()
    {
        var origin = Transform.Position + 0.5f * Vector3.UnitY;
        if (!_physics.Raycast(origin, Transform.Up, out _raycastHit, 10f, _groundLayerMask))
        {
            _rigidBody.Velocity = Vector3.Zero;
            float mass = _rigidBody.Mass;
            _rigidBody.AddForce(Vector3.UnitY * (GameRandom.Range(600f, 900f) * mass));
            _deathSpinAt = World.Time.Time + 0.1;
        }
        ReleasePoweredWheels();
        _bodyCollider.Enabled = false;
        _currentSpeed = 0f;
    }

    private void DeathSpin()
    {
        float mass = _rigidBody.Mass;
        static float Signed(float value) => GameRandom.Value < 0.5f ? -value : value;
        var torque = new Vector3(0f, Signed(GameRandom.Range(200000f, 800000f)) * mass, Signed(GameRandom.Range(200000f, 800000f)) * mass);
        _rigidBody.AddTorque(torque);
        var spin = _rigidBody.AngularVelocity;
        if (spin.Length() > MaxDeathSpin) _rigidBody.AngularVelocity = Vector3.Normalize(spin) * MaxDeathSpin;
    }

    /// <summary>Hides the vehicle where it is (true) or shows it again with the speed it had (false).</summary>
    public void SetSuspended(bool isSuspended)
    {
        if (isSuspended)
        {
            _velocity = _rigidBody.Velocity;
            _rigidBody.Velocity = Vector3.Zero;
            SceneObject.SetActive(false);
        }
        else
        {
            SceneObject.SetActive(true);
            _rigidBody.Velocity = _velocity;
        }
    }
}
