using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Benchmarks;

/// <summary>
/// One physics step (0.02 s) of cars on four ray-cast wheels circling on a large terrain mesh,
/// and the per-call cost of the queries the game runs every step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int TerrainLayer = 8;
    private const int VehicleLayer = 9;

    private World _world = null!;
    private PhysicsWorld _physics = null!;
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

        BuildTerrain(scene, cells: 100, cell: 4f);
        int perRow = (int)MathF.Ceiling(MathF.Sqrt(Cars));
        for (int i = 0; i < Cars; i++)
        {
            var position = new Vector3((i % perRow - perRow / 2f) * 25f, 1.5f, (i / perRow - perRow / 2f) * 25f);
            BuildCar(scene, position);
        }
        // Let the cars land and get going before measuring.
        for (int i = 0; i < 150; i++) _world.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _physics.Dispose();

    [Benchmark]
    public void Step() => _world.Step(0.02f);

    [Benchmark]
    public bool Raycast() => _physics.Raycast(new Vector3(3.3f, 10f, 7.1f), -Vector3.UnitY, out _, 20f, 1 << TerrainLayer);

    [Benchmark]
    public int SphereOverlap() => _physics.SphereOverlap(Vector3.Zero, 5f, _buffer, 1 << VehicleLayer);

    [Benchmark]
    public bool SphereCast() => _physics.SphereCast(new Vector3(-40f, 1f, 0f), 1f, Vector3.UnitX, out _, 30f, 1 << VehicleLayer);

    private static void BuildTerrain(Scene scene, int cells, float cell)
    {
        int n = cells + 1;
        float half = cells * cell / 2f;
        var vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float px = x * cell - half, pz = z * cell - half;
                vertices[z * n + x] = new Vector3(px, 0.4f * MathF.Sin(px * 0.05f) * MathF.Cos(pz * 0.04f), pz);
            }
        var indices = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        var terrain = scene.CreateObject("terrain");
        terrain.Layer = TerrainLayer;
        terrain.AddComponent<MeshCollider>().SetMesh(vertices, indices);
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
