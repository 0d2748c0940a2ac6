using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Benchmarks;

/// <summary>
/// One frame of effects in steady play: smoking, trailing cars driving round a circle, simulated and
/// written into the shared effect batch (drawn by a backend that only counts). Allocation should be 0.
/// </summary>
[MemoryDiagnoser]
public class EffectsBenchmarks
{
    private World _world = null!;
    private Renderer _renderer = null!;
    private readonly List<Transform> _cars = [];
    private float _angle;

    [Params(23, 60)]
    public int Cars;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Scenes.Register("Bench", _ => { });
        var scene = _world.Scenes.LoadScene("Bench");
        for (int i = 0; i < Cars; i++)
        {
            var car = scene.CreateObject($"Car {i}");
            car.AddComponent<BlobShadow>();
            var smoke = car.CreateChild("Smoke").AddComponent<ParticleSystem>();
            smoke.EmissionRate = 12;
            smoke.StartLifetime = new FloatRange(0.8f, 1.4f);
            smoke.SimulationSpace = SimulationSpace.World;
            smoke.ColorOverLifeEnd = Color.White.WithAlpha(0);
            for (int side = -1; side <= 1; side += 2)
            {
                var trail = car.CreateChild("Trail").AddComponent<TrailRenderer>();
                trail.Transform.LocalPosition = new Vector3(side, 0, -1.3f);
                trail.Alignment = RibbonAlignment.Horizontal;
            }
            _cars.Add(car.Transform);
        }
        var camera = scene.CreateObject("Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 60, -60);
        camera.Transform.LookAt(Vector3.Zero);
        _renderer = new Renderer(_world, new CountingBackend());
        for (int i = 0; i < 200; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _angle += 0.01f;
        for (int i = 0; i < _cars.Count; i++)
        {
            float a = _angle + MathF.Tau * i / _cars.Count;
            _cars[i].Position = new Vector3(MathF.Cos(a) * 40, 0, MathF.Sin(a) * 40);
        }
        _world.Step(1f / 60f);
        _renderer.Render();
    }

    private sealed class CountingBackend : IRenderBackend
    {
        public int Meshes;
        public bool IsHeadless => false;
        public Vector2 ScreenSize => new(1280, 720);
        public void BeginFrame(RenderSettings settings) { }
        public void BeginWorld(in CameraView view, RenderSettings settings) { }
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) => Meshes++;
        public void EndWorld() { }
        public void FillRect(Rect rect, Color color, float cornerRadius = 0) { }
        public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint) { }
        public void DrawText(Vaskelt.Engine.UI.Font font, Utf8Text text, Vector2 position, float size, float spacing, Color color) { }
        public Vector2 MeasureText(Vaskelt.Engine.UI.Font font, Utf8Text text, float size, float spacing) => Vector2.Zero;
        public bool EndFrame(string? screenshotPath = null) => true;
        public void Dispose() { }
    }
}
