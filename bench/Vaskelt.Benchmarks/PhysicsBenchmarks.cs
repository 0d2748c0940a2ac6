using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Benchmarks;

/// <summary>
/// One physics step (0.02 s) of cars on four ray-cast wheels circling on large hilly land, and the per-call cost of
/// the queries the game runs every step. The baseline is a bare physics-library world with the same bodies, the same
/// land as a triangle mesh in the library's tree and the same four wheel rays a car, each pushing its car with a
/// plain spring: the cost of the physics before our engine's wheels, events, queries and transforms.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int TerrainLayer = 8;
    private const int VehicleLayer = 9;

    private World _world = null!;
    private PhysicsWorld _physics = null!;
    private Bare _bare = null!;
    private readonly Collider[] _buffer = new Collider[50];

    [Params(20, 50, 100, 200)]
    public int Cars;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Scenes.Register("Bench", _ => { });
        var scene = _world.Scenes.LoadScene("Bench");
        _physics = PhysicsWorld.Of(_world);

        var land = BuildTerrain(scene, cells: 100, cell: 4f);
        _bare = new Bare(land);
        int perRow = (int)MathF.Ceiling(MathF.Sqrt(Cars));
        for (int i = 0; i < Cars; i++)
        {
            var position = new Vector3((i % perRow - perRow / 2f) * 25f, 1.5f, (i / perRow - perRow / 2f) * 25f);
            BuildCar(scene, position);
            _bare.AddCar(position);
        }
        // Let the cars land and get going before measuring.
        for (int i = 0; i < 150; i++)
        {
            _world.Step(0.02f);
            _bare.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _physics.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareStep() => _bare.Step();

    [Benchmark]
    public void Step() => _world.Step(0.02f);

    [Benchmark]
    public bool Raycast() => _physics.Raycast(new Vector3(3.3f, 10f, 7.1f), -Vector3.UnitY, out _, 20f, 1 << TerrainLayer);

    [Benchmark]
    public int SphereOverlap() => _physics.SphereOverlap(Vector3.Zero, 5f, _buffer, 1 << VehicleLayer);

    [Benchmark]
    public bool SphereCast() => _physics.SphereCast(new Vector3(-40f, 1f, 0f), 1f, Vector3.UnitX, out _, 30f, 1 << VehicleLayer);

    private static HeightFieldCollider BuildTerrain(Scene scene, int cells, float cell)
    {
        int n = cells + 1;
        float half = cells * cell / 2f;
        var lines = new float[n];
        for (int i = 0; i < n; i++) lines[i] = i * cell - half;
        var heights = new float[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                heights[z * n + x] = 0.4f * MathF.Sin(lines[x] * 0.05f) * MathF.Cos(lines[z] * 0.04f);
        var terrain = scene.CreateObject("terrain");
        terrain.Layer = TerrainLayer;
        var land = terrain.AddComponent<HeightFieldCollider>();
        land.SetGrid(lines, lines, heights);
        return land;
    }

    /// <summary>The library on its own: the land's triangles, box cars and four spring wheels a car found by the tree's ray cast.</summary>
    private sealed class Bare : IDisposable
    {
        private const float Dt = 0.02f, Mass = 500f, Travel = 0.3f, Radius = 0.4f, Spring = 35000f, Damper = 4500f;
        private static readonly Vector3 CenterOfMass = new(0, 0.3f, 0);
        private static readonly Vector3[] Mounts = [new(-0.9f, 0, 1.4f), new(0.9f, 0, 1.4f), new(-0.9f, 0, -1.4f), new(0.9f, 0, -1.4f)];

        private readonly Jitter2.World _world = new() { SolveMode = Jitter2.SolveMode.Deterministic };
        private readonly List<RigidBody> _cars = [];
        private readonly DynamicTree.RayCastFilterPre _pre;
        private readonly DynamicTree.RayCastFilterPost _post = static r => r.Normal.LengthSquared() > 0f;
        private RigidBody? _self;

        public Bare(HeightFieldCollider land)
        {
            _world.Gravity = new JVector(0, -9.81f, 0);
            _pre = proxy => proxy is RigidBodyShape s && s.RigidBody != _self;
            var (vertices, indices) = land.ToMesh();
            var mesh = new TriangleMesh(Array.ConvertAll(vertices, v => (JVector)v), indices, ignoreDegenerated: true);
            var ground = _world.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            var shapes = TriangleShape.CreateAllShapes(mesh).ToList();
            ground.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            foreach (var shape in shapes) _world.DynamicTree.DeactivateProxy(shape);
        }

        public void AddCar(Vector3 position)
        {
            var body = _world.CreateRigidBody();
            body.AddShape(new TransformedShape(new BoxShape(1.8f, 0.7f, 4f), new JVector(0, 0.5f - CenterOfMass.Y, 0)), MassInertiaUpdateMode.Preserve);
            body.SetMassInertia(Mass);
            body.Position = position + CenterOfMass;
            _cars.Add(body);
        }

        public void Step()
        {
            for (int c = 0; c < _cars.Count; c++)
            {
                var body = _cars[c];
                _self = body;
                var rotation = new Quaternion(body.Orientation.X, body.Orientation.Y, body.Orientation.Z, body.Orientation.W);
                var up = Vector3.Transform(Vector3.UnitY, rotation);
                var forward = Vector3.Transform(Vector3.UnitZ, rotation);
                Vector3 position = body.Position, velocity = body.Velocity, spin = body.AngularVelocity;
                for (int w = 0; w < Mounts.Length; w++)
                {
                    var mount = position + Vector3.Transform(Mounts[w] - CenterOfMass, rotation);
                    if (!_world.DynamicTree.RayCast(mount, -up, Travel + Radius, _pre, _post, out _, out _, out float distance)) continue;
                    var pointVelocity = velocity + Vector3.Cross(spin, mount - position);
                    float compression = Travel - Math.Clamp(distance - Radius, 0f, Travel);
                    float force = MathF.Max(0f, Spring * compression - Damper * Vector3.Dot(pointVelocity, up));
                    float drive = Vector3.Dot(velocity, forward) < 8f ? 300f / Radius : 0f;
                    body.ApplyImpulse(up * (force * Dt) + forward * (drive * Dt), mount, true);
                }
            }
            _self = null;
            _world.Step(Dt, false);
        }

        public void Dispose() => _world.Dispose();
    }

    private static void BuildCar(Scene scene, Vector3 position)
    {
        var root = scene.CreateObject("car");
        root.Layer = VehicleLayer;
        root.Transform.Position = position;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 500f;
        rb.CenterOfMass = new Vector3(0, 0.3f, 0);
        var shell = root.CreateChild("shell");
        shell.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.7f, 4f);
        var wheels = new WheelCollider[4];
        var places = new[] { new Vector3(-0.9f, 0, 1.4f), new Vector3(0.9f, 0, 1.4f), new Vector3(-0.9f, 0, -1.4f), new Vector3(0.9f, 0, -1.4f) };
        for (int i = 0; i < 4; i++)
        {
            var w = root.CreateChild("wheel" + i);
            w.Transform.LocalPosition = places[i];
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].GroundMask = 1 << TerrainLayer;
        }
        wheels[0].SteerAngle = wheels[1].SteerAngle = 15f;
        root.AddComponent<CircleDriver>().Wheels = wheels;
    }

    /// <summary>Drives in a circle at about 8 m/s, as an idle racer's AI holds its speed.</summary>
    private sealed class CircleDriver : Component
    {
        public WheelCollider[] Wheels = [];

        protected override void OnPhysicsStep()
        {
            float rimSpeed = Wheels[2].Rpm * 2f * MathF.PI / 60f * Wheels[2].Radius;
            float torque = rimSpeed < 8f ? 300f : 0f;
            for (int i = 0; i < Wheels.Length; i++) Wheels[i].MotorTorque = torque;
        }
    }
}

/// <summary>
/// The physics library's own floor: one step of a world that holds a single moving box and nothing else. The
/// library walks its whole table of potential pairs every step, however few there are, so this is what any
/// headless frame with physics pays before it simulates anything.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsFloorBenchmarks
{
    private Jitter2.World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new Jitter2.World { SolveMode = Jitter2.SolveMode.Deterministic };
        var body = _world.CreateRigidBody();
        body.AddShape(new BoxShape(1f));
        body.AffectedByGravity = false;
        body.Velocity = new JVector(1f, 0f, 0f);
        for (int i = 0; i < 100; i++) _world.Step(0.02f, false);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void EmptyStep() => _world.Step(0.02f, false);
}
