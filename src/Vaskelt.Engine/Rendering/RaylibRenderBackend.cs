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

    private readonly Shader _shader;
    private RlMaterial _material;
    private readonly int _lightDirectionLoc, _lightColorLoc, _ambientLoc, _unlitLoc;
    private int _lastUnlit = -1;
    private readonly List<IntPtr> _ownedMeshes = [];

    /// <summary>Call after the window is open.</summary>
    public RaylibRenderBackend()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The lit shader did not compile.");
        _lightDirectionLoc = Raylib.GetShaderLocation(_shader, "lightDirection");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(_shader, "ambientColor");
        _unlitLoc = Raylib.GetShaderLocation(_shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public bool IsHeadless => false;
    public Vector2 ScreenSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public void BeginFrame(RenderSettings settings)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(settings.SkyBottom));
        var size = ScreenSize;
        Raylib.DrawRectangleGradientV(0, 0, (int)size.X, (int)size.Y, ToRl(settings.SkyTop), ToRl(settings.SkyBottom));
    }

    public void BeginWorld(in CameraView view, RenderSettings settings)
    {
        var size = ScreenSize;
        float aspect = size.Y > 0 ? size.X / size.Y : 1f;
        // BeginMode3D sets up the state (batch flush, matrix stack, depth test); the matrices are then replaced by ours.
        Raylib.BeginMode3D(new Camera3D(view.Position, view.Position + Vector3.UnitZ, Vector3.UnitY, view.FieldOfView, CameraProjection.Perspective));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(GlPerspective(view.FieldOfView, aspect, view.NearClip, view.FarClip)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.View));
        // The view mirrors X (so +X is screen right), which turns outward faces clockwise on screen.
        Rlgl.SetCullFace(CullFront);

        var dir = settings.LightDirection;
        var light = settings.LightColor;
        var ambient = settings.Ambient;
        Raylib.SetShaderValue(_shader, _lightDirectionLoc, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColorLoc, new Vector3(light.R, light.G, light.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientLoc, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        _lastUnlit = -1;
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world)
    {
        var rl = Upload(mesh);
        int unlit = material.Unlit ? 1 : 0;
        if (unlit != _lastUnlit)
        {
            Raylib.SetShaderValue(_shader, _unlitLoc, unlit, ShaderUniformDataType.Int);
            _lastUnlit = unlit;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.Color);
        Raylib.DrawMesh(*rl, _material, Matrix4x4.Transpose(world));
    }

    public void SetDepthWrite(bool enabled)
    {
        if (enabled) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
    }

    public void EndWorld()
    {
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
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
        ReleaseSpriteTargets();
        Raylib.UnloadShader(_shader);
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

    private static RlFont Load(Font font)
    {
        if (font.BackendData is RlFont loaded) return loaded;
        if (font.LoadFailed) return Raylib.GetFontDefault();
        RlFont f = default;
        if (File.Exists(font.Path)) f = Raylib.LoadFontEx(font.Path, font.AtlasSize, font.Codepoints, font.Codepoints.Length);
        if (!Raylib.IsFontValid(f) || f.GlyphCount == 0)
        {
            Log.Error($"Could not load the font \"{font.Path}\"; using the built-in one.");
            font.LoadFailed = true;
            return Raylib.GetFontDefault();
        }
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        font.BackendData = f;
        return f;
    }

    private static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
