using System.Numerics;
using System.Runtime.CompilerServices;
using Content.Locations;
using Sources.Core;
using Sources.Game;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Path = Sources.AI.Path;

namespace Content.Tracks;

/// <summary>
/// Builds what a location's data describes beyond its markers: the path with its nodes, the land with its
/// collider, the road, the scenery, the finish-line gantry and the challenge towers'
/// models, and the location's sky and light.
/// </summary>
public static class TrackBuilder
{
    public const string PathName = "Path";
    public const string TerrainName = "Terrain";
    public const string RoadName = "Road";
    public const string SceneryName = "Scenery";
    public const string ModelName = "Model";
    public const string RotatingPartName = "RotatingPart";
    public const string FirePointName = "FirePoint";
    public const string DefaultAimPointName = "DefaultAimPoint";

    /// <summary>Meshes and land of one location, computed once and shared by its template and its instances.</summary>
    private sealed class Assets
    {
        public required TrackGeometry Track;
        public required TrackTheme Theme;
        public required Mesh Terrain, Road, Near, Far, Finish, FinishGlow;
        public Mesh? PitGarage;
        public Mesh? Sky;
        public required float[] TerrainXs, TerrainZs, TerrainHeights;
    }

    private static readonly ConditionalWeakTable<LocationData, Assets> Cache = new();
    private static readonly ConditionalWeakTable<LocationData, TrackGeometry> Geometries = new();
    private static readonly ConditionalWeakTable<LocationData, Mesh[]> TowerMeshes = new();

    /// <summary>The road's centre lines of a location.</summary>
    public static TrackGeometry GeometryOf(LocationData data)
    {
        lock (Geometries) return Geometries.GetValue(data, static d => new TrackGeometry(d));
    }

    private static Assets AssetsOf(LocationData data)
    {
        lock (Cache) return Cache.GetValue(data, Create);
    }

