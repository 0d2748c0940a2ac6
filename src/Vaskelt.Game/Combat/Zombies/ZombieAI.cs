using System.Numerics;
using Sources.AI;
using Sources.Game;
using Sources.Signals;
using Sources.Utils;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Physics;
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

    // cos of half a quarter degree: a smaller change of way leaves the body as it is.
    private const float TurnDotThreshold = 0.9999976f;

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
    private float _untilTargetCheck;
    private float _untilSpin = -1f;
    private LocationsManager _locations = null!;
    private SignalBus _signalBus = null!;
    private PhysicsWorld _physics = null!;
    private int _groundMask;
    private float _deathHeight;
    private bool _landed;
    private bool _settled;
    private float _groundHeight;
    private ZombieDiedSignal? _diedSignal;
    private ITargetDiedSignal? _targetDiedSignal;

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
        _untilTargetCheck = TargetCheckSeconds;
        _untilSpin = -1f;
        var path = _locations.CurrentLocation?.Path;
        // The loop is the same for every zombie of a location: fetch it once per location, not per zombie.
        if (path != _nodesOf)
        {
            _nodes = path != null ? path.GetNodes() : [];
            _nodesOf = path;
        }
        _rigidBody.CenterOfMass = _centerOfMass;
        _rigidBody.FreezeRotation = true;
        _rigidBody.UseGravity = true;
        _landed = false;
        _settled = false;
        _bodyCollider.Enabled = true;
        _rigidBody.Velocity = Vector3.Zero;
        _rigidBody.AngularVelocity = Vector3.Zero;
        vehicleTarget = null;
        CurrentNode = NearestNode(_nodes, Transform.Position);
        isMoving = true;
    }

    public void OnDespawned()
    {
        _untilSpin = -1f;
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

    // The life's timers count frame time, so a zombie's life allocates nothing.
    protected override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        if (_untilSpin >= 0f)
        {
            _untilSpin -= dt;
            if (_untilSpin < 0f) Spin();
        }
        if (!_zombie.IsAlive) return;
        _untilTargetCheck -= dt;
        if (_untilTargetCheck > 0f) return;
        _untilTargetCheck += TargetCheckSeconds;
        CheckTarget();
    }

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
        // Turned only when the way changes: moving a transform by hand makes the physics rescan every
        // body before its next query, and the way stays the same from one node to the next.
        var look = MathUtil.LookRotation(direction, Vector3.UnitY);
        if (MathF.Abs(Quaternion.Dot(look, Transform.Rotation)) < TurnDotThreshold) Transform.Rotation = look;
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
        _landed = false;
        _settled = false;
        _rigidBody.FreezeRotation = false;
        _rigidBody.Velocity = Vector3.Zero;
        _rigidBody.AddForce(collisionDirection * (GameRandom.Range(600f, 900f) * mass));
        _rigidBody.AddForce(Vector3.UnitY / 2f * (GameRandom.Range(600f, 900f) * mass));
        _untilSpin = 0.1f;
        _bodyCollider.Enabled = false;
        vehicleTarget = null;
        isMoving = false;
        // The same zombie every death: its two records are made once.
        _signalBus.Fire(_diedSignal ??= new ZombieDiedSignal(_zombie));
        _signalBus.Fire(_targetDiedSignal ??= new ITargetDiedSignal(_zombie));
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
    // The ground is looked for only on the way down; once landed, the body slides a little on the height it
    // found (a raycast every step for every body lying there cost more than all the living zombies' walking).
    private void LieDown()
    {
        if (_settled) return;
        var velocity = _rigidBody.Velocity;
        if (!_landed && velocity.Y > 0f) return;
        var position = Transform.Position;
        float ground = _landed ? _groundHeight
            : _physics.Raycast(position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out _raycastHit, 8f, _groundMask)
                ? _raycastHit.Point.Y
                : _deathHeight;
        if (position.Y > ground + 0.05f) return;
        if (!_landed)
        {
            _landed = true;
            _groundHeight = ground;
            // Held on the ground it found: gravity would only pull it through, with no collider to stop it.
            _rigidBody.UseGravity = false;
        }
        Transform.Position = position with { Y = ground };
        _rigidBody.Velocity = new Vector3(velocity.X * 0.8f, 0f, velocity.Z * 0.8f);
        _rigidBody.AngularVelocity = Vector3.Zero;
        var heading = Transform.Up;
        heading.Y = 0f;
        if (heading.LengthSquared() < 1e-4f) heading = Transform.Forward with { Y = 0f };
        if (heading.LengthSquared() < 1e-4f) heading = Vector3.UnitZ;
        var lying = MathUtil.LookRotation(Vector3.UnitY, Vector3.Normalize(heading));
        var rotation = Quaternion.Slerp(Transform.Rotation, lying, MathF.Min(1f, 10f * World.Time.FixedDeltaTime));
        Transform.Rotation = rotation;
        // Still and flat: nothing more to do until the pool takes it back.
        if (velocity.X * velocity.X + velocity.Z * velocity.Z < 0.01f && MathF.Abs(Quaternion.Dot(rotation, lying)) > 0.9999f)
        {
            _settled = true;
            _rigidBody.Velocity = Vector3.Zero;
        }
    }
}
