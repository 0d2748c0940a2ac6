/*
 * Builds a small world in which tests drive real vehicles: a scene with physics, a location with
 * its path, signals, services, and a container that supplies the vehicle factory. A test creates
 * the fixture, spawns cars through SpawnCar or SpawnCarOnLoop, advances time with Run or RunSteps,
 * then reads the cars or the signals gathered in Fired. Simulated time passes only through
 * World.Step. The constructor's order matters: signals are declared before they are subscribed to,
 * and bindings are made before the effects tree is injected.
 */
using System.Numerics;
using Content.VehicleTemplates;
using Sources.AI;
using Sources.Core;
using Sources.Game;
using Sources.Signals;
using Vaskelt.Engine.Audio;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Game.Content.Audio;
using TrackPath = Sources.AI.Path;

namespace Vaskelt.Game.Tests.AI;

/// <summary>
/// A flat terrain with a closed test track of ten control points and a short lead-in, the services a
/// vehicle talks to, and a container that builds vehicles from the real templates (of the shipped model table
/// unless given other rows).
/// </summary>
internal sealed class DrivingFixture : IDisposable
{
    /// <summary>
    /// Seconds of simulated time per world step, so 50 steps make one second.
    /// </summary>
    public const float Step = 0.02f;

    /// <summary>
    /// A stadium as long as the shipped tracks: two 37 m straights joined by bends of 21 m radius, about
    /// 200 m of road.
    /// </summary>
    public static readonly PathPoint[] TestLoop = Scaled(
    [
        new(0.0f, 0f, -14.6f), new(13.14f, 0f, -14.6f), new(25.77f, 0f, -7.3f), new(25.77f, 0f, 7.3f), new(13.14f, 0f, 14.6f),
        new(0.0f, 0f, 14.6f), new(-13.14f, 0f, 14.6f), new(-25.77f, 0f, 7.3f), new(-25.77f, 0f, -7.3f), new(-13.14f, 0f, -14.6f),
    ]);

    /// <summary>
    /// Static initialisers run in textual order, so this has to stay above SpawnRotation, which
    /// reads it while the class is being initialised.
    /// </summary>
    public static readonly PathPoint[] TestLeadIn = Scaled([new(-24.82f, 0f, -27.74f), new(-11.68f, 0f, -19.71f)]);

    /// <summary>
    /// Enlarges the points about the origin: the straight from x = -13.14 to 13.14 is 26.28 m as
    /// written and 36.8 m after the factor of 1.4.
    /// </summary>
    private static PathPoint[] Scaled(PathPoint[] points) => points.Select(p => new PathPoint(p.Position * 1.4f)).ToArray();

    /// <summary>The spawn point's heading: along the lead-in.</summary>
    public static readonly Quaternion SpawnRotation =
        Vaskelt.Engine.Mathematics.MathUtil.LookRotation(TestLeadIn[1].Position - TestLeadIn[0].Position);

    public readonly World World = new() { RethrowComponentExceptions = true };
    public readonly Scene Scene;
    public readonly PhysicsWorld Physics;
    public readonly SignalBus Bus = new();
    public readonly ActualGameState GameState;
    public readonly BoostersManager Boosters;
    public readonly GameController GameController;
    public readonly AudioManager Audio;
    public readonly SilentAudioBackend AudioBackend = new();
    public readonly Container Container;
    public readonly LocationsManager Locations;
    public readonly ChallengesController Challenges;
    public readonly EffectsManager Effects;
    public readonly Location Location;
    public readonly TrackPath Path;
    public readonly List<object> Fired = [];

