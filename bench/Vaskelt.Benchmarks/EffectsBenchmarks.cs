using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Transform = Vaskelt.Engine.Scenes.Transform;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Color = Vaskelt.Engine.Rendering.Color;

namespace Vaskelt.Benchmarks;

/// <summary>
/// One frame of effects in steady play: smoking, trailing cars driving round a circle, simulated, written into
/// the shared effect batch and drawn by the game's own backend in a hidden window, so the effects stream into
/// the buffer it keeps as they do in the game. Needs a display with OpenGL 3.3 (on a server, run it under
/// Xvfb). Allocation should be 0.
/// </summary>
[MemoryDiagnoser]
public class EffectsBenchmarks
{
    private World _world = null!;
    private Renderer _renderer = null!;
    private RaylibRenderBackend? _backend;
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
        OpenHiddenWindow();
        _backend = new RaylibRenderBackend();
        _renderer = new Renderer(_world, _backend);
        for (int i = 0; i < 200; i++) Frame();
    }

    private static void OpenHiddenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "Vaskelt effects benchmark");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The effects benchmark draws with the game's backend and needs a display with OpenGL 3.3.");
        Raylib.SetTargetFPS(0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _backend?.Dispose();
        Raylib.CloseWindow();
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
}
