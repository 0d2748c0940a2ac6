using System.Globalization;
using System.Numerics;
using Content.Tracks;
using Sources.Core;
using Sources.Game;
using Sources.Utils;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Content.Locations;

/// <summary>
/// Turns a location's data into the template of its scene: the root with its <see cref="Location"/>, the
/// spawn point, cameras, finish line, challenge markers and radio tower, with the track and its scenery.
/// </summary>
public static class LocationBuilder
{
    public const string SpawnPointName = "CarSpawnPoint";
    public const string CamerasName = "Cameras";
    public const string FinishLineName = "FinishLine";
    public const string FinishLineEffectName = "FinishLineEffect";
    public const string TrackName = "Track";
    public const string ZombieSpawnPointsName = "ZombieSpawnPoints";
    public const string TowersName = "ChallengeTowers";
    public const string RadioTowerName = "LocatorTower";

    /// <summary>The part of the radio tower a tap finds: a column over its foot, a little wider than the mast.</summary>
    public static readonly Vector3 RadioTowerTapSize = new(4f, 14f, 4f);

    public static Template CreateTemplate(LocationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new Template(data.LocationName, root => Build(root, data));
    }

    /// <summary>Adds every location, in the given order, to the manager's list.</summary>
    public static void AddAll(LocationsManager manager, IEnumerable<LocationData> locations)
    {
        foreach (var data in locations) manager.AddLocationTemplate(CreateTemplate(data));
    }

    private static void Build(SceneObject root, LocationData data)
    {
        var location = root.AddComponent<Location>();
        location.LocationName = data.LocationName;
        location.LocationLocalizedNamedKey = data.LocationLocalizedNamedKey;
        location.VehicleType = data.VehicleType;
        location.LocationIcon = data.LocationIcon;
        location.LocationHeaderSprite = data.LocationHeaderSprite;
        location.MegaVehicles = data.MegaVehicles.ConvertAll(static m => m.ToInfo());
        location.ChallengeGoalScales = data.ChallengeGoalScales ?? new();
        location.ChallengeTimeScales = data.ChallengeTimeScales ?? new();

        var spawn = root.CreateChild(SpawnPointName);
        spawn.Transform.LocalPosition = data.CarSpawnPoint.Position.ToVector3();
        spawn.Transform.LocalRotation = MathUtil.Euler(0f, data.CarSpawnPoint.RotationY, 0f);
        location.CarSpawnPoint = spawn.Transform;

        var cameras = root.CreateChild(CamerasName);
        foreach (var rig in data.Cameras)
        {
            var cameraParent = cameras;
            if (rig.Follow)
            {
                // The rig moves with the followed vehicle; the camera keeps its offset from it.
                cameraParent = cameras.CreateChild(rig.Name + "Rig");
                var follow = cameraParent.AddComponent<ActiveCamera>();
                follow._movingTransform = cameraParent.Transform;
            }
            var cameraObject = cameraParent.CreateChild(rig.Name);
            cameraObject.Transform.LocalPosition = rig.Position.ToVector3();
            cameraObject.Transform.LocalRotation = MathUtil.LookRotation(rig.LookAt.ToVector3() - rig.Position.ToVector3(), Vector3.UnitY);
            var camera = cameraObject.AddComponent<Camera>();
            camera.FieldOfView = rig.FieldOfView;
            // The first camera is the overview: the player zooms and pans it.
            if (location.Cameras.Count == 0)
            {
                var zoom = cameraObject.AddComponent<CameraZoomController>();
                zoom._camera = camera;
                zoom._cameraDefaultPosition = cameraObject.Transform.LocalPosition;
                // Full zoom-out is the framing the location was drawn for.
                zoom._zoomOut = rig.FieldOfView;
                zoom._zoomIn = MathF.Min(zoom._zoomIn, rig.FieldOfView);
            }
            location.Cameras.Add(camera);
        }

        location._finishLine = BuildFinishLine(root, data.FinishLine, location);
        location._finishLineEffect = location._finishLine.FindChild(FinishLineEffectName);

        location.TrackRoot = root.CreateChild(TrackName);

        var zombies = root.CreateChild(ZombieSpawnPointsName);
        for (int i = 0; i < data.ZombieSpawnPoints.Count; i++)
            location.ZombieSpawnPointMarkers.Add(Marker(zombies, "ZombieSpawnPoint", i, data.ZombieSpawnPoints[i]));
        location.ZombieSpawnPoints = zombies.AddComponent<ZombieSpawnPoints>();

        var towers = root.CreateChild(TowersName);
        for (int i = 0; i < data.Towers.Count; i++)
            location.ChallengeTowerMarkers.Add(Marker(towers, "Tower", i, data.Towers[i]));

        var radioTower = root.CreateChild(RadioTowerName);
        radioTower.Transform.LocalPosition = data.RadioTower.ToVector3();
        location.LocatorTowerMarker = radioTower.Transform;
        // A trigger, so that vehicles drive through it: only taps look for it.
        radioTower.Layer = GameLayers.Locator;
        var tapArea = radioTower.AddComponent<BoxCollider>();
        tapArea.IsTrigger = true;
        tapArea.Size = RadioTowerTapSize;
        tapArea.Center = new Vector3(0f, RadioTowerTapSize.Y * 0.5f, 0f);
        location.LocatorTower = LocatorBuilder.Build(radioTower);

        location.Path = TrackBuilder.Build(root, location.TrackRoot, data, location);
    }

    private static SceneObject BuildFinishLine(SceneObject root, FinishLineData data, Location location)
    {
        var line = root.CreateChild(FinishLineName);
        line.Transform.LocalPosition = data.Position.ToVector3();
        line.Transform.LocalRotation = MathUtil.Euler(0f, data.RotationY, 0f);
        var size = data.Size.ToVector3();
        var trigger = line.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size;
        // The box stands on the road rather than half under it.
        trigger.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        line.AddComponent<FinishLineTrigger>().Location = location;

        // Shown while the Experience booster runs; its visual is added with the location's look.
        var effect = line.CreateChild(FinishLineEffectName);
        effect.SetActive(false);
        return line;
    }

    private static Transform Marker(SceneObject parent, string prefix, int index, float[] position)
    {
        var marker = parent.CreateChild(prefix + " " + index.ToString("00", CultureInfo.InvariantCulture));
        marker.Transform.LocalPosition = position.ToVector3();
        return marker.Transform;
    }
}
