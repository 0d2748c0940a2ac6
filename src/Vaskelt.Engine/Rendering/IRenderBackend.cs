using System.Numerics;
using Vaskelt.Engine.UI;

namespace Vaskelt.Engine.Rendering;

/// <summary>What the active camera sees: a view matrix (row vectors) and the perspective.</summary>
public readonly record struct CameraView(Matrix4x4 View, float FieldOfView, float NearClip, float FarClip, Vector3 Position);

/// <summary>What a backend did with the static meshes' picture at the start of a 3D pass.</summary>
public enum StaticLayer
{
    /// <summary>Nothing kept: draw everything.</summary>
    None,
    /// <summary>Draw the static meshes and the sky first, then call EndStaticLayer.</summary>
    Recording,
    /// <summary>The static meshes and the sky are already drawn.</summary>
    Restored,
}

/// <summary>
/// The drawing surface under the renderer. One frame is BeginFrame, optionally a 3D pass
/// (BeginWorld, DrawMesh..., EndWorld), then 2D calls in screen pixels, then EndFrame.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>True when nothing is ever drawn: the renderer then skips its walk entirely.</summary>
    bool IsHeadless { get; }

    /// <summary>Size of the drawing surface in pixels.</summary>
    Vector2 ScreenSize { get; }

    void BeginFrame(RenderSettings settings);
    void BeginWorld(in CameraView view, RenderSettings settings);

    /// <summary>
    /// Opens the 3D pass for a camera that has stood still, on a backend that can keep the picture of the
    /// static meshes. <see cref="StaticLayer.Restored"/>: the picture kept for <paramref name="staticKey"/> is
    /// already on the target (colour and depth), so draw only the rest. <see cref="StaticLayer.Recording"/>:
    /// draw the static meshes and the sky, then call <see cref="EndStaticLayer"/>. The default keeps nothing.
    /// </summary>
    StaticLayer BeginWorldWithStaticLayer(in CameraView view, RenderSettings settings, long staticKey)
    {
        BeginWorld(view, settings);
        return StaticLayer.None;
    }

    /// <summary>Keeps what has been drawn so far as the static picture (after <see cref="StaticLayer.Recording"/>).</summary>
    void EndStaticLayer() { }
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world);

    /// <summary>The same mesh and material at several places in one go (wheels, cars of one colour).</summary>
    void DrawMeshInstanced(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> worlds)
    {
        foreach (var world in worlds) DrawMesh(mesh, material, world);
    }

    /// <summary>
    /// Triangles in world space, three corners each, made afresh every frame (the effects). The default
    /// wraps them in a throwaway mesh; a real backend streams them into a buffer it keeps.
    /// </summary>
    void DrawTriangles(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color> colors, Material material)
    {
        var normals = new Vector3[positions.Length];
        Array.Fill(normals, Vector3.UnitY);
        DrawMesh(new Mesh("effects", positions.ToArray(), normals, colors.ToArray()), material, Matrix4x4.Identity);
    }

    /// <summary>
    /// Paints the sky gradient wherever nothing has been drawn yet. Inside the 3D pass, after the opaque meshes,
    /// it only touches the pixels they left empty; outside it fills the screen.
    /// </summary>
    void DrawSky(RenderSettings settings) { }

    void EndWorld();

    /// <summary>Transparent effects draw without writing depth, so they never hide one another.</summary>
    void SetDepthWrite(bool enabled) { }

    void FillRect(Rect rect, Color color, float cornerRadius = 0f);
    void DrawTexture(Texture texture, Rect source, Rect destination, Color tint);
    void DrawText(Font font, Utf8Text text, Vector2 position, float size, float spacing, Color color);
    Vector2 MeasureText(Font font, Utf8Text text, float size, float spacing);

    /// <summary>
    /// The rim of <paramref name="outline"/> pixels round the text's glyphs, in one colour; the text itself
    /// is drawn over it afterwards. The default stamps eight offset copies.
    /// </summary>
    void DrawTextOutline(Font font, Utf8Text text, Vector2 position, float size, float spacing, float outline, Color color)
        => TextOutline.StampCopies(this, font, text, position, size, spacing, outline, color);

    /// <summary>
    /// A fan of triangles round <paramref name="points"/>[0] (radial fills), textured with
    /// <paramref name="uvs"/> (0..1, top-left origin) or plain when <paramref name="texture"/> is null.
    /// </summary>
    void DrawPolygon(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { }

    /// <summary>Turns a procedural picture into a texture of its output size (start-up, not per frame).</summary>
    Texture RenderSprite(SpriteDrawing drawing) => Texture.Blank(drawing.OutputWidth, drawing.OutputHeight);

    /// <summary>Uploads <paramref name="texture"/> now rather than at its first draw (loading screens).</summary>
    void Prepare(Texture texture) { }

    /// <summary>Presents the frame; with a path, first writes what was drawn to that PNG file. False if the capture failed.</summary>
    bool EndFrame(string? screenshotPath = null);
}

