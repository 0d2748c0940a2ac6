/*
 * Register finds a location's data by name, registers a scene that Build fills, and requests its
 * load. Build makes the location's object tree inactive, picks one camera, activates the tree and
 * adds six box cars. Each car's Lapper measures the closed loop of nodes once in OnStarted, then
 * advances a distance every frame, which Place turns into a position and heading.
 */
using System.Numerics;
using Content.Locations;
using Sources.AI;
using Sources.Core;
using Sources.Game;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Desktop;

/// <summary>
/// Developer view of one location's scene, lit and seen from one of its cameras, with a few stand-in cars
/// lapping at the track's nominal speed so the scale and the lap time can be judged by eye.
/// </summary>
internal static class LocationPreview
{
    public const string SceneName = "LocationPreview";

    public static void Register(World world, string locationName, string? cameraName)
    {
        GameLayers.Define();
        var all = LocationDataLoader.LoadAll();
        // Case is ignored. An unknown name throws here, before the scene is registered, and the
        // message lists the valid names.
        var data = all.Find(d => string.Equals(d.LocationName, locationName, StringComparison.OrdinalIgnoreCase))
            ?? throw new ArgumentException($"There is no location \"{locationName}\"; the locations are {string.Join(", ", all.Select(d => d.LocationName))}.");
        world.Scenes.Register(SceneName, scene => Build(scene, data, cameraName));
        world.Scenes.LoadSceneAsync(SceneName);
    }

    private static void Build(Scene scene, LocationData data, string? cameraName)
    {
        var root = LocationBuilder.CreateTemplate(data).BuildInactive(scene);
        var location = root.GetComponent<Location>()!;
        // Without a name "Overview" is looked for; a name that matches nothing falls back to the
        // first camera, so the list must not be empty.
        var chosen = location.Cameras.Find(c => string.Equals(c.Name, cameraName ?? "Overview", StringComparison.OrdinalIgnoreCase))
            ?? location.Cameras[0];
        // Switched while the root is still inactive, so only the chosen camera is on when the tree
        // wakes.
        foreach (var camera in location.Cameras) camera.SceneObject.SetActive(camera == chosen);
        root.SetActive(true);
        var nodes = location.Path.GetNodes();
        var car = new MeshBuilder()
            .AddBox(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.7f, 3.8f), Color.White)
            .AddBox(new Vector3(0, 1.1f, -0.3f), new Vector3(1.5f, 0.5f, 1.8f), new Color(0.8f, 0.9f, 1f))
            .Build("preview car");
        var colors = new[] { "#E84A3C", "#3C8CE8", "#F2C230", "#4CC46A", "#A45CE0", "#F08A24" };
        for (int i = 0; i < colors.Length; i++)
        {
            var o = root.CreateChild("Preview car " + i);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = car;
            r.Material = new Material(Color.FromHex(colors[i]));
            var lap = o.AddComponent<Lapper>();
            lap.Nodes = nodes;
            lap.Speed = data.Track.NominalSpeed;
            // Fraction of a lap: the six cars start at 0, 1/6, up to 5/6. The cast avoids integer
            // division, which would give 0 for all.
            lap.Offset = i / (float)colors.Length;
        }
        Log.Info($"Location preview: {data.LocationName} from camera {chosen.Name}, {nodes.Count} nodes.");
    }

    /// <summary>Moves along the loop's nodes at a steady speed.</summary>
    private sealed class Lapper : Component
    {
        public List<Node> Nodes = [];
        public float Speed;
        public float Offset;
        private float _length;
        private float _travelled;

        protected override void OnStarted()
        {
            // The modulo adds the closing stretch from the last node back to the first.
            for (int i = 0; i < Nodes.Count; i++) _length += Vector3.Distance(Nodes[i].Position, Nodes[(i + 1) % Nodes.Count].Position);
            _travelled = Offset * _length;
            Place();
        }

        protected override void OnFrame()
        {
            // The remainder wraps the lap: on a loop of 100, 98 plus a step of 3 becomes 1.
            _travelled = (_travelled + Speed * World.Time.DeltaTime) % _length;
            Place();
        }

        private void Place()
        {
            if (Nodes.Count < 2) return;
            float left = _travelled;
            for (int i = 0; i < Nodes.Count; i++)
            {
                var a = Nodes[i].Position;
                var b = Nodes[(i + 1) % Nodes.Count].Position;
                float d = Vector3.Distance(a, b);
                // With stretches of 10, 20 and 30, a distance of 25 leaves 15 after the first, so
                // the car sits 0.75 along the second. The last stretch takes any remainder, so
                // rounding cannot leave the car unplaced.
                if (left <= d || i == Nodes.Count - 1)
                {
                    Transform.Position = Vector3.Lerp(a, b, d > 0 ? Math.Min(1f, left / d) : 0f);
                    Transform.Rotation = MathUtil.LookRotation(b - a, Vector3.UnitY);
                    return;
                }
                left -= d;
            }
        }
    }
}
