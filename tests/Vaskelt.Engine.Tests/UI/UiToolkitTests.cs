/*
 * Provides the fixture for interface tests and checks how an Image crops, slices and fits what it
 * shows. UiFixture joins a world, scripted input and a canvas; tests add elements with Box or
 * ButtonAt and move time on with Frame. The fill tests ask the image for its rectangle or polygon
 * directly, and Area and FanContains measure that polygon. Where drawing itself matters, a
 * Renderer draws the fixture's world into a backend that keeps the calls, with PolygonBackend
 * keeping polygons only.
 */
using System.Numerics;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Vaskelt.Engine.Tests.UI;

/// <summary>A world with a 1920×1080 screen (canvas units are pixels), scripted input and one canvas.</summary>
internal sealed class UiFixture
{
    public readonly World World;
    public readonly Scene Scene;
    public readonly ScriptedInput Input = new();
    public readonly Canvas Canvas;

    public UiFixture()
    {
        (World, Scene) = TestWorlds.New();
        // Pointer input reaches the interface through this service, so it has to be in place
        // before the first Frame.
        World.SetService<IInput>(Input);
        // Input tests run without a renderer, so the screen size is given here. It equals the
        // canvas design size, which makes the scale 1.
        RenderRegistry.Of(World).ScreenSize = new Vector2(1920, 1080);
        Canvas = Scene.CreateObject("ui").AddComponent<Canvas>();
    }

    public UiEventSystem Events => UiEventSystem.Of(World);

    /// <summary>
    /// The top left corner goes to (x, y) inside the parent's rectangle, with y growing downwards,
    /// so boxes in boxes are placed relative to each other.
    /// </summary>
    public Image Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var image = parent.CreateChild(name).AddComponent<Image>();
        image.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return image;
    }

    /// <summary>
    /// The button sits on the same object as its image, which gives it an area to hit and a tint to
    /// change. Without a parent it goes on the fixture's canvas.
    /// </summary>
    public Button ButtonAt(float x, float y, float w = 200, float h = 100, SceneObject? parent = null)
    {
        var image = Box(parent ?? Canvas.SceneObject, "button", x, y, w, h);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// The order matters: the script sets the input, Update takes it in, and Step runs the world on
    /// it, so a test sees the result after one call. Without a script, time still moves on by a
    /// sixtieth of a second.
    /// </summary>
    public void Frame(Action<ScriptedInput>? script = null)
    {
        script?.Invoke(Input);
        Input.Update();
        World.Step(1f / 60f);
    }
}

