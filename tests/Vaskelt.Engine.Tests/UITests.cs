/*
 * Checks canvas scaling, the layout of rectangles, drawing order, label placement, the font's
 * character list and the fill tween. Each test makes its own world, so nothing carries over from
 * one to the next. Layout tests ask the component for its result directly, with the screen or
 * parent size given; drawing tests set up the scene, call Render and read what the recording
 * backend kept. Coordinates start at the top left with y growing downwards, and the canvas design
 * size is 1920×1080.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.UI;

namespace Vaskelt.Engine.Tests;

public class UITests
{
    /// <summary>
    /// Match blends the two ratios of screen to design: 0 takes the width, 1 the height, and a half
    /// their geometric mean. At 1920×540 the ratios are 1 and 0.5, so a half gives √0.5 ≈ 0.7071
    /// and not 0.75.
    /// </summary>
    [Theory]
    // screen W, H, match, expected scale
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0f, 2f / 3f)]
    [InlineData(1280, 720, 1f, 2f / 3f)]
    [InlineData(1920, 540, 0f, 1f)]
    [InlineData(1920, 540, 1f, 0.5f)]
    [InlineData(1920, 540, 0.5f, 0.70710677f)]
    public void Canvas_scales_with_the_screen(float w, float h, float match, float expected)
    {
        var (_, scene) = TestWorlds.New();
        var canvas = scene.CreateObject("ui").AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactorFor(new Vector2(w, h)), 4);
    }

    /// <summary>
    /// The result is the smallest of the user's size and the screen divided by each fit, where a
    /// fit of 0 sets no limit. A user size of 1.5 with a fit height of 1040 stops at 1080 / 1040 ≈
    /// 1.038; with a fit width of 1880 as well, 1920 / 1880 ≈ 1.021 is tighter. A size of 0.8
    /// stays, since a fit does not enlarge.
    /// </summary>
    [Theory]
    // screen W, H, interface size, fit height, fit width, expected scale (match 0.5, 1920×1080 design)
    [InlineData(1920, 1080, 1.5f, 0f, 0f, 1.5f)]
    [InlineData(1920, 1080, 1.5f, 1040f, 0f, 1080f / 1040f)]
    [InlineData(1920, 1080, 1f, 1040f, 0f, 1f)]
    [InlineData(1920, 1080, 1f, 1200f, 0f, 0.9f)]
    [InlineData(1920, 1080, 1f, 0f, 2000f, 0.96f)]
    [InlineData(1920, 1080, 1.5f, 1040f, 1880f, 1920f / 1880f)]
    [InlineData(1920, 1080, 0.8f, 1040f, 1880f, 0.8f)]
    public void A_fit_stops_the_interface_size_where_the_content_fills_the_screen_and_shrinks_it_to_fit(
        float w, float h, float user, float fitHeight, float fitWidth, float expected)
    {
        var (world, scene) = TestWorlds.New();
        // The interface size belongs to the world and not to the canvas, so it has to be set in
        // the registry.
        RenderRegistry.Of(world).InterfaceScale = user;
        var canvas = scene.CreateObject("ui").AddComponent<Canvas>();
        canvas.FitHeight = fitHeight;
        canvas.FitWidth = fitWidth;
        Assert.Equal(expected, canvas.ScaleFactorFor(new Vector2(w, h)), 4);
    }

    /// <summary>
    /// The size is the parent's span between the anchors plus sizeDelta, and the pivot point lands
    /// on the anchor plus the position. In the last row the width is 1920 + 0, and the pivot at the
    /// bottom edge gives y = 1080 − 20 − 120 = 940. A negative sizeDelta on stretched anchors makes
    /// a margin: 1920 − 40 = 1880, starting at 20.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in a 1920×1080 parent
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(860, 490, 200, 100) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20, 30), new(100, 50), new Rect(20, 30, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50), new Rect(1810, 1020, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40), new Rect(20, 20, 1880, 1040) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -20), new(0, 120), new Rect(0, 940, 1920, 120) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rect_transform_places_itself_in_its_parent(Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        var (_, scene) = TestWorlds.New();
        var rt = scene.CreateObject("e").AddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        Assert.Equal(expected, rt.ComputeRect(new Rect(0, 0, 1920, 1080)));
    }

    [Fact]
    public void Nested_elements_follow_parents_through_plain_objects_and_scale_about_the_pivot()
    {
        var (world, scene) = TestWorlds.New();
        RenderRegistry.Of(world).ScreenSize = new Vector2(1280, 720);
        var canvas = scene.CreateObject("ui").AddComponent<Canvas>();
        var panel = canvas.SceneObject.CreateChild("panel").AddComponent<RectTransform>()
            .Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-100, 100), new Vector2(400, 300));
        var group = panel.SceneObject.CreateChild("group"); // no rect transform of its own
        // The group passes the panel's rectangle on, so a margin of 10 gives (1430, 110, 380,
        // 280).
        var button = group.CreateChild("button").AddComponent<RectTransform>().Stretch(10);
        // Scaling by a half about the centre (1620, 250) gives 190×140 starting at (1525, 180).
        button.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        Assert.Equal(new Rect(1420, 100, 400, 300), panel.CanvasRect);
        Assert.Equal(new Rect(1525, 180, 190, 140), button.CanvasRect);
        // Screen coordinates are canvas units times the canvas scale, here 1280 / 1920 = 2/3.
        var screen = button.ScreenRect;
        Assert.Equal(1525f * 2 / 3, screen.X, 3);
        Assert.Equal(140f * 2 / 3, screen.Height, 3);
    }

    /// <summary>
    /// The fill is held between 0 and 1: 7 shows the whole width, −1 and NaN show none. From the
    /// right a quarter starts at 100 + 150 = 250. Without a fill method the amount has no effect.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.None, FillOrigin.Left, 0.25f, 100f, 200f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 100f, 50f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 250f, 50f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 7f, 100f, 200f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, -1f, 100f, 0f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, float.NaN, 100f, 0f)]
    public void Image_fill_crops_horizontally(FillMethod method, FillOrigin origin, float fill, float x, float width)
    {
        var (_, scene) = TestWorlds.New();
        var image = scene.CreateObject("bar").AddComponent<Image>();
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = fill;
        var shown = image.FilledRect(new Rect(100, 10, 200, 20));
        Assert.Equal(x, shown.X, 3);
        Assert.Equal(width, shown.Width, 3);
        Assert.Equal(20, shown.Height);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_parents_first_and_skip_hidden_or_empty_elements()
    {
        var (world, scene) = TestWorlds.New();
        var backend = new RecordingBackend { ScreenSize = new Vector2(960, 540) };
        var renderer = new Renderer(world, backend);

        // Created first but sorted at 10, so if it is drawn last, the sort order has decided and
        // not the creation.
        var top = scene.CreateObject("top").AddComponent<Canvas>();
        top.SortOrder = 10;
        var topImage = top.SceneObject.CreateChild("overlay").AddComponent<Image>();
        topImage.Color = Color.Red;
        topImage.RectTransform.Stretch();

        var hud = scene.CreateObject("hud").AddComponent<Canvas>();
        var panel = hud.SceneObject.CreateChild("panel").AddComponent<Image>();
        panel.Color = Color.Blue;
        panel.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200));
        var bar = panel.SceneObject.CreateChild("bar").AddComponent<Image>();
        bar.Color = Color.Green;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.5f;
        bar.RectTransform.Stretch();
        // Three reasons to be left out follow: an inactive object, a disabled component and a
        // fully transparent colour. None of them may add a rectangle.
        var hidden = panel.SceneObject.CreateChild("hidden").AddComponent<Image>();
        hidden.SceneObject.SetActive(false);
        var off = panel.SceneObject.CreateChild("off").AddComponent<Image>();
        off.Enabled = false;
        var clear = panel.SceneObject.CreateChild("clear").AddComponent<Image>();
        clear.Color = Color.Clear;

        renderer.Render();
        Assert.Equal([Color.Blue, Color.Green, Color.Red], backend.Rects.Select(r => r.Color));
        // Half-size screen: everything is drawn at half the canvas units.
        Assert.Equal(new Rect(50, 50, 200, 100), backend.Rects[0].Rect);
        // The bar stretches over the panel's 400 units, its fill halves that to 200, and the
        // canvas scale of 0.5 halves it again to 100 pixels.
        Assert.Equal(new Rect(50, 50, 100, 100), backend.Rects[1].Rect);
        Assert.Equal(new Rect(0, 0, 960, 540), backend.Rects[2].Rect);

        // The new order has to count in the very next render, with the panel still before its
        // child.
        top.SortOrder = -1;
        renderer.Render();
        Assert.Equal([Color.Red, Color.Blue, Color.Green], backend.Rects.Select(r => r.Color));
    }

    [Fact]
    public void Label_aligns_scales_and_outlines_its_text()
    {
        var (world, scene) = TestWorlds.New();
        var backend = new RecordingBackend { ScreenSize = new Vector2(1920, 1080) };
        var renderer = new Renderer(world, backend);
        var canvas = scene.CreateObject("ui").AddComponent<Canvas>();
        var label = canvas.SceneObject.CreateChild("money").AddComponent<Label>();
        label.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 100));
        label.Pivot(Vector2.Zero);
        label.Text = "1,5K ×2";
        label.FontSize = 50;
        label.Alignment = TextAlignment.BottomRight;
        label.Color = Color.White;

        renderer.Render();
        var text = Assert.Single(backend.Texts);
        Assert.Equal("1,5K ×2", text.Text);
        var size = NullRenderBackend.EstimateTextSize(label.Text, 50, 1);
        // Right alignment puts the end of the text at 400, and the start is rounded to a whole
        // pixel.
        Assert.Equal(MathF.Round(400 - size.X), text.Position.X);
        // One line is as high as the font size, so at the bottom of a box 100 high it starts at
        // 100 − 50.
        Assert.Equal(50, text.Position.Y);

        label.OutlineWidth = 3;
        label.OutlineColor = Color.Black;
        renderer.Render();
        // Eight copies for the outline and one fill.
        Assert.Equal(9, backend.Texts.Count);
        Assert.Equal(Color.White, backend.Texts[^1].Color); // the fill goes on top of its outline
        Assert.All(backend.Texts.Take(8), t => Assert.Equal(Color.Black, t.Color));

        // Empty text draws no outline either, so nothing is recorded even with a width of 3.
        label.Text = "";
        renderer.Render();
        Assert.Empty(backend.Texts);
    }

    [Fact]
    public void Default_font_lists_latin_cyrillic_and_interface_symbols_once()
    {
        var cps = Font.DefaultCodepoints;
        // The codepoints must hold no duplicates, so equal counts before and after Distinct are
        // the test.
        Assert.Equal(cps.Length, cps.Distinct().Count());
        // The characters here are single UTF-16 units, so casting each to int gives its codepoint.
        foreach (var c in "Az09 ЖжЁё×•…→№") Assert.Contains((int)c, cps);
        Assert.True(File.Exists(Path.Combine(RepoRoot(), "assets", Font.DefaultFileName)));
    }

    /// <summary>
    /// Walks up from the folder the tests run in until one holds the solution file. At the top of
    /// the drive Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vaskelt.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root");
    }
}

internal static class RectTransformTestExtensions
{
    /// <summary>
    /// Lets a test set the pivot of the label's rectangle with a plain call on the label.
    /// </summary>
    public static void Pivot(this Label label, Vector2 pivot) => label.RectTransform.Pivot = pivot;
}

public class UITweenTests
{
    [Fact]
    public void Fill_tween_drives_the_fill_amount_to_its_end()
    {
        var (world, scene) = TestWorlds.New();
        var bar = scene.CreateObject("bar").AddComponent<Image>();
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bool done = false;
        Vaskelt.Engine.Tweening.TweenSettings.OnComplete(bar.TweenFill(0.8f, 0.5f), () => done = true);
        world.Step(0.25f);
        // Halfway through the time only a value clearly between start and end is asked for, so the
        // test does not depend on the easing curve.
        Assert.InRange(bar.FillAmount, 0.05f, 0.75f);
        // The steps add up to 0.55 seconds, past the duration of 0.5, so the tween has to stop at
        // 0.8 exactly and report that it is done.
        world.Step(0.3f);
        Assert.Equal(0.8f, bar.FillAmount, 4);
        Assert.True(done);
    }
}
