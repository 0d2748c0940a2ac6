/*
 * Lays out and draws a canvas tree, keeping rectangles in canvas units and turning them into
 * screen pixels only when a graphic is drawn. Draw takes rectangle and scale from the canvas
 * itself, while PlaceInWorld derives them from a camera in the form DrawRoot accepts. DrawRoot
 * draws the canvas's own graphic, then DrawChildren recurses, passing rectangle and alpha down as
 * arguments, so the class holds no state.
 */
using System.Numerics;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.UI;

/// <summary>
/// Draws one canvas: parents before children, siblings in order, skipping inactive objects and
/// subtrees faded out by their alpha groups.
/// </summary>
internal static class CanvasDrawer
{
    public static void Draw(Canvas canvas, IRenderBackend backend, Vector2 screen)
    {
        float scale = canvas.ScaleFactorFor(screen);
        DrawRoot(canvas, backend, canvas.CanvasRectFor(screen), scale);
    }

    /// <summary>Works out where a world-space canvas lands on screen; false when it is behind the camera.</summary>
    public static bool PlaceInWorld(Canvas canvas, Camera camera, Vector2 screen, out Rect rect, out float scale)
    {
        rect = default;
        scale = 0f;
        var position = canvas.Transform.Position;
        var centre = camera.WorldToScreenPoint(position, screen);
        // Set before the near-plane test, so the depth is updated even when this returns false.
        canvas.ViewDepth = centre.Z;
        if (centre.Z <= camera.NearClip) return false;
        float unit = canvas.WorldScale * canvas.Transform.LossyScale.X;
        if (canvas.FaceCamera)
        {
            // The height of the view at this depth gives the pixels per world unit: 1080 pixels,
            // 60 degrees and depth 10 give about 93.5.
            float pixelsPerMetre = screen.Y / (2f * centre.Z * MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f));
            scale = unit * pixelsPerMetre;
        }
        else
        {
            // Seen along its own axes: foreshortened, kept square so text stays upright.
            var right = camera.WorldToScreenPoint(position + canvas.Transform.Right * unit, screen);
            var up = camera.WorldToScreenPoint(position + canvas.Transform.Up * unit, screen);
            float sx = Vector2.Distance(new Vector2(right.X, right.Y), new Vector2(centre.X, centre.Y));
            float sy = Vector2.Distance(new Vector2(up.X, up.Y), new Vector2(centre.X, centre.Y));
            // The geometric mean makes one scale of two foreshortenings: 40 and 90 pixels give 60.
            scale = MathF.Sqrt(sx * sy);
        }
        // Negated so that NaN is refused along with tiny scales.
        if (!(scale > 1e-4f)) return false;
        scale = MathF.Min(scale, canvas.MaxScale);
        var size = canvas.WorldSize;
        // Divided by the capped scale because drawing multiplies by it again: pixel 960 at scale
        // 0.5 is stored as 1920, so the cap shrinks the canvas without moving its centre.
        rect = new Rect(centre.X / scale - size.X * 0.5f, centre.Y / scale - size.Y * 0.5f, size.X, size.Y);
        return true;
    }

    public static void DrawRoot(Canvas canvas, IRenderBackend backend, Rect rect, float scale)
    {
        float alpha = 1f;
        if (canvas.GetComponent<CanvasGroup>() is { Enabled: true } group) alpha = group.Alpha;
        if (alpha <= 0f) return;
        var own = canvas.GetComponent<Graphic>();
        if (own is { IsActiveAndEnabled: true }) own.Draw(backend, rect.Scaled(scale), scale, alpha);
        DrawChildren(canvas.Transform, rect, backend, scale, alpha);
    }

    private static void DrawChildren(Transform parent, Rect parentRect, IRenderBackend backend, float scale, float alpha)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            if (child.GetComponent<Canvas>() is { IsRoot: true }) continue; // drawn on its own
            float a = alpha;
            if (child.GetComponent<CanvasGroup>() is { Enabled: true } group)
            {
                // With 0.5 from above and 0.5 here the subtree gets 0.25, or 0.5 when it ignores
                // parent groups.
                a = group.IgnoreParentGroups ? group.Alpha : a * group.Alpha;
                if (a <= 0f) continue;
            }
            var rt = child.GetComponent<RectTransform>();
            var rect = parentRect;
            if (rt != null && rt.Enabled)
            {
                rect = rt.ComputeRect(parentRect);
                // Children are laid out in the scaled rectangle too, so they follow the press.
                if (rt.PressScale != 1f) rect = ScaleAbout(rect, rt.Pivot, rt.PressScale);
            }
            var graphic = child.GetComponent<Graphic>();
            if (graphic is { IsActiveAndEnabled: true }) graphic.Draw(backend, rect.Scaled(scale), scale, a);
            if (child.Transform.ChildCount > 0) DrawChildren(child.Transform, rect, backend, scale, a);
        }
    }

    /// <summary>
    /// Keeps the pivot, a fraction of the size, in place: X 100, width 200, pivot 0.5 and k 0.9
    /// give X 110, width 180.
    /// </summary>
    internal static Rect ScaleAbout(Rect rect, Vector2 pivot, float k)
    {
        var p = rect.Position + rect.Size * pivot;
        var size = rect.Size * k;
        var position = p - size * pivot;
        return new Rect(position.X, position.Y, size.X, size.Y);
    }
}
