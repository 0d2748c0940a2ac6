using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.UI;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlFont = Raylib_cs.Font;
using Font = Vaskelt.Engine.UI.Font;
using RlImage = Raylib_cs.Image;

namespace Vaskelt.Engine.Rendering;

/// <summary>
/// Draws with raylib into the open window. Meshes, textures and fonts are uploaded the first time they
/// are drawn. Raylib's matrices are the transpose of System.Numerics ones, so every matrix is transposed
/// on the way in.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private const int CullFront = 0; // RL_CULL_FACE_FRONT
    private const int CullBack = 1;

    private readonly LitProgram _lit;
    private readonly LitProgram _instanced;
    private readonly List<IntPtr> _ownedMeshes = [];
    private Matrix4x4[] _instanceScratch = new Matrix4x4[32];
    private RlMesh* _stream;
    private int _streamCapacity;
    private bool _inWorld;
    private Matrix4x4 _projection, _view;

    /// <summary>Call after the window is open.</summary>
    public RaylibRenderBackend()
    {
        _lit = new LitProgram(LitShader.Vertex);
        _instanced = new LitProgram(LitShader.InstancedVertex);
        // Raylib feeds the per-instance matrices to the attribute at the model-matrix slot.
        _instanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanced.Shader, "instanceTransform");
        if (_instanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] < 0) throw new InvalidOperationException("The instanced shader has no instance matrix.");
    }

    /// <summary>One compiled variant of the lit shader, with its material and uniform slots.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public RlMaterial Material;
        private readonly int _lightDirectionLoc, _lightColorLoc, _ambientLoc, _unlitLoc;
        private int _lastUnlit = -1;

        public LitProgram(string vertexSource)
        {
            Shader = Raylib.LoadShaderFromMemory(vertexSource, LitShader.Fragment);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile.");
            _lightDirectionLoc = Raylib.GetShaderLocation(Shader, "lightDirection");
            _lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
            _ambientLoc = Raylib.GetShaderLocation(Shader, "ambientColor");
            _unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetLight(RenderSettings settings)
        {
            var light = settings.LightColor;
            var ambient = settings.Ambient;
            Raylib.SetShaderValue(Shader, _lightDirectionLoc, settings.LightDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _lightColorLoc, new Vector3(light.R, light.G, light.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambientLoc, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
            _lastUnlit = -1;
        }

        public void Use(Material material)
        {
            int unlit = material.Unlit ? 1 : 0;
            if (unlit != _lastUnlit)
            {
                Raylib.SetShaderValue(Shader, _unlitLoc, unlit, ShaderUniformDataType.Int);
                _lastUnlit = unlit;
            }
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.Color);
        }
    }

    public bool IsHeadless => false;
    public Vector2 ScreenSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public void BeginFrame(RenderSettings settings)
    {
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
        _lit.SetLight(settings);
        _instanced.SetLight(settings);
        _inWorld = true;
    }

    // ---- the kept picture of the static meshes ----
    // Drawing happens in an offscreen frame; the static part is copied (colour and depth) into a second
    // target with the same formats, and copied back at the start of every following frame while its key
    // holds. The finished 3D picture is then copied to the window.

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000, DepthBufferBit = 0x100;

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private RenderTexture2D _frame, _kept;
    private int _targetWidth, _targetHeight;
    private long _keptKey;
    private bool _offscreen, _layersFailed;
    private RlColor _skyBottom;

    public StaticLayer BeginWorldWithStaticLayer(in CameraView view, RenderSettings settings, long staticKey)
    {
        var size = ScreenSize;
        int w = (int)size.X, h = (int)size.Y;
        if (_layersFailed || w <= 0 || h <= 0 || !EnsureTargets(w, h))
        {
            BeginWorld(view, settings);
            return StaticLayer.None;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_frame.Id);
        Rlgl.Viewport(0, 0, w, h);
        _offscreen = true;
        _pendingKey = staticKey;
        StaticLayer result;
        if (_keptKey == staticKey)
        {
            Copy(_kept.Id, _frame.Id, w, h, ColorBufferBit | DepthBufferBit);
            result = StaticLayer.Restored;
        }
        else
        {
            Raylib.ClearBackground(_skyBottom);
            result = StaticLayer.Recording;
        }
        OpenWorld(view, settings);
        return result;
    }

    private long _pendingKey;

    public void EndStaticLayer()
    {
        if (!_offscreen) return;
        Rlgl.DrawRenderBatchActive();
        Copy(_frame.Id, _kept.Id, _targetWidth, _targetHeight, ColorBufferBit | DepthBufferBit);
        // The moving meshes still go into the frame; drawn into the kept picture they would stay on screen,
        // frozen where they were, for as long as the camera holds still.
        Rlgl.BindFramebuffer(Framebuffer, _frame.Id);
        _keptKey = _pendingKey;
    }

    private static void Copy(uint from, uint to, int w, int h, int mask)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        rlBlitFramebuffer(0, 0, w, h, 0, 0, w, h, mask);
        // Leave the frame being drawn bound for both reading and drawing.
        Rlgl.BindFramebuffer(Framebuffer, to == 0 ? from : to);
    }

    private bool EnsureTargets(int w, int h)
    {
        if (w == _targetWidth && h == _targetHeight && _frame.Id != 0) return true;
        ReleaseTargets();
        _frame = Raylib.LoadRenderTexture(w, h);
        _kept = Raylib.LoadRenderTexture(w, h);
        if (!Raylib.IsRenderTextureValid(_frame) || !Raylib.IsRenderTextureValid(_kept))
        {
            Log.Warning($"Could not create {w}x{h} render targets; every frame draws the whole scene.");
            ReleaseTargets();
            _layersFailed = true;
            return false;
        }
        _targetWidth = w;
        _targetHeight = h;
        return true;
    }

    private void ReleaseTargets()
    {
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        if (_kept.Id != 0) Raylib.UnloadRenderTexture(_kept);
        _frame = default;
        _kept = default;
        _targetWidth = _targetHeight = 0;
        _keptKey = 0;
    }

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
        var rl = Upload(mesh);
        _lit.Use(material);
        Raylib.DrawMesh(*rl, _lit.Material, Matrix4x4.Transpose(world));
    }

    public void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> worlds)
    {
        if (worlds.IsEmpty) return;
        var rl = Upload(mesh);
        _instanced.Use(material);
        if (_instanceScratch.Length < worlds.Length) _instanceScratch = new Matrix4x4[Math.Max(worlds.Length, _instanceScratch.Length * 2)];
        for (int i = 0; i < worlds.Length; i++) _instanceScratch[i] = Matrix4x4.Transpose(worlds[i]);
        fixed (Matrix4x4* p = _instanceScratch) Raylib.DrawMeshInstanced(*rl, _instanced.Material, p, worlds.Length);
    }

    public void DrawTriangles(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color> colors, Material material)
    {
        int count = positions.Length - positions.Length % 3;
        if (count == 0) return;
        if (count > _streamCapacity) CreateStream(count);
        var m = _stream;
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
        _lit.Use(material);
        Raylib.DrawMesh(part, _lit.Material, Matrix4x4.Identity);
    }

    /// <summary>The buffer the effects stream into, grown in powers of two.</summary>
    private void CreateStream(int needed)
    {
        int capacity = Math.Max(1024, _streamCapacity);
        while (capacity < needed) capacity *= 2;
        capacity -= capacity % 3;
        if (_stream == null)
        {
            _stream = (RlMesh*)NativeMemory.AllocZeroed((nuint)sizeof(RlMesh));
            _ownedMeshes.Add((IntPtr)_stream);
        }
        else Raylib.UnloadMesh(*_stream);
        var m = new RlMesh(capacity, capacity / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        for (int i = 0; i < capacity; i++) m.Normals[i * 3 + 1] = 1f;
        Raylib.UploadMesh(ref m, true);
        *_stream = m;
        _streamCapacity = capacity;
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
        if (!_offscreen) return;
        _offscreen = false;
        // The finished 3D picture goes to the window; the interface is drawn there on top of it.
        Rlgl.DrawRenderBatchActive();
        Copy(_frame.Id, 0, _targetWidth, _targetHeight, ColorBufferBit);
        Rlgl.DisableFramebuffer();
        var size = ScreenSize;
        Rlgl.Viewport(0, 0, (int)size.X, (int)size.Y);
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

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint)
    {
        var tex = Upload(texture);
        if (tex == null) return;
        Raylib.DrawTexturePro(tex.Value, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, ToRl(tint));
    }

    public void DrawText(Font font, Utf8Text text, Vector2 position, float size, float spacing, Color color)
    {
        var f = Load(font);
        fixed (byte* p = text.Bytes) Raylib.DrawTextEx(f, (sbyte*)p, position, size, spacing, ToRl(color));
    }

    public Vector2 MeasureText(Font font, Utf8Text text, float size, float spacing)
    {
        var f = Load(font);
        fixed (byte* p = text.Bytes) return Raylib.MeasureTextEx(f, (sbyte*)p, size, spacing);
    }

    public void DrawPolygon(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        if (points.Length < 3) return;
        uint id = Rlgl.GetTextureIdDefault();
        if (texture != null)
        {
            var tex = Upload(texture);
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
            var dir = Path.GetDirectoryName(Path.GetFullPath(screenshotPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            ok = Raylib.ExportImage(image, screenshotPath);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
        return ok;
    }

    public void Dispose()
    {
        foreach (var p in _ownedMeshes)
        {
            var m = (RlMesh*)p;
            Raylib.UnloadMesh(*m);
            NativeMemory.Free(m);
        }
        _ownedMeshes.Clear();
        _stream = null;
        _streamCapacity = 0;
        ReleaseTargets();
        ReleaseSpriteTargets();
        Raylib.UnloadShader(_lit.Shader);
        Raylib.UnloadShader(_instanced.Shader);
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

    private RlMesh* Upload(Mesh mesh)
    {
        var rl = mesh.BackendData is IntPtr ptr ? (RlMesh*)ptr : null;
        if (rl != null && mesh.UploadedVersion == mesh.Version) return rl;
        if (rl != null && !mesh.HasIndices && rl->VertexCount == mesh.VertexCount)
        {
            UpdateInPlace(mesh, rl);
            return rl;
        }
        if (rl != null)
        {
            Raylib.UnloadMesh(*rl);
        }
        else
        {
            rl = (RlMesh*)NativeMemory.AllocZeroed((nuint)sizeof(RlMesh));
            _ownedMeshes.Add((IntPtr)rl);
            mesh.BackendData = (IntPtr)rl;
        }

        // Raylib draws unindexed arrays without a vertex limit; indexed meshes are expanded to plain triangles.
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var indices = mesh.Indices;
        int count = mesh.HasIndices ? indices.Length : vertices.Length;
        var m = new RlMesh(count, count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        for (int i = 0; i < count; i++)
        {
            int src = mesh.HasIndices ? indices[i] : i;
            var v = vertices[src];
            var n = normals[src];
            var (r, g, b, a) = colors[src].ToBytes();
            m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            m.Colors[i * 4] = r; m.Colors[i * 4 + 1] = g; m.Colors[i * 4 + 2] = b; m.Colors[i * 4 + 3] = a;
        }
        Raylib.UploadMesh(ref m, false);
        *rl = m;
        mesh.UploadedVersion = mesh.Version;
        return rl;
    }

    /// <summary>Same size as before (effects refilled every frame): rewrite the buffers instead of making new ones.</summary>
    private static void UpdateInPlace(Mesh mesh, RlMesh* rl)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        int count = vertices.Length;
        for (int i = 0; i < count; i++)
        {
            var v = vertices[i];
            var n = normals[i];
            var (r, g, b, a) = colors[i].ToBytes();
            rl->Vertices[i * 3] = v.X; rl->Vertices[i * 3 + 1] = v.Y; rl->Vertices[i * 3 + 2] = v.Z;
            rl->Normals[i * 3] = n.X; rl->Normals[i * 3 + 1] = n.Y; rl->Normals[i * 3 + 2] = n.Z;
            rl->Colors[i * 4] = r; rl->Colors[i * 4 + 1] = g; rl->Colors[i * 4 + 2] = b; rl->Colors[i * 4 + 3] = a;
        }
        // Buffer slots of an uploaded mesh: 0 positions, 2 normals, 3 colours.
        Raylib.UpdateMeshBuffer(*rl, 0, rl->Vertices, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(*rl, 2, rl->Normals, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(*rl, 3, rl->Colors, count * 4, 0);
        mesh.UploadedVersion = mesh.Version;
    }

    private Texture2D? Upload(Texture texture)
    {
        if (texture.BackendData is Texture2D loaded && texture.UploadedVersion == texture.Version) return loaded;
        if (texture.BackendData is Texture2D old) Raylib.UnloadTexture(old);
        texture.BackendData = null;
        Texture2D tex;
        if (texture.FilePath != null)
        {
            tex = Raylib.LoadTexture(texture.FilePath);
            if (!Raylib.IsTextureValid(tex))
            {
                if (texture.UploadedVersion != -2) Log.Error($"Could not load the texture \"{texture.FilePath}\".");
                texture.UploadedVersion = -2;
                return null;
            }
            texture.Width = tex.Width;
            texture.Height = tex.Height;
        }
        else
        {
            var pixels = texture.Pixels ?? new byte[texture.Width * texture.Height * 4];
            fixed (byte* p = pixels)
            {
                var image = new RlImage { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
            }
        }
        if (texture.Smooth)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        texture.BackendData = tex;
        texture.UploadedVersion = texture.Version;
        return tex;
    }

    /// <summary>Room round every glyph in the atlas, so outlines grown into it stay clear of the neighbours.</summary>
    private const int GlyphPadding = 10;

    /// <summary>A loaded font: the raylib font, and its atlas grown for outlines, one texture per radius.</summary>
    private sealed class LoadedFont
    {
        public RlFont Font;
        /// <summary>The atlas's coverage, kept until the first outline turns it into <see cref="Outlines"/>.</summary>
        public (int Width, int Height, byte[] Values)? Coverage;
        public OutlineAtlas? Outlines;
        public readonly Dictionary<int, Texture2D> Grown = [];
    }

    private static RlFont Load(Font font) => LoadEntry(font)?.Font ?? Raylib.GetFontDefault();

    private static LoadedFont? LoadEntry(Font font)
    {
        if (font.BackendData is LoadedFont loaded) return loaded;
        if (font.LoadFailed) return null;
        (int, int, byte[])? coverage = null;
        var f = File.Exists(font.Path) ? LoadPadded(font, out coverage) : default;
        if (!Raylib.IsFontValid(f) || f.GlyphCount == 0)
        {
            Log.Error($"Could not load the font \"{font.Path}\"; using the built-in one.");
            font.LoadFailed = true;
            return null;
        }
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        var entry = new LoadedFont { Font = f, Coverage = coverage };
        font.BackendData = entry;
        return entry;
    }

    /// <summary>Like LoadFontEx, with wider padding round the glyphs; keeps the atlas's coverage for outlines.</summary>
    private static RlFont LoadPadded(Font font, out (int, int, byte[])? coverage)
    {
        coverage = null;
        var data = File.ReadAllBytes(font.Path);
        var f = new RlFont { BaseSize = font.AtlasSize, GlyphCount = font.Codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* d = data)
        fixed (int* cp = font.Codepoints)
            f.Glyphs = Raylib.LoadFontData(d, data.Length, font.AtlasSize, cp, font.Codepoints.Length, FontType.Default);
        if (f.Glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(f.Glyphs, &recs, f.GlyphCount, font.AtlasSize, GlyphPadding, 0);
        f.Recs = recs;
        f.Texture = Raylib.LoadTextureFromImage(atlas);
        if (atlas.Format == PixelFormat.UncompressedGrayAlpha)
        {
            var values = new byte[atlas.Width * atlas.Height];
            var pixels = (byte*)atlas.Data;
            for (int i = 0; i < values.Length; i++) values[i] = pixels[i * 2 + 1];
            coverage = (atlas.Width, atlas.Height, values);
        }
        Raylib.UnloadImage(atlas);
        return f;
    }

    public void DrawTextOutline(Font font, Utf8Text text, Vector2 position, float size, float spacing, float outline, Color color)
    {
        var entry = LoadEntry(font);
        var grown = entry == null ? null : GrownAtlas(entry, outline * entry.Font.BaseSize / Math.Max(1e-3f, size));
        if (grown == null)
        {
            // Outlines too wide for the atlas's padding are stamped as copies of the text.
            TextOutline.StampCopies(this, font, text, position, size, spacing, outline, color);
            return;
        }
        var f = entry!.Font;
        f.Texture = grown.Value;
        fixed (byte* p = text.Bytes) Raylib.DrawTextEx(f, (sbyte*)p, position, size, spacing, ToRl(color));
    }

    /// <summary>The atlas grown by about <paramref name="radius"/> atlas pixels (in half-pixel steps), made on first use.</summary>
    private static Texture2D? GrownAtlas(LoadedFont entry, float radius)
    {
        int key = (int)MathF.Round(radius * 2f);
        if (key <= 0 || key > (GlyphPadding - 1) * 2) return null;
        if (entry.Grown.TryGetValue(key, out var ready)) return ready;
        if (entry.Outlines == null)
        {
            if (entry.Coverage is not { } atlas) return null;
            entry.Outlines = new OutlineAtlas(atlas.Width, atlas.Height, atlas.Values);
            entry.Coverage = null;
        }
        var alpha = entry.Outlines.Grow(key * 0.5f);
        var pixels = new byte[alpha.Length * 2];
        for (int i = 0; i < alpha.Length; i++) { pixels[i * 2] = 255; pixels[i * 2 + 1] = alpha[i]; }
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new RlImage { Data = p, Width = entry.Outlines.Width, Height = entry.Outlines.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        entry.Grown[key] = tex;
        return tex;
    }

    private static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
