/*
 * Measures one world step with a chosen number of cars driving round a circular path. Setup builds
 * the scene in order: terrain, path and location, then the services in a container, then the cars
 * from the factory bound to it, and finally 300 unmeasured steps. Frame then advances that same
 * world, so each call continues from the state the last one left. The race state and boosters are
 * made by reflection without running their constructors, and hold only what the helpers at the end
 * put in them.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Content.VehicleTemplates;
using R3;
using Sources.AI;
using Sources.Core;
using Sources.Game;
using Vaskelt.Engine.Audio;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Game.Content.Audio;

namespace Vaskelt.Benchmarks;

/// <summary>
/// One 1/60 s frame of the race, headless: the physics steps of every car on its wheels and the drivers
/// steering, dodging and powering their wheels, plus the vehicles' frame work (tyres, fall check).
/// Cars are the real templates on flat land (a height field, as in the game), spread evenly round a loop.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DrivingBenchmarks
{
    private World _world = null!;
    private PhysicsWorld _physics = null!;

    /// <summary>
    /// The radius grows with this count at 14 m of arc a car, so the spacing stays equal and only
    /// the number of cars differs between results: about 45 m for 20 cars, 446 m for 200. The 30 m
    /// minimum matters only below 14 cars.
    /// </summary>
    [Params(20, 50, 100, 200)]
    public int Cars;

    [GlobalSetup]
    public void Setup()
    {
        GameLayers.Define();
        _world = new World();
        AudioSetup.Install(_world, new SilentAudioBackend());
        // The scene's builder does nothing; all objects are created by hand below.
        _world.Scenes.Register("Race", _ => { });
        var scene = _world.Scenes.LoadScene("Race");
        _physics = PhysicsWorld.Of(_world);

        // A loop long enough for 12 m between cars, on a terrain that covers it.
        float radius = MathF.Max(30f, Cars * 14f / MathF.Tau);
        var terrain = scene.CreateObject("Terrain");
        terrain.Layer = GameLayers.Terrain;
        // The side is the loop's diameter plus 60 m, rounded up to whole 8 m cells: 20 cars need
        // 149.1 m, so 19 cells.
        int cells = (int)MathF.Ceiling((radius * 2f + 60f) / 8f);
        var (xs, zs, heights) = TriangleGrid.FlatField(cells, 8f);
        terrain.AddComponent<HeightFieldCollider>().SetGrid(xs, zs, heights);

        var points = new List<PathPoint>();
        // 20 cars get the minimum of 12 control points, 200 cars get 100.
        int controls = Math.Max(12, Cars / 2);
        for (int i = 0; i < controls; i++)
        {
            // The angle stops one step short of a full turn, so the first point is not repeated at
            // the end.
            float a = i / (float)controls * MathF.Tau;
            points.Add(new PathPoint(radius * MathF.Cos(a), 0f, radius * MathF.Sin(a)));
        }
        var locationObject = scene.CreateObject("Location");
        var location = locationObject.AddComponent<Location>();
        location.Path = PathBuilder.Build(locationObject, points, null);
        location.LocationName = "Bench";
        location.VehicleType = VehicleType.Car;
        location.MapData = new MapToken { MapName = "Bench" };

        // The location and the container share this one bus, and its signals are declared before
        // either receives it.
        var bus = new SignalBus();
        GameSignals.DeclareAll(bus);
        location.Construct(bus);
        var services = scene.CreateObject("Services");
        // Switched off before the managers are added, so they join an inactive object.
        services.SetActive(false);
        var locations = services.AddComponent<LocationsManager>();
        var container = new Container(scene);
        container.BindInstance(bus);
        container.BindInstance(GameState(locations));
        container.BindInstance(Boosters());
        container.BindInstance(AudioManagerFactory.Build(scene.CreateObject("Audio"), Clips()));
        container.BindInstance(services.AddComponent<GameController>());
        var factory = VehicleTemplates.BindFactories(container);
        var nodes = location.Path.GetNodes();
        for (int i = 0; i < Cars; i++)
        {
            // Spreads the cars by node index: with 100 nodes and 20 cars, car 3 starts at node 15.
            // The long keeps the product from overflowing.
            int node = (int)((long)i * nodes.Count / Cars);
            var at = nodes[node].Position;
            // The modulo lets a car on the last node face node 0. This next node is also the one
            // given as PathNode, so the car starts by heading forwards.
            var next = nodes[(node + 1) % nodes.Count].Position;
            factory.Create(VehicleType.Car, new VehicleSpawnData
            {
                Location = location, Path = location.Path, Position = at, Rotation = MathUtil.LookRotation(next - at),
                PathNode = (node + 1) % nodes.Count, IsOnStartingPath = false, PreviousCarColorIndex = -1,
            });
        }
        // Past the grace period and up to speed before measuring.
        for (int i = 0; i < 5 * 60; i++) _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _physics.Dispose();

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);

    /// <summary>
    /// Covers non-public members too, as the state's locations manager is set through its field.
    /// </summary>
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // The race state and boosters hold just the values driving reads: the real services need the whole economy.
    private static ActualGameState GameState(LocationsManager locations)
    {
        // No constructor or field initialiser runs, so whatever is not set below stays null or
        // zero. If driving starts to read another member, it has to be set here as well.
        var state = (ActualGameState)RuntimeHelpers.GetUninitializedObject(typeof(ActualGameState));
        Set(state, nameof(ActualGameState.ActualVehicleSpeedCoefficient), new ReactiveProperty<float>(1f));
        Set(state, nameof(ActualGameState.ActualBoostTimeIncr), new ReactiveProperty<float>(0f));
        Set(state, nameof(ActualGameState.ActualCarsLevel), new ReactiveProperty<int>(0));
        // Named by a string, so renaming the field still compiles and fails only when Setup runs;
        // nameof guards the others.
        typeof(ActualGameState).GetField("_locationsManager", Instance)!.SetValue(state, locations);
        return state;
    }

    private static BoostersManager Boosters()
    {
        var boosters = (BoostersManager)RuntimeHelpers.GetUninitializedObject(typeof(BoostersManager));
        // An empty dictionary rather than null: lookups work and find no booster.
        typeof(BoostersManager).GetField(nameof(BoostersManager.BoosterRemainingSeconds), Instance)!
            .SetValue(boosters, new Dictionary<BoosterType, float>());
        return boosters;
    }

    /// <summary>
    /// The property needs a setter, though it may be private; without one SetValue throws.
    /// </summary>
    private static void Set(object target, string property, object value) =>
        target.GetType().GetProperty(property, Instance)!.SetValue(target, value);

    private static GameSoundSet Clips()
    {
        // Ten zero samples made in memory, so no sound file is read for these clips.
        static AudioClip Clip(string name) => new(name, new float[10], 100);
        return new GameSoundSet([Clip("boost")], [Clip("click")], Clip("upgrade"), Clip("blip"), Clip("counter"), Clip("race"), Clip("challenge"));
    }

}
