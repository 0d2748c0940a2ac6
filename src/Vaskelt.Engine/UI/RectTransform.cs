using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.UI;

/// <summary>
/// Places an interface element inside its parent's rectangle, in canvas units with the origin at the
/// top left and y growing downwards. The anchors are fractions of the parent (equal anchors: a fixed
/// size; apart: stretch); the pivot is the fraction of this rectangle that sits at the anchored
/// position; the size delta is added to the anchored span. The transform's local X/Y scale scales
/// the rectangle about its pivot, and children with it.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Anchors at one point of the parent, with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset);
        return this;
    }

    /// <summary>This rectangle, in the same units, given the parent's rectangle and the accumulated scale.</summary>
    public Rect ComputeRect(Rect parent)
    {
        var parentSize = parent.Size;
        var anchorMin = parent.Position + AnchorMin * parentSize;
        var anchorSpan = (AnchorMax - AnchorMin) * parentSize;
        var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var size = (anchorSpan + SizeDelta) * scale;
        var pivotPoint = anchorMin + anchorSpan * Pivot + AnchoredPosition;
        var position = pivotPoint - size * Pivot;
        return new Rect(position.X, position.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in canvas units, worked out through the parents up to the canvas.</summary>
    public Rect CanvasRect
    {
        get
        {
            var canvas = Canvas;
            var screen = canvas?.ScreenSize ?? RenderRegistry.Of(World).ScreenSize;
            return ComputeRect(ParentRect(screen));
        }
    }

    /// <summary>The rectangle in screen pixels (hit tests).</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            return CanvasRect.Scaled(canvas?.ScaleFactor ?? 1f);
        }
    }

    /// <summary>The outermost canvas above this element (nested canvases share its scale).</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var o = SceneObject; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Draw-only scale about the pivot (a pressed button's shrink); hit tests ignore it.</summary>
    internal float PressScale = 1f;

    private Rect ParentRect(Vector2 screen) => RectOf(SceneObject.Parent, screen);

    // Same rules as the canvas drawer: a canvas is the whole screen, a plain object passes its parent's rectangle on.
    private static Rect RectOf(SceneObject? o, Vector2 screen)
    {
        if (o == null) return new Rect(0, 0, screen.X, screen.Y);
        if (o.GetComponent<Canvas>() is { IsRoot: true } canvas) return canvas.CanvasRectFor(screen);
        var parentRect = RectOf(o.Parent, screen);
        var rt = o.GetComponent<RectTransform>();
        return rt is { Enabled: true } ? rt.ComputeRect(parentRect) : parentRect;
    }
}
