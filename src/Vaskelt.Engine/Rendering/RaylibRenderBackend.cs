using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.UI;
using RlColor = Raylib_cs.Color;
using Font = Vaskelt.Engine.UI.Font;

namespace Vaskelt.Engine.Rendering;

/// <summary>
/// Draws with raylib into the open window. Its helpers each keep one thing: the shader programs, the GPU
/// copies of meshes and textures, the fonts with their outline atlases, and the kept picture of the static
/// meshes. Raylib's matrices are the transpose of System.Numerics ones, so every matrix is transposed on
/// the way in.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private const int CullFront = 0; // RL_CULL_FACE_FRONT
    private const int CullBack = 1;

    private readonly RaylibShaderPrograms _shaders;
    private readonly RaylibResourceCache _resources = new();
    private readonly RaylibKeptPicture _keptPicture = new();
    private Matrix4x4[] _instanceScratch = new Matrix4x4[32];
    private bool _inWorld;
    private Matrix4x4 _projection, _view;
    private RlColor _skyBottom;

    /// <summary>Call after the window is open.</summary>
    public RaylibRenderBackend()
    {
        _shaders = new RaylibShaderPrograms();
        // Made with the window, not in the first frame whose camera holds still.
        _keptPicture.Prepare(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public bool IsHeadless => false;
    public Vector2 ScreenSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>Starts loading a font and its outlines on a worker thread, ahead of its first text.</summary>
    public static void PrepareFont(UI.Font font) => RaylibFontCache.PrepareAhead(font);

    public void BeginFrame(RenderSettings settings)
    {
        RaylibFontCache.Frame++;
        Raylib.BeginDrawing();
        // A frame with a camera clears in its 3D pass (or copies a kept picture over everything); one
        // without draws the sky over the whole screen.
        _skyBottom = ToRl(settings.SkyBottom);
    }

    public void BeginWorld(in CameraView view, RenderSettings settings)
    {
        Raylib.ClearBackground(_skyBottom);
        OpenWorld(view, settings);
    }

    private void OpenWorld(in CameraView view, RenderSettings settings)
    {
        var size = ScreenSize;
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        // BeginMode3D sets up the state (batch flush, matrix stack, depth test); the matrices are then replaced by ours.
        Raylib.BeginMode3D(new Camera3D(view.Position, view.Position + Vector3.UnitZ, Vector3.UnitY, view.FieldOfView, CameraProjection.Perspective));
        _projection = Matrix4x4.Transpose(GlPerspective(view.FieldOfView, aspect, view.NearClip, view.FarClip));
        _view = Matrix4x4.Transpose(view.View);
        LoadMatrices(_projection, _view);
        // The view mirrors X (so +X is screen right), which turns outward faces clockwise on screen.
        Rlgl.SetCullFace(CullFront);
        _shaders.SetLight(settings);
        _inWorld = true;
    }

    public StaticLayer BeginWorldWithStaticLayer(in CameraView view, RenderSettings settings, long staticKey)
    {
        var size = ScreenSize;
        var layer = _keptPicture.Begin((int)size.X, (int)size.Y, staticKey, _skyBottom);
        if (layer == StaticLayer.None)
        {
            BeginWorld(view, settings);
            return layer;
        }
        OpenWorld(view, settings);
        return layer;
    }

    public void EndStaticLayer() => _keptPicture.KeepStaticPart();

    private static void LoadMatrices(Matrix4x4 projection, Matrix4x4 view)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world)
    {
        var rl = _resources.Upload(mesh);
        var lit = _shaders.Lit;
        lit.Use(material);
        Raylib.DrawMesh(*rl, lit.Material, Matrix4x4.Transpose(world));
    }

    public void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> worlds)
    {
        if (worlds.IsEmpty) return;
        var rl = _resources.Upload(mesh);
        var instanced = _shaders.Instanced;
        instanced.Use(material);
        if (_instanceScratch.Length < worlds.Length) _instanceScratch = new Matrix4x4[Math.Max(worlds.Length, _instanceScratch.Length * 2)];
        for (int i = 0; i < worlds.Length; i++) _instanceScratch[i] = Matrix4x4.Transpose(worlds[i]);
        fixed (Matrix4x4* p = _instanceScratch) Raylib.DrawMeshInstanced(*rl, instanced.Material, p, worlds.Length);
    }

    public void DrawTriangles(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color> colors, Material material)
    {
        int count = positions.Length - positions.Length % 3;
        if (count == 0) return;
        var m = _resources.Stream(count);
        MemoryMarshal.Cast<Vector3, float>(positions[..count]).CopyTo(new Span<float>(m->Vertices, count * 3));
        byte* c = m->Colors;
        for (int i = 0; i < count; i++)
        {
            var (r, g, b, a) = colors[i].ToBytes();
            c[i * 4] = r; c[i * 4 + 1] = g; c[i * 4 + 2] = b; c[i * 4 + 3] = a;
        }
        // Buffer slots of an uploaded mesh: 0 positions, 3 colours; only the part in use is sent and drawn.
        Raylib.UpdateMeshBuffer(*m, 0, m->Vertices, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(*m, 3, m->Colors, count * 4, 0);
        var part = *m;
        part.VertexCount = count;
        part.TriangleCount = count / 3;
        var lit = _shaders.Lit;
        lit.Use(material);
        Raylib.DrawMesh(part, lit.Material, Matrix4x4.Identity);
    }

    public void DrawSky(RenderSettings settings)
    {
        var top = ToRl(settings.SkyTop);
        var bottom = ToRl(settings.SkyBottom);
        if (!_inWorld)
        {
            var size = ScreenSize;
            Raylib.DrawRectangleGradientV(0, 0, (int)size.X, (int)size.Y, top, bottom);
            return;
        }
        // A screen-filling quad just in front of the far plane, drawn straight in clip space: the depth
        // test keeps it to the pixels no mesh covered, so a view full of ground costs almost nothing.
        Rlgl.DrawRenderBatchActive();
        LoadMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        const float Depth = 0.99999f;
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(-1f, 1f, Depth);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex3f(-1f, -1f, Depth);
        Rlgl.Vertex3f(1f, -1f, Depth);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1f, 1f, Depth);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        LoadMatrices(_projection, _view);
    }

    public void SetDepthWrite(bool enabled)
    {
        if (enabled) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
    }

    public void EndWorld()
    {
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
        _inWorld = false;
        if (!_keptPicture.IsOffscreen) return;
        var size = ScreenSize;
        _keptPicture.Present((int)size.X, (int)size.Y);
    }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0f)
    {
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        float shortest = MathF.Min(rect.Width, rect.Height);
        if (cornerRadius > 0.5f && shortest > 0)
        {
            float roundness = Math.Clamp(2f * cornerRadius / shortest, 0f, 1f);
            Raylib.DrawRectangleRounded(r, roundness, 8, ToRl(color));
        }
        else Raylib.DrawRectangleRec(r, ToRl(color));
    }

    public void Prepare(Texture texture) => _resources.Upload(texture);

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint)
    {
        var tex = _resources.Upload(texture);
        if (tex == null) return;
        Raylib.DrawTexturePro(tex.Value, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, ToRl(tint));
    }

    public void DrawText(Font font, Utf8Text text, Vector2 position, float size, float spacing, Color color)
    {
        var f = RaylibFontCache.Load(font);
        fixed (byte* p = text.Bytes) Raylib.DrawTextEx(f, (sbyte*)p, position, size, spacing, ToRl(color));
    }

    public Vector2 MeasureText(Font font, Utf8Text text, float size, float spacing)
    {
        var f = RaylibFontCache.Load(font);
        fixed (byte* p = text.Bytes) return Raylib.MeasureTextEx(f, (sbyte*)p, size, spacing);
    }

    public void DrawPolygon(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        if (points.Length < 3) return;
        uint id = Rlgl.GetTextureIdDefault();
        if (texture != null)
        {
            var tex = _resources.Upload(texture);
            if (tex == null) return;
            id = tex.Value.Id;
        }
        var (r, g, b, a) = tint.ToBytes();
        bool textured = texture != null && uvs.Length >= points.Length;
        for (int i = 1; i + 1 < points.Length; i++)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.SetTexture(id); // after Begin: a change of draw mode resets the texture to the default one
            Rlgl.Color4ub(r, g, b, a);
            // Counter-clockwise on screen, so face culling keeps the triangle whatever the fill direction.
            bool flip = Cross(points[0], points[i], points[i + 1]) > 0;
            int j = flip ? i + 1 : i, k = flip ? i : i + 1;
            Vertex(points[0], textured ? uvs[0] : Vector2.Zero);
            Vertex(points[j], textured ? uvs[j] : Vector2.Zero);
            Vertex(points[k], textured ? uvs[k] : Vector2.Zero);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);

        static void Vertex(Vector2 p, Vector2 uv)
        {
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    // GL blend constants: premultiplied colour accumulates with straight-alpha sources, alpha adds up correctly.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Draws the triangles into a render texture at the supersampled size, reads it back and reduces it.</summary>
    public Texture RenderSprite(SpriteDrawing drawing)
    {
        int ss = drawing.Supersample;
        int w = drawing.Width * ss, h = drawing.Height * ss;

        // Sprites come in a few sizes: one render texture per size serves them all.
        if (!_spriteTargets.TryGetValue((w, h), out var rt))
        {
            rt = Raylib.LoadRenderTexture(w, h);
            if (Raylib.IsRenderTextureValid(rt)) _spriteTargets[(w, h)] = rt;
        }
        if (!Raylib.IsRenderTextureValid(rt))
        {
            Log.Error($"Could not create a {w}x{h} render texture; the sprite is painted on the CPU.");
            return Texture.FromPixels(drawing.OutputWidth, drawing.OutputHeight, SpriteRasterizer.Render(drawing));
        }
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        var v = drawing.Vertices;
        for (int t = 0; t + 2 < v.Count; t += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin((int)DrawMode.Triangles);
            for (int k = 0; k < 3; k++)
            {
                var vertex = v[t + k];
                var (r, g, b, a) = vertex.Color.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.Vertex2f(vertex.Position.X * ss, vertex.Position.Y * ss);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            return Texture.FromPixels(drawing.OutputWidth, drawing.OutputHeight, SpriteRasterizer.Resolve(drawing, bytes, flipped: true));
        }
        finally { Raylib.UnloadImage(image); }
    }

    private readonly Dictionary<(int, int), RenderTexture2D> _spriteTargets = [];

    /// <summary>Frees the render textures kept for painting sprites (after start-up).</summary>
    public void ReleaseSpriteTargets()
    {
        foreach (var rt in _spriteTargets.Values) Raylib.UnloadRenderTexture(rt);
        _spriteTargets.Clear();
    }

    public bool EndFrame(string? screenshotPath = null)
    {
        bool ok = true;
        if (screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(screenshotPath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                ok = Raylib.ExportImage(image, screenshotPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"The screenshot folder for \"{screenshotPath}\" cannot be made: {e.Message}");
                ok = false;
            }
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
        return ok;
    }

    public void Dispose()
    {
        _resources.Dispose();
        _keptPicture.Dispose();
        ReleaseSpriteTargets();
        _shaders.Dispose();
    }

    /// <summary>A right-handed OpenGL perspective (depth -1..1), row vectors.</summary>
    private static Matrix4x4 GlPerspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public void DrawTextOutline(Font font, Utf8Text text, Vector2 position, float size, float spacing, float outline, Color color)
    {
        if (RaylibFontCache.WithOutline(font, outline, size) is not { } f)
        {
            // Outlines too wide for the atlas's padding are stamped as copies of the text.
            TextOutline.StampCopies(this, font, text, position, size, spacing, outline, color);
            return;
        }
        fixed (byte* p = text.Bytes) Raylib.DrawTextEx(f, (sbyte*)p, position, size, spacing, ToRl(color));
    }

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
