using System.Numerics;
using Content.Scenes;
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

    /// <summary>The title ribbon across the panel's top edge.</summary>
    public static SceneObject Ribbon(SceneObject panel, string name, string term, Color color, float width = 720f)
    {
        var ribbon = UiBuild.Image(panel, name, Darker(color), 30f).At(TopCentre, Centre, new Vector2(0, 6), new Vector2(width, 124));
        UiBuild.Image(ribbon.SceneObject, "Face", color, 26f).At(TopCentre, TopCentre, new Vector2(0, 6), new Vector2(width - 12, 104));
        UiBuild.Label(ribbon.SceneObject, "Title", Localization.Translate(term), TitleSize, Color.White, outline: 5f)
            .At(TopCentre, TopCentre, new Vector2(0, 10), new Vector2(width - 40, 96)).Fit(40f);
        return ribbon.SceneObject;
    }

    /// <summary>The round red cross at the panel's top-right corner.</summary>
    public static WindowButton CloseCross(SceneObject panel)
    {
        var o = panel.CreateChild("Close");
        UiBuild.Rect(o).Place(new Vector2(1, 0), Centre, new Vector2(-22, 22), new Vector2(104, 104));
        UiBuild.Image(o, "Rim", Color.White, 52f).Stretched();
        UiBuild.Image(o, "Face", UiColors.CloseRed, 45f).Stretched(7f);
        UiBuild.Label(o, "X", "✖", 52f, Color.White, outline: 3f).Stretched();
        return o.AddComponent<WindowButton>();
    }

    /// <summary>A big two-tone button; the label (and the video badge, if any) sit on its face.</summary>
    public static WindowButton Button(SceneObject parent, string name, Color face, Color edge, Vector2 position, Vector2 size,
        string text, out Label label, out Image faceImage, bool video = false, Vector2? anchor = null)
    {
        var o = parent.CreateChild(name);
        UiBuild.Rect(o).Place(anchor ?? TopCentre, Centre, position, size);
        float r = size.Y * 0.3f;
        var edgeImage = UiBuild.Image(o, "Edge", edge, r).At(TopCentre, TopCentre, new Vector2(0, 10), size - new Vector2(0, 10));
        faceImage = UiBuild.Image(o, "Face", face, r).At(TopCentre, TopCentre, Vector2.Zero, size - new Vector2(0, 10));
        UiBuild.Image(faceImage.SceneObject, "Shine", Color.White.WithAlpha(0.18f), r * 0.8f)
            .At(TopCentre, TopCentre, new Vector2(0, 8), new Vector2(size.X - 28, (size.Y - 10) * 0.38f));
        float textWidth = video ? size.X - 130 : size.X - 40;
        float textX = video ? -48 : 0;
        label = UiBuild.Label(faceImage.SceneObject, "Text", text, ButtonTextSize, Color.White, outline: 4f)
            .At(Centre, Centre, new Vector2(textX, 0), new Vector2(textWidth, size.Y - 20)).Fit(30f);
        if (video)
        {
            var badge = VideoBadge(faceImage.SceneObject, new Vector2(size.X * 0.5f - 70, 0), anchor: Centre);
            var look = faceImage.SceneObject.AddComponent<VideoButtonLook>();
            (look.Badge, look.Text, look.Face, look.Edge, look.VideoFace, look.VideoEdge, look.TextShift) =
                (badge, label, faceImage, edgeImage, face, edge, textX);
        }
        return o.AddComponent<WindowButton>();
    }

    public static WindowButton GreenButton(SceneObject parent, string name, Vector2 position, Vector2 size, string term, out Label label) =>
        Button(parent, name, UiColors.ButtonGreen, UiColors.ButtonGreenEdge, position, size, Localization.Translate(term), out label, out _);

    public static WindowButton PurpleVideoButton(SceneObject parent, string name, Vector2 position, Vector2 size, string text,
        out Label label, out SceneObject videoBadge)
    {
        var button = Button(parent, name, UiColors.ButtonPurple, UiColors.ButtonPurpleEdge, position, size, text, out label, out var face, video: true);
        videoBadge = face.SceneObject.FindChild("Video")!;
        return button;
    }

    /// <summary>The rewarded-video badge: a white screen with a play mark.</summary>
    public static SceneObject VideoBadge(SceneObject parent, Vector2 position, float scale = 1f, Vector2? anchor = null)
    {
        var size = new Vector2(84, 64) * scale;
        var badge = UiBuild.Image(parent, "Video", Color.White, 14f * scale).At(anchor ?? TopCentre, Centre, position, size);
        UiBuild.Image(badge.SceneObject, "Screen", UiColors.ButtonPurpleEdge, 9f * scale).Stretched(7f * scale);
        UiBuild.Label(badge.SceneObject, "Play", "▶", 36f * scale, Color.White).Stretched();
        return badge.SceneObject;
    }

    /// <summary>A gold coin.</summary>
    public static SceneObject Coin(SceneObject parent, Vector2 position, float size, Vector2? anchor = null)
    {
        var rim = UiBuild.Image(parent, "Coin", UiColors.CoinEdge, size * 0.5f).At(anchor ?? TopCentre, Centre, position, new Vector2(size));
        UiBuild.Image(rim.SceneObject, "Face", UiColors.Coin, size * 0.42f).Stretched(size * 0.08f);
        UiBuild.Label(rim.SceneObject, "Sign", "$", size * 0.6f, UiColors.CoinEdge).Stretched();
        return rim.SceneObject;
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
        var label = UiBuild.Label(cover.SceneObject, "Text", Localization.Translate("Video_Loading"), 46f, Color.White, outline: 3f).Stretched();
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

    public static Label Fit(this Label label, float minSize)
    {
        label.SceneObject.AddComponent<FitText>().MinFontSize = minSize;
        return label;
    }

    public static Color Darker(Color c, float k = 0.72f) => new(c.R * k, c.G * k, c.B * k, c.A);
}

/// <summary>A video button whose badge may be hidden: the text then centres, and the colours may turn plain.</summary>
internal sealed class VideoButtonLook : Component
{
    public SceneObject Badge = null!;
    public Label Text = null!;
    public Image Face = null!;
    public Image Edge = null!;
    public Color VideoFace, VideoEdge;
    public Color? PlainFace, PlainEdge;
    public float TextShift;

    protected override void OnLateFrame()
    {
        bool video = Badge.ActiveSelf;
        Text.RectTransform.AnchoredPosition = Text.RectTransform.AnchoredPosition with { X = video ? TextShift : 0f };
        if (PlainFace is not { } plainFace || PlainEdge is not { } plainEdge) return;
        Face.Color = (video ? VideoFace : plainFace).WithAlpha(Face.Color.A);
        Edge.Color = (video ? VideoEdge : plainEdge).WithAlpha(Edge.Color.A);
    }
}

/// <summary>Centres an icon and the text after it as one group, by the text's drawn width.</summary>
internal sealed class CentreIconAndText : Component
{
    private readonly Utf8Text _probe = new();
    public RectTransform Icon = null!;
    public Label Text = null!;
    public float Gap = 16f;

    protected override void OnLateFrame()
    {
        var backend = World.GetService<IRenderBackend>();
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