/// <summary>Headless: draws nothing, costs nothing. Text is measured with a fixed average glyph width.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public NullRenderBackend(int width = 1280, int height = 720) => ScreenSize = new Vector2(width, height);

    public bool IsHeadless => true;
    public Vector2 ScreenSize { get; set; }

    public void BeginFrame(RenderSettings settings) { }
    public void BeginWorld(in CameraView view, RenderSettings settings) { }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { }
    public void EndWorld() { }
    public void FillRect(Rect rect, Color color, float cornerRadius = 0f) { }
    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint) { }
    public void DrawText(Font font, Utf8Text text, Vector2 position, float size, float spacing, Color color) { }
    public Vector2 MeasureText(Font font, Utf8Text text, float size, float spacing) => EstimateTextSize(text.Chars, size, spacing);
    public bool EndFrame(string? screenshotPath = null) => false;
    public void Dispose() { }

    /// <summary>Paint procedural sprites on the CPU instead of leaving them blank (tools, pixel tests).</summary>
    public bool RasterizeSprites { get; set; }

    public void DrawPolygon(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { }

    public Texture RenderSprite(SpriteDrawing drawing) => RasterizeSprites
        ? Texture.FromPixels(drawing.OutputWidth, drawing.OutputHeight, SpriteRasterizer.Render(drawing))
        : Texture.Blank(drawing.OutputWidth, drawing.OutputHeight);

    /// <summary>A deterministic stand-in for real glyph metrics: 0.6 em per character, one em per line.</summary>
    public static Vector2 EstimateTextSize(ReadOnlySpan<char> text, float size, float spacing)
    {
        if (text.Length == 0) return Vector2.Zero;
        int lines = 1, longest = 0, current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; current = 0; continue; }
            current++;
            if (current > longest) longest = current;
        }
        float width = longest * size * 0.6f + Math.Max(0, longest - 1) * spacing;
        return new Vector2(width, lines * size);
    }
}

/// <summary>The plain way to outline text: eight copies of it stamped round its place.</summary>
public static class TextOutline
{
    public static void StampCopies(IRenderBackend backend, Font font, Utf8Text text, Vector2 position, float size, float spacing, float outline, Color color)
    {
        float d = outline * 0.7071f;
        backend.DrawText(font, text, position + new Vector2(-outline, 0), size, spacing, color);
        backend.DrawText(font, text, position + new Vector2(outline, 0), size, spacing, color);
        backend.DrawText(font, text, position + new Vector2(0, -outline), size, spacing, color);
        backend.DrawText(font, text, position + new Vector2(0, outline), size, spacing, color);
        backend.DrawText(font, text, position + new Vector2(-d, -d), size, spacing, color);
        backend.DrawText(font, text, position + new Vector2(d, -d), size, spacing, color);
        backend.DrawText(font, text, position + new Vector2(-d, d), size, spacing, color);
        backend.DrawText(font, text, position + new Vector2(d, d), size, spacing, color);
    }
}
