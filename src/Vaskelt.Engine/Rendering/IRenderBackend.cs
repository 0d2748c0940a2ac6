using System.Numerics;
using Vaskelt.Engine.UI;

namespace Vaskelt.Engine.Rendering;

/// <summary>What the active camera sees: a view matrix (row vectors) and the perspective.</summary>
public readonly record struct CameraView(Matrix4x4 View, float FieldOfView, float NearClip, float FarClip, Vector3 Position);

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
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world);
    void EndWorld();

    /// <summary>Transparent effects draw without writing depth, so they never hide one another.</summary>
    void SetDepthWrite(bool enabled) { }

    void FillRect(Rect rect, Color color, float cornerRadius = 0f);
    void DrawTexture(Texture texture, Rect source, Rect destination, Color tint);
    void DrawText(Font font, Utf8Text text, Vector2 position, float size, float spacing, Color color);
    Vector2 MeasureText(Font font, Utf8Text text, float size, float spacing);

    /// <summary>
    /// A fan of triangles round <paramref name="points"/>[0] (radial fills), textured with
    /// <paramref name="uvs"/> (0..1, top-left origin) or plain when <paramref name="texture"/> is null.
    /// </summary>
    void DrawPolygon(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { }

    /// <summary>Turns a procedural picture into a texture of its output size (start-up, not per frame).</summary>
    Texture RenderSprite(SpriteDrawing drawing) => Texture.Blank(drawing.OutputWidth, drawing.OutputHeight);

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
    public Vector2 MeasureText(Font font, Utf8Text text, float size, float spacing) => EstimateTextSize(text.Value, size, spacing);
    public bool EndFrame(string? screenshotPath = null) => false;
    public void Dispose() { }

    /// <summary>Paint procedural sprites on the CPU instead of leaving them blank (tools, pixel tests).</summary>
    public bool RasterizeSprites { get; set; }

    public void DrawPolygon(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { }

    public Texture RenderSprite(SpriteDrawing drawing) => RasterizeSprites
        ? Texture.FromPixels(drawing.OutputWidth, drawing.OutputHeight, SpriteRasterizer.Render(drawing))
        : Texture.Blank(drawing.OutputWidth, drawing.OutputHeight);

    /// <summary>A deterministic stand-in for real glyph metrics: 0.6 em per character, one em per line.</summary>
    public static Vector2 EstimateTextSize(string text, float size, float spacing)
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
