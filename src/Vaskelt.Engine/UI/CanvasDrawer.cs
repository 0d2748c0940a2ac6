using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.UI;

/// <summary>Draws one canvas: parents before children, siblings in order, skipping inactive objects.</summary>
internal static class CanvasDrawer
{
    public static void Draw(Canvas canvas, IRenderBackend backend, Vector2 screen)
    {
        float scale = canvas.ScaleFactorFor(screen);
        var rect = canvas.CanvasRectFor(screen);
        var own = canvas.GetComponent<Graphic>();
        if (own is { IsActiveAndEnabled: true }) own.Draw(backend, rect.Scaled(scale), scale);
        DrawChildren(canvas.Transform, rect, backend, scale);
    }

    private static void DrawChildren(Transform parent, Rect parentRect, IRenderBackend backend, float scale)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var rt = child.GetComponent<RectTransform>();
            var rect = rt != null && rt.Enabled ? rt.ComputeRect(parentRect) : parentRect;
            var graphic = child.GetComponent<Graphic>();
            if (graphic is { IsActiveAndEnabled: true }) graphic.Draw(backend, rect.Scaled(scale), scale);
            if (child.Transform.ChildCount > 0) DrawChildren(child.Transform, rect, backend, scale);
        }
    }
}
