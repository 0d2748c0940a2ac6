using System.Numerics;
using Content.Scenes;
using Content.Sprites;
using Sources.Game;
using Sources.GraphicInterface.Elements;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Content.Windows;

/// <summary>
/// The building blocks of the phone-style windows: a dimmed backdrop, a rounded panel with a ribbon
/// title, big two-tone buttons, the close cross, coins and the video badge. Positions are canvas units
/// from the top centre of the parent unless said otherwise.
/// </summary>
internal static class WindowLayout
{
    public static readonly Vector2 TopCentre = new(0.5f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public const float TitleSize = 64f;
    public const float BodySize = 40f;
    public const float ButtonTextSize = 54f;
    public const float AmountSize = 84f;

    /// <summary>Makes <paramref name="root"/> a modal element: full screen, faded as one, with a dimmed backdrop.</summary>
    public static void Modal(SceneObject root, AbstractUiElement element)
    {
        UiBuild.Rect(root).Stretch();
        var group = root.AddComponent<CanvasGroup>();
        element._isModal = true;
        element._canvasGroup = group;
        UiBuild.Image(root, "Dim", UiColors.Dim).Stretched();
    }

    /// <summary>The white rounded panel with its dark rim and drop shadow, centred on screen; resizing it resizes all three.</summary>
    public static SceneObject Panel(SceneObject root, Vector2 size, float yOffset = 20f)
    {
        var panel = root.CreateChild("Panel");
        UiBuild.Rect(panel).Place(Centre, Centre, new Vector2(0, yOffset), size);
        var shadow = UiBuild.Image(panel, "Shadow", new Color(0f, 0f, 0.05f, 0.35f), 44f).Stretched(-4f);
        shadow.RectTransform.AnchoredPosition = new Vector2(0, 14);
        var rim = UiBuild.Image(panel, "Rim", UiColors.PanelEdge, 44f).Stretched();
        UiBuild.Image(rim.SceneObject, "Face", UiColors.Panel, 38f).Stretched(8f);
        return panel;
    }

    /// <summary>The title ribbon across the panel's top edge, on a painted sliced panel (<paramref name="sprite"/>).</summary>
    public static SceneObject Ribbon(SceneObject panel, string name, string term, string sprite, float width = 720f)
    {
        var ribbon = SpriteImage(panel, name, sprite).At(TopCentre, Centre, new Vector2(0, 6), new Vector2(width, 124));
        UiBuild.Label(ribbon.SceneObject, "Title", UiBuild.Term(term), TitleSize, Color.White, outline: 5f)
            .At(TopCentre, TopCentre, new Vector2(0, 10), new Vector2(width - 40, 96)).Fit(40f);
        return ribbon.SceneObject;
    }

    /// <summary>The round red cross at the panel's top-right corner.</summary>
    public static Button CloseCross(SceneObject panel)
    {
        var face = SpriteImage(panel, "Close", "icon_close").At(new Vector2(1, 0), Centre, new Vector2(-22, 22), new Vector2(104, 104));
        return AddButton(face);
    }

    /// <summary>A big painted button; the label (and the video badge, if any) sit on its face.</summary>
    public static Button Button(SceneObject parent, string name, string sprite, Vector2 position, Vector2 size,
        string text, out Label label, out Image faceImage, bool video = false, Vector2? anchor = null)
    {
        faceImage = SpriteImage(parent, name, sprite).At(anchor ?? TopCentre, Centre, position, size);
        float textWidth = video ? size.X - 130 : size.X - 40;
        float textX = video ? -48 : 0;
        label = UiBuild.Label(faceImage.SceneObject, "Text", text, ButtonTextSize, Color.White, outline: 4f)
            .At(Centre, Centre, new Vector2(textX, -4), new Vector2(textWidth, size.Y - 30)).Fit(30f);
        if (video)
        {
            var badge = VideoBadge(faceImage.SceneObject, new Vector2(size.X * 0.5f - 70, -4), anchor: Centre);
            var look = faceImage.SceneObject.AddComponent<VideoButtonLook>();
            (look.Badge, look.Text, look.Face, look.VideoSprite, look.TextShift) = (badge, label, faceImage, faceImage.Sprite, textX);
        }
        return AddButton(faceImage);
    }

    public static Button GreenButton(SceneObject parent, string name, Vector2 position, Vector2 size, string term, out Label label) =>
        Button(parent, name, "button_green", position, size, UiBuild.Term(term), out label, out _);

    public static Button PurpleVideoButton(SceneObject parent, string name, Vector2 position, Vector2 size, string text,
        out Label label, out SceneObject videoBadge)
    {
        var button = Button(parent, name, "button_purple", position, size, text, out label, out var face, video: true);
        videoBadge = face.SceneObject.FindChild("Video")!;
        return button;
    }

    /// <summary>The rewarded-video badge.</summary>
    public static SceneObject VideoBadge(SceneObject parent, Vector2 position, float scale = 1f, Vector2? anchor = null) =>
        Icon(parent, "Video", "icon_video", position, 88f * scale, anchor ?? TopCentre).SceneObject;

    /// <summary>A gold coin.</summary>
    public static SceneObject Coin(SceneObject parent, Vector2 position, float size, Vector2? anchor = null) =>
        Icon(parent, "Coin", "icon_coin", position, size, anchor ?? TopCentre).SceneObject;

    /// <summary>A painted icon, square, centred on <paramref name="position"/>, its proportions kept.</summary>
    public static Image Icon(SceneObject parent, string name, string sprite, Vector2 position, float size, Vector2 anchor)
    {
        var image = SpriteImage(parent, name, sprite).At(anchor, Centre, position, new Vector2(size));
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>An image showing the painted sprite <paramref name="id"/> (nine-sliced when it has a border).</summary>
    public static Image SpriteImage(SceneObject parent, string name, string id)
    {
        var image = UiBuild.Image(parent, name, Color.White);
        image.Sprite = Sprite(parent, id);
        return image;
    }

    /// <summary>
    /// The painted interface sprite <paramref name="id"/>: the scene's sprite manager's, or the same set
    /// painted without textures when the scene has none (a scene that is never drawn).
    /// </summary>
    public static Sprite? Sprite(SceneObject o, string id)
    {
        if (o.Scene?.FindComponent<SpriteManager>() is { } manager) return manager.GetSpriteById(id);
        foreach (var sprite in SpriteManagerFactory.SpritesFor(HeadlessBackend))
            if (sprite.Name == id) return sprite;
        return null;
    }

    private static readonly NullRenderBackend HeadlessBackend = new();

    private static Button AddButton(Image face)
    {
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        return button;
    }

    /// <summary>A coin followed by a big outlined amount, centred together on <paramref name="y"/>.</summary>
    public static Label Amount(SceneObject parent, string name, float y, float size = AmountSize, float width = 800f)
    {
        var row = parent.CreateChild(name);
        UiBuild.Rect(row).Place(TopCentre, Centre, new Vector2(0, y), new Vector2(width, size * 1.3f));
        var coin = Coin(row, new Vector2(size * 0.55f, 0), size * 1.05f, new Vector2(0f, 0.5f));
        var label = UiBuild.Label(row, "Amount", "", size, UiColors.Money, TextAlignment.Left, outline: 6f)
            .At(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(size * 1.25f, 0), new Vector2(width - size * 1.25f, size * 1.3f));
        var centring = row.AddComponent<CentreIconAndText>();
        centring.Icon = coin.GetComponent<RectTransform>()!;
        centring.Text = label;
        centring.Gap = size * 0.2f;
        return label;
    }

    /// <summary>Dark text that wraps inside its box.</summary>
    public static Label Body(SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize = BodySize,
        Color? color = null, TextAlignment alignment = TextAlignment.Center)
    {
        return UiBuild.Label(parent, name, text, fontSize, color ?? UiColors.TextDark, alignment)
            .At(TopCentre, Centre, position, size).Fit(24f);
    }

    /// <summary>The cover over the buttons while a video loads: dark glass with "Loading video" and moving dots.</summary>
    public static SceneObject LoadingScreen(SceneObject parent, Vector2 position, Vector2 size)
    {
        var cover = UiBuild.Image(parent, "LoadingScreen", new Color(0.08f, 0.1f, 0.2f, 0.88f), 36f).At(TopCentre, Centre, position, size);
        var label = UiBuild.Label(cover.SceneObject, "Text", UiBuild.Term("Video_Loading"), 46f, Color.White, outline: 3f).Stretched();
        cover.SceneObject.AddComponent<LoadingDots>().Label = label;
        cover.SceneObject.SetActive(false);
        return cover.SceneObject;
    }

    /// <summary>A thin line across the panel.</summary>
    public static SceneObject Separator(SceneObject parent, string name, float y, float width) =>
        UiBuild.Image(parent, name, UiColors.BarBack, 3f).At(TopCentre, Centre, new Vector2(0, y), new Vector2(width, 6)).SceneObject;

    /// <summary>A rounded bar: the back, and a fill image that grows from the left.</summary>
    public static Image Bar(SceneObject parent, string name, Vector2 position, Vector2 size, Color fill, Vector2? anchor = null, Vector2? pivot = null)
    {
        var back = UiBuild.Image(parent, name, UiColors.PanelEdge, size.Y * 0.5f).At(anchor ?? TopCentre, pivot ?? Centre, position, size);
        UiBuild.Image(back.SceneObject, "Track", UiColors.BarBack, size.Y * 0.5f - 5f).Stretched(6f);
        var image = UiBuild.Image(back.SceneObject, "Fill", fill, size.Y * 0.5f - 5f).Stretched(6f);
        image.FillMethod = FillMethod.Horizontal;
        return image;
    }

    /// <summary>A painted bar: the dark back, and a fill sprite that grows from the left.</summary>
    public static Image SpriteBar(SceneObject parent, string name, Vector2 position, Vector2 size, string fill, Vector2 anchor, Vector2 pivot)
    {
        var back = SpriteImage(parent, name, "bar_back").At(anchor, pivot, position, size);
        var image = SpriteImage(back.SceneObject, "Fill", fill).Stretched(4f);
        image.FillMethod = FillMethod.Horizontal;
        return image;
    }

    /// <summary>Wraps the label's text between words and shrinks it down to <paramref name="minSize"/> to keep it inside its box.</summary>
    public static Label Fit(this Label label, float minSize)
    {
        label.WordWrap = true;
        label.AutoSize = true;
        label.MinFontSize = minSize;
        return label;
    }
    public static Color Darker(Color c, float k = 0.72f) => new(c.R * k, c.G * k, c.B * k, c.A);
}

/// <summary>A video button whose badge may be hidden: the text then centres, and the face may turn plain.</summary>
internal sealed class VideoButtonLook : Component
{
    public SceneObject Badge = null!;
    public Label Text = null!;
    public Image Face = null!;
    public Sprite? VideoSprite;
    public Sprite? PlainSprite;
    public float TextShift;

    protected override void OnLateFrame()
    {
        bool video = Badge.ActiveSelf;
        Text.RectTransform.AnchoredPosition = Text.RectTransform.AnchoredPosition with { X = video ? TextShift : 0f };
        if (PlainSprite != null) Face.Sprite = video ? VideoSprite : PlainSprite;
    }
}

/// <summary>Centres an icon and the text after it as one group, by the text's drawn width.</summary>
internal sealed class CentreIconAndText : Component
{
    private readonly Utf8Text _probe = new();
    public RectTransform Icon = null!;
    public Label Text = null!;
    public float Gap = 16f;
    private IRenderBackend? _backend;

    public void Construct(IRenderBackend backend) => _backend = backend;

    protected override void OnLateFrame()
    {
        var backend = _backend;
        if (backend == null || backend.IsHeadless) return;
        _probe.Set(Text.Text);
        float textWidth = backend.MeasureText(Text.Font ?? Font.Default, _probe, Text.FontSize, Text.CharacterSpacing).X;
        float rowWidth = GetComponent<RectTransform>()!.SizeDelta.X;
        float iconWidth = Icon.SizeDelta.X;
        float start = (rowWidth - (iconWidth + Gap + textWidth)) * 0.5f;
        Icon.AnchoredPosition = Icon.AnchoredPosition with { X = start + iconWidth * 0.5f };
        Text.RectTransform.AnchoredPosition = Text.RectTransform.AnchoredPosition with { X = start + iconWidth + Gap };
    }
}

/// <summary>"Loading video", "Loading video.", ... while the cover shows, in unscaled time.</summary>
internal sealed class LoadingDots : Component
{
    public Label? Label;
    private string _base = "";
    private float _time;
    private int _dots = -1;

    protected override void OnEnabled()
    {
        _time = 0f;
        _dots = -1;
        if (Label != null && _base.Length == 0) _base = Label.Text;
    }

    protected override void OnFrame()
    {
        if (Label == null) return;
        _time += World.Time.UnscaledDeltaTime;
        int dots = (int)(_time / 0.4f) % 4;
        if (dots == _dots) return;
        _dots = dots;
        Label.Text = _base + new string('.', dots);
    }
}
