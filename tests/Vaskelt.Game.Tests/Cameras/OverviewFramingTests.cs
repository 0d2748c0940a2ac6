using System.Numerics;
using Content.Locations;
using Content.Tracks;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Hud;

namespace Vaskelt.Game.Tests.Cameras;

/// <summary>
/// Every shipped location's overview camera shows the finish line, the pit garage and the whole loop clear of
/// the heads-up display's controls, in a wide (16:9) and a square-ish (4:3) window.
/// </summary>
public class OverviewFramingTests
{
    public static readonly Vector2[] Screens = [new(1920, 1080), new(1440, 1080)];

    /// <summary>The display's standing blocks; counters, the tutorial's finger and pop-ups come and go over the race.</summary>
    public static readonly string[] Blocks =
    [
        "LevelBlock", "MoneyPanel", "LocationProgressPanel", "SettingsButton", "CameraButton", "BoosterOffers",
        "CollectionButton", "ChallengeButton", "LocationButtons", "LocationBlock",
    ];

    /// <summary>The display's blocks, in screen pixels, for one window size: the real layout.</summary>
    internal static List<(string Name, Rect Rect)> HudRects(Vector2 screen)
    {
        using var f = new HudFixture();
        RenderRegistry.Of(f.World).ScreenSize = screen;
        f.Step(2);
        var hud = f.Ui.HUDCanvas!.Transform.Find("HUD")!;
        var rects = new List<(string, Rect)>();
        // The money and the stars hang in a column of their own.
        foreach (var child in hud.Children.Concat(hud.Find("TopColumn")!.Children))
        {
            var rect = child.SceneObject.GetComponent<RectTransform>();
            if (rect == null || !Blocks.Contains(child.SceneObject.Name)) continue;
            rects.Add((child.SceneObject.Name, rect.ScreenRect));
        }
        return rects;
    }

    /// <summary>What the player must see: the road's edges round the loop and down the pit lane, the finish gantry and the garage.</summary>
    internal static List<(string What, Vector3 Point)> KeyPoints(LocationData data)
    {
        var track = TrackBuilder.GeometryOf(data);
        var points = new List<(string, Vector3)>();
        float edge = track.HalfWidth + 0.8f;
        void Edges(string what, Vector3[] line, bool closed)
        {
            for (int i = 0; i < line.Length; i += 2)
            {
                var next = line[closed ? (i + 1) % line.Length : Math.Min(i + 1, line.Length - 1)];
                var prev = line[Math.Max(i - 1, 0)];
                var along = next - prev;
                along.Y = 0;
                if (along.LengthSquared() < 1e-6f) continue;
                var side = Vector3.Normalize(new Vector3(-along.Z, 0, along.X)) * edge;
                points.Add((what, line[i] + side));
                points.Add((what, line[i] - side));
            }
        }
        Edges("loop", track.Loop, true);
        Edges("pit lane", track.LeadIn, false);

        var finish = data.FinishLine;
        var finishAt = finish.Position.ToVector3();
        var finishRotation = MathUtil.Euler(0f, finish.RotationY, 0f);
        float post = track.HalfWidth + 1.3f;
        foreach (float x in new[] { -post, post })
        foreach (float y in new[] { 0f, 6.5f })
            points.Add(("finish line", finishAt + Vector3.Transform(new Vector3(x, y, 0), finishRotation)));

        if (track.LeadIn.Length > 0)
        {
            var spawn = data.CarSpawnPoint;
            var at = spawn.Position.ToVector3();
            var rotation = MathUtil.Euler(0f, spawn.RotationY, 0f);
            float hw = track.HalfWidth + 1.2f;
            foreach (float x in new[] { -hw, hw })
            foreach (float y in new[] { 0f, 5f })
            foreach (float z in new[] { -7.5f, 2.5f })
                points.Add(("garage", at + Vector3.Transform(new Vector3(x, y, z), rotation)));
        }
        return points;
    }

    /// <summary>The key points that fall off the window or under the display, as "what at (x, y) under block".</summary>
    internal static List<string> Faults(Camera camera, Vector2 screen, List<(string Name, Rect Rect)> hud, List<(string What, Vector3 Point)> points)
    {
        var faults = new List<string>();
        float margin = 0.01f * screen.Y;
        foreach (var (what, point) in points)
        {
            var p = camera.WorldToScreenPoint(point, screen);
            string? under = null;
            if (p.Z <= 0 || p.X < margin || p.Y < margin || p.X > screen.X - margin || p.Y > screen.Y - margin) under = "the window's edge";
            else
                foreach (var (name, r) in hud)
                    if (p.X > r.X - margin && p.X < r.X + r.Width + margin && p.Y > r.Y - margin && p.Y < r.Y + r.Height + margin) { under = name; break; }
            if (under != null) faults.Add($"{what} at ({p.X:0}, {p.Y:0}) under {under}");
        }
        return faults;
    }

    internal static Camera OverviewCamera(Scene scene, CameraRigData rig)
    {
        var o = scene.CreateObject("Overview");
        o.Transform.Position = rig.Position.ToVector3();
        o.Transform.Rotation = MathUtil.LookRotation(rig.LookAt.ToVector3() - rig.Position.ToVector3(), Vector3.UnitY);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = rig.FieldOfView;
        return camera;
    }

    [Fact]
    public void Every_overview_camera_keeps_the_finish_line_the_garage_and_the_loop_clear_of_the_display()
    {
        var locations = LocationDataLoader.LoadAll();
        Assert.Equal(8, locations.Count);
        var world = new World();
        var scene = world.LoadEmptyScene("Cameras");
        var faults = new List<string>();
        foreach (var screen in Screens)
        {
            var hud = HudRects(screen);
            Assert.Equal(Blocks.Length, hud.Count);
            foreach (var data in locations)
            {
                var camera = OverviewCamera(scene, data.Cameras[0]);
                foreach (var fault in Faults(camera, screen, hud, KeyPoints(data)).Take(3))
                    faults.Add($"{data.LocationName} at {screen.X}x{screen.Y}: {fault}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
