using System.Numerics;
using Content.Locations;
using Content.Tracks;
using Sources.AI;
using Sources.Core;
using Sources.Game;
using Sources.Signals;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Game.Tests.Locations;
using Vaskelt.Game.Tests.Core;

namespace Vaskelt.Game.Tests.Tracks;

/// <summary>Every shipped location built into a headless world with its physics.</summary>
public class TrackTests
{
    private static readonly List<LocationData> Shipped = LocationDataLoader.LoadAll();

    public static TheoryData<string> Names => new(Shipped.Select(d => d.LocationName));

    private sealed class Built
    {
        public required World World;
        public required Scene Scene;
        public required Location Location;
        public required LocationData Data;
        public required SignalBus Bus;
        public readonly List<FinishLineCrossedSignal> Finishes = [];
    }

    private static Built Build(string name)
    {
        GameLayers.Define();
        var data = Shipped.Single(d => d.LocationName == name);
        var world = new World { RethrowComponentExceptions = true };
        var scene = world.LoadEmptyScene();
        PhysicsWorld.Of(world);
        var bus = new SignalBus();
        GameSignals.DeclareAll(bus);
        var root = LocationBuilder.CreateTemplate(data).BuildInactive(scene);
        var location = root.GetComponent<Location>()!;
        location.Construct(bus);
        root.SetActive(true);
        var built = new Built { World = world, Scene = scene, Location = location, Data = data, Bus = bus };
        bus.Subscribe<FinishLineCrossedSignal>(s => built.Finishes.Add(s));
        world.Step(0.02f);
        return built;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_path_is_a_closed_evenly_spaced_loop_of_about_the_lap_time_that_new_cars_join_from_a_pit_lane(string name)
    {
        var b = Build(name);
        var nodes = b.Location.Path.GetNodes();
        var start = b.Location.Path.GetStartingNodes();
        Assert.True(nodes.Count >= 8, $"{name}: only {nodes.Count} nodes");
        Assert.All(nodes, n => Assert.False(n.IsStartingNode));

        // Closed: the step from the last node back to the first is a step like any other.
        var steps = Enumerable.Range(0, nodes.Count).Select(i => Vector3.Distance(nodes[i].Position, nodes[(i + 1) % nodes.Count].Position)).ToList();
        Assert.InRange(steps.Max() / steps.Min(), 1f, 1.3f);
        float lap = steps.Sum() / b.Data.Track.NominalSpeed;
        Assert.InRange(lap, b.Data.Track.LapSeconds * 0.85f, b.Data.Track.LapSeconds * 1.2f);

        // New cars appear in a pit lane, so far from the loop that passing traffic (anywhere across the road,
        // with its body) never enters the spawn zone and holds spawning back; the lane leads onto the loop.
        var spawn = b.Location.CarSpawnPoint;
        var geometry = TrackBuilder.GeometryOf(b.Data);
        float clearance = VehiclesManager.SpawnZoneRadius + geometry.HalfWidth + 2f;
        Assert.True(geometry.DistanceToLoop(spawn.Position.X, spawn.Position.Z) > clearance, $"{name}: loop traffic passes through the spawn zone");
        Assert.True(start.Count >= 2, $"{name}: no starting path from the spawn point");
        Assert.All(start, n => Assert.True(n.IsStartingNode));
        Assert.True(Vector3.Distance(start[0].Position, spawn.Position) < VehiclesManager.SpawnZoneRadius, $"{name}: new cars join outside the spawn zone");
        Assert.True(Vector3.Dot(Vector3.Normalize(start[1].Position - spawn.Position), spawn.Forward) > 0.9f, $"{name}: new cars do not face the lead-in");
        // It ends a step before the loop's first node and joins it in the direction of travel, nearly tangentially.
        Assert.InRange(Vector3.Distance(start[^1].Position, nodes[0].Position), 1f, 1.5f * PathBuilder.DefaultNodeSpacing);
        var join = Vector3.Normalize(nodes[0].Position - start[^1].Position);
        var along = Vector3.Normalize(nodes[1].Position - nodes[^1].Position);
        Assert.True(Vector3.Dot(join, along) > 0.94f, $"{name}: the lead-in meets the loop at a steep angle");

        // Node values from the data reach the nodes of their stretch.
        foreach (var v in b.Data.Track.NodeValues)
            Assert.Contains(nodes, n => n.AfterNodeMaxSpeed == v.AfterNodeMaxSpeed && n.AfterNodeTorque == v.AfterNodeTorque);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_road_lies_on_flat_terrain_under_every_node_across_its_whole_width(string name)
    {
        var b = Build(name);
        var physics = PhysicsWorld.Of(b.World);
        int terrain = Layers.GetMask("Terrain");
        float half = b.Data.Track.RoadWidth * 0.5f;
        var nodes = b.Location.Path.GetNodes();
        var all = nodes.Concat(b.Location.Path.GetStartingNodes()).ToList();
        for (int i = 0; i < all.Count; i++)
        {
            var node = all[i].Position;
            var next = all[(i + 1) % all.Count].Position;
            var along = next - node;
            along.Y = 0;
            var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
            foreach (float offset in new[] { 0f, -half, half })
            {
                var from = node + across * offset + new Vector3(0, 5f, 0);
                Assert.True(physics.Raycast(from, -Vector3.UnitY, out var hit, 20f, terrain), $"{name}: nothing under node {i} at {offset:0.0} m");
                Assert.Equal(GameLayers.Terrain, hit.Collider!.SceneObject.Layer);
                Assert.True(MathF.Abs(hit.Point.Y - node.Y) < 0.05f, $"{name}: the land under node {i} at {offset:0.0} m is at {hit.Point.Y:0.00}, the road at {node.Y:0.00}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_finish_line_lies_across_the_loop_and_its_trigger_reports_vehicles_passing_through(string name)
    {
        var b = Build(name);
        var finish = b.Location._finishLine.Transform;
        var loop = TrackBuilder.GeometryOf(b.Data).Loop;
        var nearest = loop.OrderBy(p => Vector3.Distance(p, finish.Position)).First();
        int k = Array.IndexOf(loop, nearest);
        var tangent = Vector3.Normalize(loop[(k + 1) % loop.Length] - loop[(k - 1 + loop.Length) % loop.Length]);
        Assert.True(Vector3.Distance(nearest, finish.Position) < 1f, $"{name}: the finish line is off the loop");
        Assert.True(Vector3.Dot(tangent, finish.Forward) > 0.95f, $"{name}: the finish line does not face the direction of travel");

        // A vehicle body drives through; a body that is no vehicle does too, beside it.
        var car = Body(b, "Car", finish.Position - finish.Forward * 6f + new Vector3(0, 1f, 0), finish.Forward * 20f, Location.VehicleTag);
        var vehicle = car.SceneObject.AddComponent<RecordingVehicle>();
        Body(b, "Crate", finish.Position - finish.Forward * 6f + finish.Right * 3f + new Vector3(0, 1f, 0), finish.Forward * 20f, "Untagged");
        for (int i = 0; i < 40; i++) b.World.Step(0.02f);
        Assert.Single(b.Finishes);
        Assert.Same(vehicle, b.Finishes[0].Vehicle);
    }

    private static Rigidbody Body(Built b, string name, Vector3 at, Vector3 velocity, string tag)
    {
        var o = b.Scene.CreateObject(name);
        o.Tag = tag;
        o.Layer = GameLayers.Vehicles;
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 3.6f);
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = velocity;
        return body;
    }

    [Fact]
    public void Each_location_brings_its_own_sky_and_light_whenever_it_is_shown()
    {
        var desert = Build("Desert");
        var moonData = Shipped.Single(d => d.LocationName == "Moon");
        var moon = LocationBuilder.CreateTemplate(moonData).BuildInactive(desert.Scene);
        var settings = RenderSettings.Of(desert.World);
        Assert.Equal(Color.FromHex(desert.Data.Colors.SkyTop), settings.SkyTop);

        desert.Location.SceneObject.SetActive(false);
        moon.SetActive(true);
        Assert.Equal(Color.FromHex(moonData.Colors.SkyTop), settings.SkyTop);
        Assert.Equal(Color.FromHex(moonData.Colors.SkyBottom), settings.SkyBottom);
        var moonLight = settings.LightColor;

        moon.SetActive(false);
        desert.Location.SceneObject.SetActive(true);
        Assert.Equal(Color.FromHex(desert.Data.Colors.SkyTop), settings.SkyTop);
        Assert.NotEqual(moonLight, settings.LightColor);
    }

    [Fact]
    public void A_location_that_is_never_shown_builds_its_path_but_not_its_land_and_scenery()
    {
        var shown = Build("City");
        var hidden = LocationBuilder.CreateTemplate(Shipped.Single(d => d.LocationName == "Forest")).BuildInactive(shown.Scene);
        var location = hidden.GetComponent<Location>()!;
        Assert.NotEmpty(location.Path.GetNodes());
        Assert.Null(location.TrackRoot!.FindChild(TrackBuilder.TerrainName));
        Assert.Null(hidden.FindChild(TrackBuilder.SceneryName));

        hidden.SetActive(true);
        Assert.NotNull(location.TrackRoot.FindChild(TrackBuilder.TerrainName)!.GetComponent<HeightFieldCollider>());
        Assert.NotNull(hidden.FindChild(TrackBuilder.SceneryName));
        // Shown again later, it keeps the one set it built.
        hidden.SetActive(false);
        hidden.SetActive(true);
        Assert.Single(location.TrackRoot.Transform.Children, c => c.SceneObject.Name == TrackBuilder.TerrainName);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Towers_wait_switched_off_beside_the_road_with_cars_in_their_reach(string name)
    {
        var b = Build(name);
        Assert.NotEmpty(b.Data.Towers);
        Assert.Equal(b.Data.Towers.Count, b.Location.ChallengeTowerMarkers.Count);
        Assert.Equal(b.Data.Towers.Count, b.Location.ChallengeTowers.Count);
        var nodes = b.Location.Path.GetNodes();
        float clear = b.Data.Track.RoadWidth * 0.5f + global::Content.Towers.TowerBuilder.BodySize.X * 0.5f;
        foreach (var tower in b.Location.ChallengeTowers)
        {
            Assert.False(tower.SceneObject.ActiveSelf);
            Assert.Equal(GameLayers.Tower, tower.SceneObject.Layer);
            var turret = tower.SceneObject.FindChild(TrackBuilder.RotatingPartName)!;
            Assert.Same(turret.Transform, tower._rotatingPart);
            Assert.NotNull(turret.GetComponent<MeshRenderer>()!.Mesh);
            Assert.Equal(2, tower._firePoints.Count);
            Assert.NotNull(tower._repairTimerImage);
            // Off the road, yet near enough to it that there is always a car to fire at.
            var at = tower.Transform.Position;
            float nearest = nodes.Min(n => Vector3.Distance(n.Position with { Y = 0 }, at with { Y = 0 }));
            Assert.True(nearest > clear, $"{name}: {tower.Name} stands {nearest:0.0} m from the road's middle");
            Assert.True(nodes.Count(n => Vector3.Distance(n.Position, at) <= tower._targetDetectionDistance) >= 3,
                $"{name}: {tower.Name} reaches too little of the track");
        }
    }
}
