using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.UI;

/// <summary>Something drawn in a rect transform's rectangle: an image or a label. One per object.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer (buttons, blocking panels).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void OnCreated()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
    }

    /// <summary>Draws into <paramref name="rect"/> (screen pixels); <paramref name="scale"/> is pixels per canvas unit.</summary>
    internal abstract void Draw(IRenderBackend backend, Rect rect, float scale);
}