    /// <summary>
    /// A null loop, lead-in or model list selects the default one. Passing withLeadIn as false
    /// leaves the starting nodes out of the path even if a lead-in is given.
    /// </summary>
    public DrivingFixture(IReadOnlyList<PathPoint>? loop = null, IReadOnlyList<PathPoint>? leadIn = null, bool withLeadIn = true,
        IEnumerable<VehicleModelRow>? models = null)
    {
        GameLayers.Define();
        AudioSetup.Install(World, AudioBackend);
        World.Scenes.Register("Track", _ => { });
        Scene = World.Scenes.LoadScene("Track");
        Physics = PhysicsWorld.Of(World);
        GameLayers.SetUpCollisions(Physics);

        var terrain = Scene.CreateObject("Terrain");
        terrain.Layer = GameLayers.Terrain;
        var (vertices, indices) = TriangleGrid.Flat(30, 8f);
        terrain.AddComponent<MeshCollider>().SetMesh(vertices, indices);

        var locationObject = Scene.CreateObject("Location");
        Location = locationObject.AddComponent<Location>();
        Path = PathBuilder.Build(locationObject, loop ?? TestLoop, withLeadIn ? leadIn ?? TestLeadIn : null);
        Location.Path = Path;
        var spawn = locationObject.CreateChild("Spawn").Transform;
        // The spawn point sits on the first lead-in point even when the path was built without a
        // lead-in, and its heading comes from TestLeadIn even when another lead-in is given.
        spawn.SetPositionAndRotation((leadIn ?? TestLeadIn)[0].Position, SpawnRotation);
        Location.CarSpawnPoint = spawn;
        Location.LocationName = "TestTrack";
        Location.VehicleType = VehicleType.Car;
        Location.MapData = new MapToken { MapName = "TestTrack" };

        GameSignals.DeclareAll(Bus);
        // Runs after DeclareAll because it only adds what is still undeclared, and before the
        // subscriptions below, which name these signals.
        DeclareDrivingSignals(Bus);
        Location.Construct(Bus);
        // These handlers append to one list, so Fired keeps the signals in the order they arrived,
        // whatever their type.
        Bus.Subscribe<VehicleBoostedSignal>(s => Fired.Add(s));
        Bus.Subscribe<VehicleRescuedSignal>(s => Fired.Add(s));
        Bus.Subscribe<VehicleDestroyedSignal>(s => Fired.Add(s));
        Bus.Subscribe<VehicleDestroyedRewardSignal>(s => Fired.Add(s));
        Bus.Subscribe<BurningVehicleTapped>(s => Fired.Add(s));
        Bus.Subscribe<ITargetDiedSignal>(s => Fired.Add(s));

        var services = Scene.CreateObject("Services");
        // Switched off before any component joins it, so the services added below are on an
        // inactive object from the start.
        services.SetActive(false);
        GameState = TestServices.GameState(speedCoefficient: 1f, services);
        // Relies on the GameState call above, which is handed this object: the manager is looked
        // up on it, not created here.
        Locations = services.GetComponent<LocationsManager>()!;
        TestServices.SetCurrentLocation(Locations, Location);
        Boosters = TestServices.Boosters();
        // Kept inactive: only its tap-reward switch matters here.
        GameController = services.AddComponent<GameController>();
        Audio = AudioManagerFactory.Build(Scene.CreateObject("Audio"), TestServices.Clips);

        Container = new Container(Scene);
        Container.BindInstance(Bus);
        Container.BindInstance(GameState);
        Container.BindInstance(Boosters);
        Container.BindInstance(Audio);
        Container.BindInstance(GameController);
        Container.BindInstance(Location);
        Container.BindInstance(Locations);
        Challenges = services.AddComponent<ChallengesController>();
        Container.BindInstance(Challenges);
        Effects = Scene.CreateObject("EffectsManager").AddComponent<EffectsManager>();
        Container.BindInstance(Effects);
        global::Content.Weapons.WeaponEffectTemplates.BindFactories(Container);
        global::Content.Weapons.ProjectileTemplates.BindPools(Container);
        VehicleTemplates.BindFactories(Container, models ?? VehicleModelTable.All);
        global::Content.Zombies.ZombieTemplates.BindFactory(Container);
        // Injection comes last, once the instances, factories and pools that the effects tree may
        // ask for are bound.
        Container.InjectTree(Effects.SceneObject);
        // Bound instances are used as they are: the game controller's own start-up is not part of these tests.
    }

    /// <summary>Signals of the vehicles, declared here until the game's catalogue lists them.</summary>
    public static void DeclareDrivingSignals(SignalBus bus)
    {
        // Both helpers skip a signal that is already declared, so this method can follow any other
        // catalogue, or be called twice, without declaring a signal a second time.
        void Optional<T>() { if (!bus.IsDeclared<T>()) bus.DeclareOptionalSignal<T>(); }
        void Expected<T>() { if (!bus.IsDeclared<T>()) bus.DeclareSignal<T>(); }
        Expected<VehicleDestroyedSignal>();
        Optional<ITargetDiedSignal>();
        Optional<VehicleBoostedSignal>();
        Optional<BurningVehicleTapped>();
        Optional<VehicleDestroyedRewardSignal>();
        Optional<VehicleRescuedSignal>();
    }

