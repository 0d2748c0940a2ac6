using System.Numerics;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Vaskelt.Engine.Rendering;

/// <summary>
/// Draws a world through a backend: the sky, the meshes seen by the active camera (culled by their
/// bounding spheres), then the canvases in sort order. With a headless backend it does nothing.
/// </summary>
public sealed class Renderer
{
    private readonly World _world;
    private readonly RenderRegistry _registry;
    private readonly Plane[] _frustum = new Plane[6];
    private readonly EffectBatch _effects = new();
    private static readonly Comparison<Canvas> BySortOrder = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);

    public Renderer(World world, IRenderBackend backend)
    {
        _world = world;
        Backend = backend;
        _registry = RenderRegistry.Of(world);
        _registry.ScreenSize = backend.ScreenSize;
        world.SetService(this);
        world.SetService(backend);
    }

    public IRenderBackend Backend { get; }

    /// <summary>Meshes drawn and culled in the last frame.</summary>
    public int DrawnMeshCount { get; private set; }
    public int CulledMeshCount { get; private set; }

    /// <summary>The shared batch of transparent effects, with its draw calls and triangles of the last frame.</summary>
    public EffectBatch Effects => _effects;

    /// <summary>Draws one frame; returns false only when a requested screenshot could not be written.</summary>
    public bool Render(string? screenshotPath = null)
    {
        if (Backend.IsHeadless) return screenshotPath == null;
        var screen = Backend.ScreenSize;
        _registry.ScreenSize = screen;
        var settings = RenderSettings.Of(_world);

        Backend.BeginFrame(settings);
        DrawnMeshCount = CulledMeshCount = 0;
        var camera = _registry.ActiveCamera;
        if (camera != null && screen.X > 0 && screen.Y > 0) DrawWorld(camera, settings, screen);

        _registry.Canvases.Sort(BySortOrder);
        if (camera != null && screen.X > 0 && screen.Y > 0) DrawWorldCanvases(camera, screen);
        for (int i = 0; i < _registry.Canvases.Count; i++)
        {
            var canvas = _registry.Canvases[i];
            if (!canvas.IsWorldSpace && canvas.IsRoot) CanvasDrawer.Draw(canvas, Backend, screen);
        }

        return Backend.EndFrame(screenshotPath);
    }

    private readonly List<(Canvas Canvas, Rect Rect, float Scale)> _worldCanvases = new(16);

    // World-space canvases lie over the 3D pass, farthest first, so nearer counters cover farther ones.
    private void DrawWorldCanvases(Camera camera, Vector2 screen)
    {
        _worldCanvases.Clear();
        for (int i = 0; i < _registry.Canvases.Count; i++)
        {
            var canvas = _registry.Canvases[i];
            if (!canvas.IsWorldSpace || !canvas.IsRoot) continue;
            if (!CanvasDrawer.PlaceInWorld(canvas, camera, screen, out var rect, out float scale)) continue;
            int j = _worldCanvases.Count;
            _worldCanvases.Add((canvas, rect, scale));
            while (j > 0 && _worldCanvases[j - 1].Canvas.ViewDepth < canvas.ViewDepth)
            {
                _worldCanvases[j] = _worldCanvases[j - 1];
                j--;
            }
            _worldCanvases[j] = (canvas, rect, scale);
        }
        foreach (var (canvas, rect, scale) in _worldCanvases) CanvasDrawer.DrawRoot(canvas, Backend, rect, scale);
    }

    private void DrawWorld(Camera camera, RenderSettings settings, Vector2 screen)
    {
        var view = camera.ViewMatrix;
        ExtractFrustum(view * camera.ProjectionMatrix(screen.X / screen.Y));
        Backend.BeginWorld(new CameraView(view, camera.FieldOfView, camera.NearClip, camera.FarClip, camera.Transform.Position), settings);
        var renderers = _registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var world = r.Transform.WorldMatrix;
            if (!IsVisible(mesh, world)) { CulledMeshCount++; continue; }
            Backend.DrawMesh(mesh, r.Material ?? Material.Default, world);
            DrawnMeshCount++;
        }
        DrawEffects(camera);
        Backend.EndWorld();
    }

    private void DrawEffects(Camera camera)
    {
        var effects = _registry.Effects;
        if (effects.Count == 0) return;
        var t = camera.Transform;
        var view = new EffectView(t.Position, t.Forward, t.Up, t.Right);
        _effects.Begin(Backend);
        for (int i = 0; i < effects.Count; i++) effects[i].DrawEffect(_effects, view);
        _effects.End();
    }

    private void ExtractFrustum(Matrix4x4 m)
    {
        // Planes of a row-vector view-projection with depth from 0 to 1.
        _frustum[0] = Plane.Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        _frustum[1] = Plane.Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        _frustum[2] = Plane.Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        _frustum[3] = Plane.Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        _frustum[4] = Plane.Normalize(new Plane(m.M13, m.M23, m.M33, m.M43));
        _frustum[5] = Plane.Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    private bool IsVisible(Mesh mesh, in Matrix4x4 world)
    {
        var center = Vector3.Transform(mesh.BoundsCenter, world);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        float radius = mesh.BoundsRadius * scale;
        for (int p = 0; p < 6; p++)
            if (Plane.DotCoordinate(_frustum[p], center) < -radius) return false;
        return true;
    }
}
