using System.Numerics;
using R3;
using Sources.AI;
using Sources.Game;
using Sources.Signals;
using Sources.Utils;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

/// <summary>
/// A zombie's legs: it walks the track's main loop against the traffic, goes for slow cars near it, bites
/// the cars that stand against it and is thrown when it dies.
/// </summary>
public sealed class ZombieAI : Component
{
    /// <summary>
    /// A car slower than this (metres a second, of its body: a stuck car's wheels spin fast) is bitten on
    /// contact and may be chased; one as fast or faster runs a zombie over.
    /// </summary>
    public const float SlowVehicleSpeed = 3f;

    /// <summary>Seconds between two looks for a car to chase.</summary>
    public const float TargetCheckSeconds = 2f;

    public Zombie _zombie = null!;
    public Collider _bodyCollider = null!;
    public float _nodeReachAccuracy = 2f;
    public Vector3 _centerOfMass = new(0f, 0.7f, 0f);
    public float _speed = 100f;
    public float _targetDetectionRadius = 14f;
    public Rigidbody _rigidBody = null!;

    public Vehicle? vehicleTarget;
    public bool isMoving;

    private List<Node> _nodes = [];
    private Sources.AI.Path? _nodesOf;
    private RaycastHit _raycastHit;
    private CompositeDisposable _disposables = new();
    private LocationsManager _locations = null!;
    private SignalBus _signalBus = null!;
    private PhysicsWorld _physics = null!;
    private int _groundMask;
    private float _deathHeight;

    // Target checks of all zombies run one at a time on the main thread.
    private static readonly List<Vehicle> s_candidates = new(32);

    public int CurrentNode { get; private set; }
    public Rigidbody RigidBody => _rigidBody;

    /// <summary>The nodes walked, the location's main loop.</summary>
    public IReadOnlyList<Node> Nodes => _nodes;

    public void Construct(LocationsManager locations, SignalBus signalBus)
    {
        _locations = locations;
        _signalBus = signalBus;
    }

    protected override void OnCreated()
    {
        _physics = PhysicsWorld.Of(World);
        _groundMask = 1 << Sources.Core.GameLayers.Terrain;
    }

    public void OnSpawned()
    {
        _disposables = new CompositeDisposable();
        var path = _locations.CurrentLocation?.Path;
        // The loop is the same for every zombie of a location: fetch it once per location, not per zombie.
        if (path != _nodesOf)
        {
            _nodes = path != null ? path.GetNodes() : [];
            _nodesOf = path;
        }
        _rigidBody.CenterOfMass = _centerOfMass;
        _rigidBody.FreezeRotation = true;
        _bodyCollider.Enabled = true;
        _rigidBody.Velocity = Vector3.Zero;
        _rigidBody.AngularVelocity = Vector3.Zero;
        vehicleTarget = null;
        CurrentNode = NearestNode(_nodes, Transform.Position);
        isMoving = true;
        Observable.Interval(TimeSpan.FromSeconds(TargetCheckSeconds), World.GameTimeProvider())
            .Subscribe(this, static (_, self) => self.CheckTarget())
            .AddTo(_disposables);
    }

    public void OnDespawned()
    {
        _disposables.Dispose();
        vehicleTarget = null;
        isMoving = false;
    }

