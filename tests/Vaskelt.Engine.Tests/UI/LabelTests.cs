/*
 * Checks how label text turns into draw calls and how canvases get their place on the screen. The
 * label tests that draw go through Setup, which joins a world, a recording backend, a renderer and
 * one label with a known character width; a test then sets the label, calls Render and reads the
 * recorded texts. The records hold only the last Render, so assertions belong right after the
 * render they judge. The colour tag and UTF-8 tests need no renderer and call RichText.Parse and
 * Utf8Text directly. The canvas tests build their own world and compare recorded rectangles with
 * projected or nested positions.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.UI;

namespace Vaskelt.Engine.Tests.UI;

public class LabelTests
{
    /// <summary>
    /// Runs count in the plain text, after the tags are taken out: in "abcd", "bc" starts at 1 and
    /// is 2 long. A closing tag returns to the colour around it, as the nested row shows with red,
    /// blue, red. Text that is no valid colour tag, such as &lt;b&gt; or a colour of two digits,
    /// stays as it is, and an unclosed colour runs to the end.
    /// </summary>
    public static TheoryData<string, string, string> Tags => new()
    {
        // text, plain text, runs as "start:length:colour|..." (- for the label's own colour)
        { "plain", "plain", "0:5:-" },
        { "", "", "" },
        { "a<color=#FF0000>bc</color>d", "abcd", "0:1:-|1:2:FF0000FF|3:1:-" },
        { "<color=#00FF0080>x</color>", "x", "0:1:00FF0080" },
        { "Debug mode <color=\"green\">ON</color>", "Debug mode ON", "0:11:-|11:2:4CD964FF" },
        { "id <color='white'>7</color>. Such Id", "id 7. Such Id", "0:3:-|3:1:FFFFFFFF|4:9:-" },
        { "<color=#FF0000>r<color=#0000FF>b</color>r</color>", "rbr", "0:1:FF0000FF|1:1:0000FFFF|2:1:FF0000FF" },
        { "1 < 2 and <b>bold</b>", "1 < 2 and <b>bold</b>", "0:21:-" },
        { "<color=#12>bad</color> end", "<color=#12>bad</color> end", "0:26:-" },
        { "unclosed <color=#FFFFFF>tag", "unclosed tag", "0:9:-|9:3:FFFFFFFF" },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void Colour_tags_split_the_text_into_runs(string text, string plain, string expected)
    {
        var runs = new List<ColorRun>();
        Assert.Equal(plain, RichText.Parse(text, runs));
        Assert.Equal(expected, string.Join("|", runs.Select(r => $"{r.Start}:{r.Length}:{Hex(r.Color)}")));
    }

    /// <summary>
    /// A run without a colour of its own is null and prints as "-". Others print alpha last, so a
    /// tag of six digits ends in FF.
    /// </summary>
    private static string Hex(Color? c)
    {
        if (c is not { } v) return "-";
        var (r, g, b, a) = v.ToBytes();
        return $"{r:X2}{g:X2}{b:X2}{a:X2}";
    }

    /// <summary>
    /// At this size and spacing a text of n characters is 7n − 1 units wide: 2 give 13, 7 give 48.
    /// The expected positions and line breaks of the tests rest on this, so a change here shifts
    /// them.
    /// </summary>
    private static (UiFixture Ui, RecordingBackend Backend, Renderer Renderer, Label Label) Setup(float width, float height)
    {
        var ui = new UiFixture();
        // The same size as in the fixture keeps the canvas scale at 1, so recorded positions can
        // be compared with canvas units directly.
        var backend = new RecordingBackend { ScreenSize = new Vector2(1920, 1080) };
        var renderer = new Renderer(ui.World, backend);
        var label = ui.Canvas.SceneObject.CreateChild("text").AddComponent<Label>();
        label.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height)).Pivot = Vector2.Zero;
        label.FontSize = 10; // 6 units a character, 1 between characters
        label.LineSpacing = 1f;
        return (ui, backend, renderer, label);
    }

    [Fact]
    public void Coloured_pieces_sit_side_by_side_in_their_colours_over_one_outline_pass()
    {
        var (_, backend, renderer, label) = Setup(400, 20);
        label.Alignment = TextAlignment.TopLeft;
        // Half transparent, to show that a tag replaces the colour but keeps the label's alpha:
        // #FF0000 comes out as (1, 0, 0, 0.5).
        label.Color = Color.White.WithAlpha(0.5f);
        label.Text = "ab<color=#FF0000>cd</color>";
        renderer.Render();
        Assert.Equal(["ab", "cd"], backend.Texts.Select(t => t.Text));
        Assert.Equal(new Vector2(0, 0), backend.Texts[0].Position);
        Assert.Equal(new Vector2(14, 0), backend.Texts[1].Position); // "ab" is 13 wide, then the spacing
        Assert.Equal(new Color(1, 0, 0, 0.5f), backend.Texts[1].Color);

        label.OutlineWidth = 1;
        renderer.Render();
        // Two pieces with eight outline copies each make 16 draws, and the two fills make 18. All
        // outlines come before the first fill, so the outline of "cd" cannot cover "ab".
        Assert.Equal(18, backend.Texts.Count);
        Assert.All(backend.Texts.Take(16), t => Assert.Equal(Color.Black.WithAlpha(0.5f), t.Color));
        Assert.Equal(["ab", "cd"], backend.Texts.Skip(16).Select(t => t.Text));

        // Without tag parsing the string is one piece, and the last record is its fill because the
        // outline copies still come first.
        label.RichText = false;
        renderer.Render();
        Assert.Equal("ab<color=#FF0000>cd</color>", backend.Texts[^1].Text);
    }

    /// <summary>
    /// "one two" is 48 wide and fits in 50, while the whole text needs 90. At 30 each word stands
    /// alone, and "three" keeps its line although it is 34 wide, since a word is not split. Spaces
    /// at a break are dropped, and an empty line records no text.
    /// </summary>
    [Theory]
    // text, rect width, wrap -> lines drawn
    [InlineData("one two three", 400f, false, "one two three")]
    [InlineData("one two three", 50f, true, "one two|three")]
    [InlineData("one two three", 30f, true, "one|two|three")]
    [InlineData("one  two", 30f, true, "one|two")]
    [InlineData("first\nsecond line", 400f, false, "first|second line")]
    [InlineData("first\n\nthird", 400f, false, "first|third")]
    [InlineData("unbreakable", 20f, true, "unbreakable")]
    public void Text_breaks_at_line_ends_and_wraps_between_words(string text, float width, bool wrap, string lines)
    {
        var (_, backend, renderer, label) = Setup(width, 200);
        label.Alignment = TextAlignment.TopLeft;
        label.WordWrap = wrap;
        label.Text = text;
        renderer.Render();
        Assert.Equal(lines, string.Join("|", backend.Texts.Select(t => t.Text)));
        // Being equal to its own sorted copy means that the lines are recorded from top to bottom.
        var ys = backend.Texts.Select(t => t.Position.Y).ToList();
        Assert.Equal(ys.OrderBy(y => y), ys);
    }

    [Theory]
    [InlineData("$1,5 K", 400f, false)]
    [InlineData("one two three", 50f, true)]
    [InlineData("first\nsecond line", 400f, false)]
    [InlineData("ab<color=#FF0000>cd</color>", 400f, false)]
    [InlineData("", 400f, false)]
    public void Text_set_from_characters_is_laid_out_and_read_back_as_the_same_string(string text, float width, bool wrap)
    {
        // Two separate worlds with the same label, one fed through Text and one through SetText,
        // so that their draws can be compared as whole lists.
        var (_, byString, stringRenderer, stringLabel) = Setup(width, 200);
        var (_, byChars, charsRenderer, charsLabel) = Setup(width, 200);
        foreach (var label in new[] { stringLabel, charsLabel })
        {
            label.Alignment = TextAlignment.TopLeft;
            label.WordWrap = wrap;
            label.OutlineWidth = 1;
        }
        // Something else first, so the characters replace a laid-out text.
        charsLabel.Text = "a longer text before it";
        charsRenderer.Render();
        stringLabel.Text = text;
        charsLabel.SetText(text.ToCharArray());
        stringRenderer.Render();
        charsRenderer.Render();

        Assert.Equal(byString.Texts, byChars.Texts);
        // What is read back is the source with its tags, not the plain text, so "<color=#FF0000>"
        // has to survive the way through characters.
        Assert.Equal(text, charsLabel.Text);
        Assert.Equal(stringLabel.PlainText, charsLabel.PlainText);
        // An empty label draws nothing, so it keeps the last layout either way.
        if (text.Length > 0) Assert.Equal(stringLabel.LineCount, charsLabel.LineCount);
    }

    [Fact]
    public void Utf8_text_from_characters_changes_only_when_they_do_and_makes_its_string_when_asked()
    {
        var text = new Utf8Text();
        text.Set("ünï $1,5 K".AsSpan());
        // The first number is not assumed; the checks below compare with the one read here.
        int version = text.Version;
        // The bytes end with a zero, and a letter such as ü takes more than one byte, so their
        // count is not the character count plus one.
        Assert.Equal([.. System.Text.Encoding.UTF8.GetBytes("ünï $1,5 K"), 0], text.Bytes.ToArray());
        text.Set("ünï $1,5 K".ToCharArray());
        Assert.Equal(version, text.Version);

        var given = "ünï $1,5 K";
        // Equal content leaves the version alone, yet the given string itself becomes the value,
        // so reading it makes no copy.
        text.Set(given);
        Assert.Equal(version, text.Version);
        Assert.Same(given, text.Value);

        text.Set("$9".AsSpan());
        Assert.Equal(version + 1, text.Version);
        Assert.Equal("$9", text.Value);
        // The string made from characters is kept after the first read, so a second read gives the
        // same object.
        Assert.Same(text.Value, text.Value);
        // The shorter text leaves no tail of the longer one before it.
        Assert.Equal([(byte)'$', (byte)'9', 0], text.Bytes.ToArray());
        text.Set(ReadOnlySpan<char>.Empty);
        Assert.Equal("", text.Value);
        Assert.Equal([0], text.Bytes.ToArray());
    }

    [Fact]
    public void Centred_lines_are_centred_one_by_one_and_the_block_in_the_rectangle()
    {
        // No alignment is set here, so the expected places rest on the label being centred both
        // ways by default.
        var (_, backend, renderer, label) = Setup(100, 100);
        label.Text = "aaaa\nbb";
        renderer.Render();
        // Block: 27 wide (4 characters), 20 high, centred in 100×100.
        Assert.Equal(new Vector2(MathF.Round(36.5f), 40), backend.Texts[0].Position);
        // "bb" is 13 wide, 14 less than the block, so it starts 7 further in, at 43.5. MathF.Round
        // takes halves to the even number: 36.5 becomes 36 and 43.5 becomes 44.
        Assert.Equal(new Vector2(MathF.Round(36.5f + 7f), 50), backend.Texts[1].Position);
    }

    [Fact]
    public void Auto_size_shrinks_text_until_it_fits_but_not_below_the_minimum()
    {
        var (_, backend, renderer, label) = Setup(100, 20);
        label.FontSize = 20;
        label.AutoSize = true;
        label.MinFontSize = 4;
        // Already at size 10 this text is 17 × 7 − 1 = 118 wide, so the shown size has to end
        // below 10 to fit in 100, and the minimum of 4 leaves room for that.
        label.Text = "a long money text";
        renderer.Render();
        Assert.True(label.ShownFontSize < 20);
        var size = NullRenderBackend.EstimateTextSize(label.Text, backend.Texts[0].Size, 1);
        Assert.InRange(size.X, 0, 100.5f);

        label.Text = "short";
        renderer.Render();
        // The size is found anew for each text: a short one goes back to FontSize, not to the
        // shrunken size before it, and not beyond it.
        Assert.Equal(20f, label.ShownFontSize);

        label.MinFontSize = 15;
        label.Text = "a far too long text for such a small box";
        renderer.Render();
        // Forty characters are 279 wide at size 10, so nothing from 15 up fits; the minimum wins
        // and the text overflows.
        Assert.Equal(15f, label.ShownFontSize);
    }

    [Fact]
    public void Wrapped_auto_sized_text_uses_more_lines_before_shrinking()
    {
        // A line is as high as the font size here, so at 20 the box takes two lines (40 of 45) but
        // not three. On one line the text is 125 wide even at size 10, so breaking it allows a
        // larger size than keeping it whole.
        var (_, _, renderer, label) = Setup(90, 45);
        label.FontSize = 20;
        label.WordWrap = true;
        label.AutoSize = true;
        label.Text = "one two three four";
        renderer.Render();
        Assert.True(label.LineCount >= 2);
        Assert.True(label.ShownFontSize < 20);
    }
}

public class WorldSpaceCanvasTests
{
    [Fact]
    public void World_canvas_is_drawn_at_its_projected_place_sized_by_distance_and_hidden_behind_the_camera()
    {
        var (world, scene) = TestWorlds.New();
        var backend = new RecordingBackend { ScreenSize = new Vector2(1280, 720) };
        var renderer = new Renderer(world, backend);
        var cam = scene.CreateObject("camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60;
        cam.Transform.Position = Vector3.Zero; // looks along +Z

        var counter = scene.CreateObject("counter");
        var canvas = counter.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = new Vector2(200, 100);
        canvas.WorldScale = 0.01f; // 2 m × 1 m
        var panel = counter.CreateChild("panel").AddComponent<Image>();
        panel.RectTransform.Stretch();
        counter.Transform.Position = new Vector3(0, 0, 10);

        // A screen canvas in the same scene adds a rectangle that does not depend on the camera,
        // so the counts below tell whether the world canvas was drawn.
        var hud = scene.CreateObject("hud").AddComponent<Canvas>();
        var hudImage = hud.SceneObject.CreateChild("bar").AddComponent<Image>();
        hudImage.Color = Color.Red;

        renderer.Render();
        Assert.Equal(2, backend.Rects.Count);
        var near = backend.Rects[0].Rect; // world canvases go under the screen ones
        Assert.Equal(Color.Red, backend.Rects[1].Color);
        // At 10 m a vertical view of 60° covers 2 × 10 × tan 30° ≈ 11.55 m, so a metre takes about
        // 62.4 of the 720 pixels and the 2 m panel about 124.7.
        float pixelsPerMetre = 720f / (2f * 10f * MathF.Tan(MathF.PI / 6f));
        Assert.Equal(2f * pixelsPerMetre, near.Width, 1);
        Assert.Equal(640f, near.Center.X, 1);
        Assert.Equal(360f, near.Center.Y, 1);

        counter.Transform.Position = new Vector3(0, 0, 20);
        renderer.Render();
        Assert.Equal(near.Width / 2f, backend.Rects[0].Rect.Width, 1);

        // Close to the camera a capped canvas stops growing; its centre stays where it was.
        counter.Transform.Position = new Vector3(0, 0, 1);
        // At 1 m a canvas unit would take about 6.2 pixels and the panel about 1247; a cap of 2
        // pixels per unit leaves 200 × 2 = 400.
        canvas.MaxScale = 2f;
        renderer.Render();
        Assert.Equal(400f, backend.Rects[0].Rect.Width, 1);
        Assert.Equal(640f, backend.Rects[0].Rect.Center.X, 1);
        canvas.MaxScale = float.PositiveInfinity;

        counter.Transform.Position = new Vector3(0, 0, -5);
        renderer.Render();
        Assert.Single(backend.Rects);

        // Nearer canvases cover farther ones.
        counter.Transform.Position = new Vector3(0, 0, 10);
        var far = scene.CreateObject("far");
        var farCanvas = far.AddComponent<Canvas>();
        farCanvas.RenderMode = CanvasRenderMode.WorldSpace;
        var farImage = far.CreateChild("panel").AddComponent<Image>();
        farImage.Color = Color.Blue;
        far.Transform.Position = new Vector3(0, 0, 30);
        renderer.Render();
        // The far canvas was created last but is drawn first, so the order comes from the distance
        // and not from creation.
        Assert.Equal([Color.Blue, Color.White, Color.Red], backend.Rects.Select(r => r.Color));
    }

    [Fact]
    public void Nested_canvas_is_drawn_once_inside_its_parent()
    {
        var (world, scene) = TestWorlds.New();
        var backend = new RecordingBackend { ScreenSize = new Vector2(1920, 1080) };
        var renderer = new Renderer(world, backend);
        var root = scene.CreateObject("root").AddComponent<Canvas>();
        var inner = root.SceneObject.CreateChild("inner");
        inner.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(50, 50)).Pivot = Vector2.Zero;
        inner.AddComponent<Canvas>();
        var image = inner.CreateChild("dot").AddComponent<Image>();
        image.RectTransform.Stretch();
        renderer.Render();
        // The inner canvas is both a child of the root and a canvas itself; a second rectangle
        // would mean it was drawn in both roles.
        var drawn = Assert.Single(backend.Rects);
        Assert.Equal(new Rect(100, 100, 50, 50), drawn.Rect);
        // CanvasRect counts from the outer canvas, so the inner one's offset of 100, 100 is part
        // of it.
        Assert.Equal(new Rect(100, 100, 50, 50), image.RectTransform.CanvasRect);
    }
}