    /// <summary>A finish line across the main loop's first node, reporting to the location.</summary>
    public void AddFinishLine()
    {
        // The line stands on node 0 and its local z axis points at node 1, which is the driving
        // direction there.
        var nodes = Path.GetNodes();
        var line = Location.SceneObject.CreateChild("FinishLine");
        line.Transform.SetPositionAndRotation(nodes[0].Position,
            Vaskelt.Engine.Mathematics.MathUtil.LookRotation(nodes[1].Position - nodes[0].Position));
        var trigger = line.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Local x runs across the road, so the box is 14 m wide, 3 m high and half a metre thick
        // along the road. The centre at 1.5 m puts its lower edge level with the node.
        trigger.Size = new Vector3(14f, 3f, 0.5f);
        trigger.Center = new Vector3(0f, 1.5f, 0f);
        line.AddComponent<FinishLineTrigger>().Location = Location;
        Location._finishLine = line;
    }

    /// <summary>The vehicles manager of this track, made through the container as the game makes it.</summary>
    public VehiclesManager StartVehiclesManager(int cars)
    {
        // Set before the manager is instantiated, so the car count is already in the game state
        // when its construction begins.
        GameState.ActualCarsLevel.Value = cars;
        return Container.Instantiate<VehiclesManager>();
    }

    /// <summary>
    /// Throws unless exactly one signal of this type was recorded, so it also asserts the count;
    /// use Count when none or several are acceptable.
    /// </summary>
    public T Fired1<T>() => Fired.OfType<T>().Single();
    public int Count<T>() => Fired.OfType<T>().Count();

    /// <summary>
    /// The defaults describe a car at the start of the standard lead-in. They do not follow a
    /// custom loop or lead-in given to the constructor, so such a test has to pass its own position
    /// and rotation.
    /// </summary>
    public VehicleSpawnData SpawnData(Vector3? position = null, Quaternion? rotation = null, int node = 0, bool startingPath = true,
        int previousColor = -1) => new()
    {
        Location = Location,
        Path = Path,
        Position = position ?? TestLeadIn[0].Position,
        Rotation = rotation ?? SpawnRotation,
        PathNode = node,
        IsOnStartingPath = startingPath,
        PreviousCarColorIndex = previousColor,
    };

    /// <summary>An ordinary car on the main loop at node <paramref name="node"/>, facing the next one.</summary>
    public Car SpawnCarOnLoop(int node = 0, float sideOffset = 0f)
    {
        // Indices wrap round the loop: on a path of 10 nodes, node 9 places the car there, faces
        // it to node 0 and makes 0 its target. The offset is measured along the car's own x axis,
        // so it shifts the car sideways whatever its heading.
        var nodes = Path.GetNodes();
        var at = nodes[node % nodes.Count].Position;
        var next = nodes[(node + 1) % nodes.Count].Position;
        var rotation = Vaskelt.Engine.Mathematics.MathUtil.LookRotation(next - at);
        var side = Vector3.Transform(Vector3.UnitX, rotation);
        return SpawnCar(SpawnData(at + side * sideOffset, rotation, (node + 1) % nodes.Count, false));
    }

    public Car SpawnCar(VehicleSpawnData data) => (Car)Container.Resolve<VehicleFactory>().Create(VehicleType.Car, data)!;

    public void Run(float seconds)
    {
        // Rounded, not truncated, because a float quotient can land just below a whole number: 3.2
        // s should give 160 steps, not 159. A time of half a step or less gives none.
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++) World.Step(Step);
    }

    public void RunSteps(int steps)
    {
        for (int i = 0; i < steps; i++) World.Step(Step);
    }


    /// <summary>
    /// Tests that build several fixtures, one per random seed for instance, release each physics
    /// world through this.
    /// </summary>
    public void Dispose() => Physics.Dispose();
}