    /// <summary>
    /// Makes the land, road and scenery of <paramref name="data"/> on a worker thread, ahead of the first time the
    /// location is shown (otherwise in the frame it is shown, a few tens of milliseconds). A failure is met
    /// again, and reported, when the location is dressed.
    /// </summary>
    public static Task PrepareAhead(LocationData data) => Task.Run(() =>
    {
        try { _ = AssetsOf(data); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    });

    private static Assets Create(LocationData data)
    {
        int seed = Noise.Seed(data.LocationName);
        var track = GeometryOf(data);
        var theme = TrackTheme.For(data.Scenery, data.Colors);
        var land = new TerrainField(track, theme, seed);
        var (terrain, xs, zs, heights) = land.Build();
        var scenery = new SceneryBuilder(track, land, theme, data, seed + 1);
        scenery.Build();
        return new Assets
        {
            Track = track,
            Theme = theme,
            Terrain = terrain,
            TerrainXs = xs,
            TerrainZs = zs,
            TerrainHeights = heights,
            Road = RoadBuilder.Build(track, theme, data.FinishLine),
            Near = scenery.Near.Build("scenery"),
            Far = scenery.Far.Build("backdrop"),
            Sky = scenery.Sky.TriangleCount > 0 ? scenery.Sky.Build("sky") : null,
            Finish = Landmarks.FinishLine(track.RoadWidth, theme.PropAccent),
            FinishGlow = Landmarks.FinishLineGlow(track.RoadWidth),
            // Cars that start off the loop come out of a garage at the head of their pit lane.
            PitGarage = track.LeadIn.Length > 0 ? Landmarks.PitGarage(track.RoadWidth, theme.PropAccent, theme.PitWall) : null,
        };
    }

    /// <summary>
    /// Builds the path under <paramref name="trackRoot"/> at once and leaves the rest (land, road, scenery,
    /// landmark models) to the first time the location is shown: the location list's templates are never
    /// shown, and only the locations a player visits pay for their scenery.
    /// </summary>
    public static Path Build(SceneObject root, SceneObject trackRoot, LocationData data, Location location)
    {
        var track = GeometryOf(data);
        var path = Sources.AI.PathBuilder.Build(trackRoot, track.LoopPoints, track.StartPoints, name: PathName);

        var theme = TrackTheme.For(data.Scenery, data.Colors);
        var look = root.AddComponent<LocationAtmosphere>();
        look.SkyTop = theme.SkyTop;
        look.SkyBottom = theme.SkyBottom;
        look.Ambient = theme.Ambient;
        look.LightColor = theme.Light;
        look.LightDirection = theme.LightDirection;

        // Towers are built with the location, not with its scenery, so that they are injected with it.
        Mesh[] towerMeshes;
        lock (TowerMeshes) towerMeshes = TowerMeshes.GetValue(data, static d =>
        {
            var accent = TrackTheme.For(d.Scenery, d.Colors).PropAccent;
            return [Landmarks.TowerBody(accent), Landmarks.TowerTurret(accent)];
        });
        foreach (var tower in location.ChallengeTowerMarkers) BuildTower(location, tower, towerMeshes, track);

        var dressing = trackRoot.AddComponent<TrackDressing>();
        dressing.Data = data;
        dressing.Location = location;
        return path;
    }

    /// <summary>Puts the land, the road, the scenery and the landmark models in place, once.</summary>
    private sealed class TrackDressing : Component
    {
        public LocationData Data = null!;
        public Location Location = null!;

        private Vaskelt.Engine.Injection.Container? _container;

        public void Construct(Vaskelt.Engine.Injection.Container container) => _container = container;

        protected override void OnCreated()
        {
            Dress(SceneObject, Location.SceneObject, Data, Location);
            // The towers are built here, after the location was injected: they get their services now.
            if (_container != null)
                foreach (var tower in Location.ChallengeTowers) _container.InjectTree(tower.SceneObject);
        }
    }

    private static void Dress(SceneObject trackRoot, SceneObject root, LocationData data, Location location)
    {
        var a = AssetsOf(data);
        var terrain = trackRoot.CreateChild(TerrainName);
        terrain.Layer = GameLayers.Terrain;
        Draw(terrain, a.Terrain, isStatic: true);
        // The land is a height field: wheels and probes find the ground from its grid, not from its triangles.
        terrain.AddComponent<HeightFieldCollider>().SetGrid(a.TerrainXs, a.TerrainZs, a.TerrainHeights);
        Draw(trackRoot.CreateChild(RoadName), a.Road, isStatic: true);

        var scenery = root.CreateChild(SceneryName);
        Draw(scenery.CreateChild("Props"), a.Near, isStatic: true);
        Draw(scenery.CreateChild("Backdrop"), a.Far, isStatic: true);
        if (a.Sky != null) Draw(scenery.CreateChild("Sky"), a.Sky, new Material(Color.White, unlit: true), isStatic: true);

        Draw(location._finishLine.CreateChild(ModelName), a.Finish, isStatic: true);
        if (a.PitGarage != null) Draw(location.CarSpawnPoint.SceneObject.CreateChild(ModelName), a.PitGarage, isStatic: true);
        if (location._finishLineEffect != null) Draw(location._finishLineEffect, a.FinishGlow, new Material(Color.White, unlit: true));
    }

    private static void BuildTower(Location location, Transform tower, Mesh[] meshes, TrackGeometry track)
    {
        // The turret first faces the track's middle and turns on its own once the tower is alive.
        var built = Content.Towers.TowerBuilder.Build(tower.SceneObject, meshes[0], meshes[1], new Vector3(track.Center.X, 0, track.Center.Y));
        location.ChallengeTowers.Add(built);
        // Towers only come alive during their challenge, which switches them on.
        tower.SceneObject.SetActive(false);
    }

    private static void Draw(SceneObject o, Mesh mesh, Material? material = null, bool isStatic = false)
    {
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.IsStatic = isStatic;
        renderer.Mesh = mesh;
        renderer.Material = material ?? Material.Default;
    }
}
