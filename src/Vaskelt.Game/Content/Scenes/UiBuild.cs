using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Content.Scenes;

/// <summary>Small helpers that keep interface layouts in code short and readable.</summary>
internal static class UiBuild
{
    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var root = scene.CreateObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return root;
    }

    private const char TermMark = '\u0001';

    /// <summary>
    /// A label text that is a term: the label made from it shows the term in the current language and
    /// follows every switch of language. Passed through the layout helpers like any text.
    /// </summary>
    public static string Term(string term) => term.Length == 0 ? "" : TermMark + term;

    public static RectTransform Rect(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    public static Image Image(SceneObject parent, string name, Color color, float cornerRadius = 0f)
    {
        var o = parent.CreateChild(name);
        Rect(o);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Label Label(SceneObject parent, string name, string text, float size, Color color,
        TextAlignment alignment = TextAlignment.Center, float outline = 0f)
    {
        var o = parent.CreateChild(name);
        Rect(o);
        var label = o.AddComponent<Label>();
        if (text.Length > 1 && text[0] == TermMark) label.Term = text[1..];
        else label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.OutlineWidth = outline;
        label.OutlineColor = new Color(0.08f, 0.1f, 0.2f);
        return label;
    }

    public static T At<T>(this T graphic, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) where T : Graphic
    {
        graphic.RectTransform.Place(anchor, pivot, position, size);
        return graphic;
    }

    public static T Stretched<T>(this T graphic, float inset = 0f) where T : Graphic
    {
        graphic.RectTransform.Stretch(inset);
        return graphic;
    }
}