public class ImageFillTests
{
    /// <summary>
    /// Y grows downwards, so the bottom edge is at 30: a quarter from there is 5 high and starts at
    /// 25. Left has no meaning for a vertical fill and acts like Bottom. A radial fill leaves the
    /// rectangle whole, since it is cut as a polygon instead.
    /// </summary>
    [Theory]
    // method, origin, fill -> shown rect in a (100, 10, 200, 20) rect
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.25f, 100f, 25f, 200f, 5f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Left, 0.5f, 100f, 20f, 200f, 10f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.25f, 100f, 10f, 200f, 5f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0f, 100f, 10f, 200f, 0f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.5f, 200f, 10f, 100f, 20f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.5f, 100f, 10f, 200f, 20f)]
    public void Linear_fills_crop_from_their_origin(FillMethod method, FillOrigin origin, float fill, float x, float y, float w, float h)
    {
        var ui = new UiFixture();
        var image = ui.Canvas.SceneObject.CreateChild("bar").AddComponent<Image>();
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = fill;
        Assert.Equal(new Rect(x, y, w, h), image.FilledRect(new Rect(100, 10, 200, 20)));
    }

    /// <summary>
    /// The fills are eighths of a turn, where the share of the area equals the fill: one eighth
    /// from the top is the triangle (50, 50), (50, 0), (100, 0) with area 1250 of 10000. In between
    /// they differ: a sixteenth covers about 518, not 625.
    /// </summary>
    [Theory]
    // origin, clockwise, fill -> expected share of the square's area, and a point that must be inside
    [InlineData(FillOrigin.Top, true, 0.125f, 0.125f, 0.6f, 0.1f)]
    [InlineData(FillOrigin.Top, true, 0.25f, 0.25f, 0.9f, 0.4f)]
    [InlineData(FillOrigin.Top, false, 0.25f, 0.25f, 0.1f, 0.4f)]
    [InlineData(FillOrigin.Top, true, 0.5f, 0.5f, 0.9f, 0.9f)]
    [InlineData(FillOrigin.Right, true, 0.25f, 0.25f, 0.6f, 0.9f)]
    [InlineData(FillOrigin.Bottom, true, 0.75f, 0.75f, 0.1f, 0.1f)]
    [InlineData(FillOrigin.Left, true, 0.375f, 0.375f, 0.4f, 0.1f)]
    [InlineData(FillOrigin.Top, true, 0.875f, 0.875f, 0.1f, 0.3f)]
    [InlineData(FillOrigin.Top, true, 1f, 1f, 0.1f, 0.1f)]
    public void Radial_fill_sweeps_round_the_centre(FillOrigin origin, bool clockwise, float fill, float share, float insideX, float insideY)
    {
        var ui = new UiFixture();
        var image = ui.Canvas.SceneObject.CreateChild("timer").AddComponent<Image>();
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = fill;
        var rect = new Rect(0, 0, 100, 100);
        // Seven is the most a sweep needs: the centre, the start, four corners and the end.
        Span<Vector2> points = stackalloc Vector2[7];
        int n = image.RadialFillPolygon(rect, points);
        Assert.InRange(n, 3, 7);
        Assert.Equal(rect.Center, points[0]);
        Assert.Equal(share * 10000f, Area(points[..n]), 1);
        Assert.True(FanContains(points[..n], new Vector2(insideX * 100, insideY * 100)));
    }

    [Fact]
    public void Empty_radial_fill_shows_nothing_and_a_drawn_one_becomes_a_polygon()
    {
        var ui = new UiFixture();
        var backend = new PolygonBackend { ScreenSize = new Vector2(1920, 1080) };
        var renderer = new Renderer(ui.World, backend);
        var image = ui.Box(ui.Canvas.SceneObject, "timer", 0, 0, 100, 100);
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0f;
        renderer.Render();
        Assert.Empty(backend.Polygons);
        image.FillAmount = 0.3f;
        renderer.Render();
        var polygon = Assert.Single(backend.Polygons);
        Assert.Equal(new Vector2(50, 50), polygon[0]);
    }

    [Fact]
    public void Sliced_sprite_keeps_its_corners_and_shrinks_them_in_small_rectangles()
    {
        var ui = new UiFixture();
        var backend = new RecordingBackend { ScreenSize = new Vector2(1920, 1080) };
        var renderer = new Renderer(ui.World, backend);
        // A 16 pixel border at 2 pixels per unit makes rims of 8 units, which leaves 300 − 16 =
        // 284 by 84 for the middle. The nine pieces are recorded row by row, so 0 is the top left,
        // 4 the middle and 8 the bottom right.
        var sprite = new Sprite(Texture.Blank(64, 64)) { Border = new SpriteBorder(16), PixelsPerUnit = 2 };
        var panel = ui.Box(ui.Canvas.SceneObject, "panel", 0, 0, 300, 100);
        panel.Sprite = sprite;
        renderer.Render();
        Assert.Equal(9, backend.Rects.Count);
        Assert.Equal(new Rect(0, 0, 8, 8), backend.Rects[0].Rect); // 16 texture pixels at 2 per unit
        Assert.Equal(new Rect(8, 8, 284, 84), backend.Rects[4].Rect);
        Assert.Equal(new Rect(292, 92, 8, 8), backend.Rects[8].Rect);

        // Two rims of 8 do not fit into a height of 8, so each shrinks to 4.
        panel.RectTransform.SizeDelta = new Vector2(300, 8); // thinner than two rims
        renderer.Render();
        Assert.Equal(6, backend.Rects.Count); // the middle row has no height left
        Assert.Equal(4f, backend.Rects[0].Rect.Height, 3);

        panel.Type = ImageType.Simple;
        renderer.Render();
        Assert.Single(backend.Rects);
    }

    [Fact]
    public void Aspect_fit_centres_a_picture()
    {
        var ui = new UiFixture();
        var image = ui.Canvas.SceneObject.CreateChild("icon").AddComponent<Image>();
        image.Sprite = new Sprite(Texture.Blank(200, 100));
        // The 200×100 picture is halved to fit the width, and the 50 units left over are split
        // evenly above and below.
        Assert.Equal(new Rect(0, 25, 100, 50), image.AspectFitted(new Rect(0, 0, 100, 100)));
    }

    /// <summary>
    /// Adds up the cross products of neighbouring corners, closing the ring from the last to the
    /// first. The absolute value makes the result the same for either direction of the sweep.
    /// </summary>
    private static float Area(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % p.Length];
            a += u.X * v.Y - v.X * u.Y;
        }
        return MathF.Abs(a) * 0.5f;
    }

    /// <summary>
    /// Tests the triangles between the centre p[0] and each outer edge in turn, because a sweep
    /// past half a turn is not convex. A point is inside when its three cross products do not have
    /// opposite signs; zero, on an edge, counts as inside.
    /// </summary>
    private static bool FanContains(ReadOnlySpan<Vector2> p, Vector2 q)
    {
        for (int i = 1; i + 1 < p.Length; i++)
        {
            float d1 = Cross(p[0], p[i], q), d2 = Cross(p[i], p[i + 1], q), d3 = Cross(p[i + 1], p[0], q);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    /// <summary>
    /// Twice the signed area of the triangle; the sign tells on which side of the line from a to b
    /// the point c lies.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}

internal sealed class PolygonBackend : IRenderBackend
{
    public readonly List<Vector2[]> Polygons = [];
    public bool IsHeadless => false;
    public Vector2 ScreenSize { get; set; }
    /// <summary>
    /// Clearing at the start of a frame keeps the list to the polygons of the last Render.
    /// </summary>
    public void BeginFrame(RenderSettings settings) => Polygons.Clear();
    public void BeginWorld(in CameraView view, RenderSettings settings) { }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { }
    public void EndWorld() { }
    public void FillRect(Rect rect, Color color, float cornerRadius = 0) { }
    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint) { }
    public void DrawText(Font font, Utf8Text text, Vector2 position, float size, float spacing, Color color) { }
    public Vector2 MeasureText(Font font, Utf8Text text, float size, float spacing) => NullRenderBackend.EstimateTextSize(text.Value, size, spacing);
    /// <summary>
    /// The points arrive in a span, which cannot be stored in a list, so they are copied to an
    /// array.
    /// </summary>
    public void DrawPolygon(Texture? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) => Polygons.Add(points.ToArray());
    public bool EndFrame(string? screenshotPath = null) => true;
    public void Dispose() { }
}
