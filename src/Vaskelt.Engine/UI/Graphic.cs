using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.UI;

/// <summary>Something drawn in a rect transform's rectangle: an image or a label. One per object.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer (buttons, blocking panels). Transparent elements still catch it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplies <see cref="Color"/> when drawn; controls set it for their pressed and disabled looks.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void OnCreated()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
    }

    /// <summary>The colour it is drawn with under alpha groups of combined <paramref name="alpha"/>.</summary>
    protected Color DrawColor(float alpha)
    {
        var c = Color * Tint;
        return c with { A = c.A * alpha };
    }

    /// <summary>
    /// Draws into <paramref name="rect"/> (screen pixels); <paramref name="scale"/> is pixels per canvas unit,
    /// <paramref name="alpha"/> the product of the alpha groups above.
    /// </summary>
    internal abstract void Draw(IRenderBackend backend, Rect rect, float scale, float alpha);

    internal void Draw(IRenderBackend backend, Rect rect, float scale) => Draw(backend, rect, scale, 1f);
}
