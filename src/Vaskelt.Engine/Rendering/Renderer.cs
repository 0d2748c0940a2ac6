using System.Numerics;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Vaskelt.Engine.Rendering;

/// <summary>
/// Draws a world through a backend: the meshes seen by the active camera (culled by their bounding spheres;
/// a mesh seen several times with one material is drawn instanced), the sky behind them, the transparent
/// effects, then the canvases in sort order. With a headless backend it does nothing.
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
        _registry.DrawsNothing = backend.IsHeadless;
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
        else Backend.DrawSky(settings);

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
        var cameraView = new CameraView(view, camera.FieldOfView, camera.NearClip, camera.FarClip, camera.Transform.Position);
        // The static picture is worth keeping once the camera has held still for a frame.
        long key = StaticKey(cameraView, settings, screen);
        bool still = key == _lastStaticKey;
        _lastStaticKey = key;
        var layer = StaticLayer.None;
        if (still) layer = Backend.BeginWorldWithStaticLayer(cameraView, settings, key);
        else Backend.BeginWorld(cameraView, settings);

        var renderers = _registry.Renderers;
        if (layer != StaticLayer.None)
        {
            if (layer == StaticLayer.Recording)
            {
                AddVisible(renderers, staticPart: true);
                DrawBatches();
                Backend.DrawSky(settings);
                Backend.EndStaticLayer();
            }
            else DrawnMeshCount += _staticDrawnLastTime;
            AddVisible(renderers, staticPart: false);
            DrawBatches();
        }
        else
        {
            AddVisible(renderers, staticPart: null);
            DrawBatches();
            // The sky after the opaque meshes: the depth test leaves every covered pixel alone.
            Backend.DrawSky(settings);
        }
        DrawEffects(camera);
        Backend.EndWorld();
    }

    private long _lastStaticKey;
    private int _staticDrawnLastTime;

    /// <summary>Batches the visible meshes: only the static ones, only the others, or (null) all.</summary>
    private void AddVisible(IndexedList<MeshRenderer> renderers, bool? staticPart)
    {
        int drawnBefore = DrawnMeshCount;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (staticPart is { } wanted && r.IsStatic != wanted) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var world = r.Transform.WorldMatrix;
            if (!IsVisible(mesh, world)) { CulledMeshCount++; continue; }
            AddToBatch(mesh, r.Material ?? Material.Default, world);
            DrawnMeshCount++;
        }
        if (staticPart == true) _staticDrawnLastTime = DrawnMeshCount - drawnBefore;
    }

    /// <summary>
    /// Everything the static picture depends on: the camera, the screen, the light and sky, and every static
    /// renderer's mesh, material and place. Never 0, so a first frame is never taken for a still one.
    /// </summary>
    private long StaticKey(in CameraView view, RenderSettings settings, Vector2 screen)
    {
        var h = new HashCode();
        h.Add(view.View);
        h.Add(view.FieldOfView);
        h.Add(view.NearClip);
        h.Add(view.FarClip);
        h.Add(screen);
        h.Add(settings.SkyTop);
        h.Add(settings.SkyBottom);
        h.Add(settings.Ambient);
        h.Add(settings.LightColor);
        h.Add(settings.LightDirection);
        var h2 = new HashCode();
        var renderers = _registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsStatic) continue;
            h2.Add(r);
            h2.Add(r.Mesh);
            h2.Add(r.Mesh?.Version ?? 0);
            var material = r.Material ?? Material.Default;
            h2.Add(material.Color);
            h2.Add(material.Unlit);
            h2.Add(r.Transform.WorldMatrix);
        }
        long key = ((long)h.ToHashCode() << 32) ^ (uint)h2.ToHashCode();
        return key == 0 ? 1 : key;
    }

    // Visible meshes grouped by mesh and material, in the order each pair was first seen this frame.
    private readonly Dictionary<(Mesh, Material), int> _batchIndex = new();
    private readonly List<MeshBatch> _batches = new();
    private int _batchCount;

    private sealed class MeshBatch
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public Matrix4x4[] Worlds = new Matrix4x4[8];
        public int Count;
    }

    private void AddToBatch(Mesh mesh, Material material, in Matrix4x4 world)
    {
        if (!_batchIndex.TryGetValue((mesh, material), out int index))
        {
            index = _batchCount++;
            if (index == _batches.Count) _batches.Add(new MeshBatch());
            var fresh = _batches[index];
            fresh.Mesh = mesh;
            fresh.Material = material;
            fresh.Count = 0;
            _batchIndex.Add((mesh, material), index);
        }
        var batch = _batches[index];
        if (batch.Count == batch.Worlds.Length) Array.Resize(ref batch.Worlds, batch.Count * 2);
        batch.Worlds[batch.Count++] = world;
    }

    private void DrawBatches()
    {
        for (int i = 0; i < _batchCount; i++)
        {
            var batch = _batches[i];
            if (batch.Count == 1) Backend.DrawMesh(batch.Mesh, batch.Material, batch.Worlds[0]);
            else Backend.DrawMeshInstanced(batch.Mesh, batch.Material, batch.Worlds.AsSpan(0, batch.Count));
            // Let go of the pair so a destroyed mesh or material is not kept alive by the cache.
            batch.Mesh = null!;
            batch.Material = null!;
        }
        _batchIndex.Clear();
        _batchCount = 0;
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