    /// <summary>The node closest to <paramref name="position"/>; node 0 when none is nearer than 1000.</summary>
    public static int NearestNode(IReadOnlyList<Node> nodes, Vector3 position)
    {
        int best = 0;
        float bestDistance = 1000f;
        for (int i = 0; i < nodes.Count; i++)
        {
            float d = Vector3.Distance(nodes[i].Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    private static int Mod(int index, int count) => ((index % count) + count) % count;

    protected override void OnPhysicsStep()
    {
        if (!_zombie.IsAlive)
        {
            LieDown();
            return;
        }
        if (_nodes.Count == 0) return;
        CheckNode();
        Move();
    }

    // Walking the loop backwards: the node behind is the next one.
    private void CheckNode()
    {
        int count = _nodes.Count;
        if (Vector3.Distance(Transform.Position, _nodes[Mod(CurrentNode, count)].Position) < _nodeReachAccuracy)
            CurrentNode = Mod(CurrentNode, count) == 0 ? count - 1 : Mod(CurrentNode, count) - 1;
    }

    private void Move()
    {
        var goal = vehicleTarget != null ? vehicleTarget.Transform.Position : _nodes[Mod(CurrentNode, _nodes.Count)].Position;
        var d = goal - Transform.Position;
        // Walk on the ground: the body keeps the fall gravity gives it.
        var flat = new Vector3(d.X, 0f, d.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        var direction = Vector3.Normalize(flat);
        var walk = direction * (World.Time.FixedDeltaTime * _speed);
        _rigidBody.Velocity = new Vector3(walk.X, _rigidBody.Velocity.Y, walk.Z);
        Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
    }

    /// <summary>Keeps or drops the chased car, or picks a slow one near by.</summary>
    public void CheckTarget()
    {
        if (!_zombie.IsAlive) return;
        var position = Transform.Position;
        if (vehicleTarget != null && !(vehicleTarget.IsAlive && vehicleTarget.AI.Velocity <= SlowVehicleSpeed
                && Vector3.Distance(vehicleTarget.Transform.Position, position) <= _targetDetectionRadius))
            vehicleTarget = null;
        if (vehicleTarget != null) return;

        var location = _locations.CurrentLocation;
        if (location == null) return;
        var candidates = s_candidates;
        candidates.Clear();
        foreach (var vehicle in location.ActiveVehicles)
            if (vehicle is Vehicle car && car.IsAlive && !car.IsOnStart && car.AI.Velocity <= SlowVehicleSpeed
                && Vector3.Distance(car.Transform.Position, position) <= _targetDetectionRadius)
                candidates.Add(car);
        vehicleTarget = candidates.Count > 0 ? candidates.GetRandomElement() : null;
        candidates.Clear();
    }

    protected override void OnContactEnter(Collider other)
    {
        if (!_zombie.IsAlive) return;
        var vehicle = other.GetComponentInParent<BaseVehicle>();
        if (vehicle == null) return;
        if (vehicle.AI.Velocity >= SlowVehicleSpeed)
        {
            RunOver(vehicle);
            return;
        }
        Bite(vehicle);
    }

    protected override void OnContactStay(Collider other)
    {
        if (!_zombie.IsAlive) return;
        var vehicle = other.GetComponentInParent<BaseVehicle>();
        if (vehicle != null && vehicle.AI.Velocity < SlowVehicleSpeed) Bite(vehicle);
    }

    private void Bite(BaseVehicle vehicle)
    {
        if (!_zombie.TryBite(vehicle)) return;
        if (!vehicle.IsAlive && vehicleTarget == vehicle) vehicleTarget = null;
    }

    // Thrown away from the car, the way it was going.
    private void RunOver(BaseVehicle vehicle)
    {
        var push = vehicle.AI.RigidBody.Velocity;
        push.Y = 0f;
        if (push.LengthSquared() < 1e-6f) push = Transform.Position - vehicle.Transform.Position;
        push.Y = 0f;
        _zombie.Die(push.LengthSquared() > 1e-8f ? Vector3.Normalize(push) : Vector3.Zero);
    }

    /// <summary>The throw of a death along <paramref name="collisionDirection"/>, then the signals.</summary>
    public void Die(Vector3 collisionDirection)
    {
        float mass = _rigidBody.Mass;
        _deathHeight = Transform.Position.Y;
        _rigidBody.FreezeRotation = false;
        _rigidBody.Velocity = Vector3.Zero;
        _rigidBody.AddForce(collisionDirection * (GameRandom.Range(600f, 900f) * mass));
        _rigidBody.AddForce(Vector3.UnitY / 2f * (GameRandom.Range(600f, 900f) * mass));
        Observable.Timer(TimeSpan.FromMilliseconds(100), World.GameTimeProvider())
            .Subscribe(this, static (_, self) => self.Spin())
            .AddTo(_disposables);
        _bodyCollider.Enabled = false;
        vehicleTarget = null;
        isMoving = false;
        _signalBus.Fire(new ZombieDiedSignal(_zombie));
        _signalBus.Fire(new ITargetDiedSignal(_zombie));
    }

    private void Spin()
    {
        if (_zombie.IsAlive) return;
        float mass = _rigidBody.Mass;
        static float Signed(float value) => GameRandom.Value < 0.5f ? -value : value;
        _rigidBody.AddTorque(new Vector3(0f, Signed(GameRandom.Range(200000f, 800000f)) * mass, Signed(GameRandom.Range(200000f, 800000f)) * mass));
        var spin = _rigidBody.AngularVelocity;
        if (spin.Length() > VehicleAI.MaxDeathSpin) _rigidBody.AngularVelocity = Vector3.Normalize(spin) * VehicleAI.MaxDeathSpin;
    }

    // Without its collider the body would fall through the ground: it lands where the ground is and,
    // once down, settles on its back.
    private void LieDown()
    {
        var velocity = _rigidBody.Velocity;
        if (velocity.Y > 0f) return;
        var position = Transform.Position;
        float ground = _physics.Raycast(position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out _raycastHit, 8f, _groundMask)
            ? _raycastHit.Point.Y
            : _deathHeight;
        if (position.Y > ground + 0.05f) return;
        Transform.Position = position with { Y = ground };
        _rigidBody.Velocity = new Vector3(velocity.X * 0.8f, 0f, velocity.Z * 0.8f);
        _rigidBody.AngularVelocity = Vector3.Zero;
        var heading = Transform.Up;
        heading.Y = 0f;
        if (heading.LengthSquared() < 1e-4f) heading = Transform.Forward with { Y = 0f };
        if (heading.LengthSquared() < 1e-4f) heading = Vector3.UnitZ;
        var lying = MathUtil.LookRotation(Vector3.UnitY, Vector3.Normalize(heading));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, lying, MathF.Min(1f, 10f * World.Time.FixedDeltaTime));
    }
}
