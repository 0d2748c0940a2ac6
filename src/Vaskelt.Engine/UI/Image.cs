using System.Numerics;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Rendering;

namespace Vaskelt.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// Where a fill starts. Horizontal: Left or Right; vertical: Bottom or Top (Left counts as Bottom);
/// radial: the clock position Top (12), Right (3), Bottom (6) or Left (9).
/// </summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>How a sprite is laid into the rectangle: Auto slices sprites that have a border.</summary>
public enum ImageType { Auto, Simple, Sliced }

/// <summary>
/// A coloured rectangle, optionally showing a sprite (stretched, nine-sliced or aspect-fitted),
/// optionally rounded, partly filled for bars and radial timers.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in canvas units (plain colour only): drawn smooth with a built-in sliced shape.</summary>
    public float CornerRadius { get; set; }

    public ImageType Type { get; set; } = ImageType.Auto;

    /// <summary>Multiplies the sliced borders (thicker or thinner rims of the same sprite).</summary>
    public float SliceScale { get; set; } = 1f;

    /// <summary>A simple sprite keeps its proportions, centred in the rectangle (icons, pictures).</summary>
    public bool PreserveAspect { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Radial fills sweep clockwise from their origin (else anticlockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of the image shows when filled (0..1); progress bars tween this.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    public bool IsSliced => Sprite != null && (Type == ImageType.Sliced || (Type == ImageType.Auto && !Sprite.Border.IsZero));

    /// <summary>The part of <paramref name="rect"/> that shows after a horizontal or vertical fill.</summary>
    public Rect FilledRect(Rect rect)
    {
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.Width * _fillAmount;
                return FillOrigin == FillOrigin.Right ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : rect with { Width = w };
            }
            case FillMethod.Vertical:
            {
                float h = rect.Height * _fillAmount;
                return FillOrigin == FillOrigin.Top ? rect with { Height = h } : new Rect(rect.X, rect.YMax - h, rect.Width, h);
            }
            default:
                return rect;
        }
    }

    /// <summary>
    /// The shown part of a radial fill as a fan round its first point, the centre; writes at most 7 points
    /// and returns how many. 0 when nothing shows.
    /// </summary>
    public int RadialFillPolygon(Rect rect, Span<Vector2> points)
    {
        if (points.Length < 7) throw new ArgumentException("A radial fill needs room for 7 points.", nameof(points));
        if (_fillAmount <= 0f || rect.Width <= 0f || rect.Height <= 0f) return 0;
        var c = rect.Center;
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        int n = 0;
        points[n++] = c;
        if (_fillAmount >= 1f)
        {
            points[n++] = new Vector2(rect.X, rect.Y);
            points[n++] = new Vector2(rect.XMax, rect.Y);
            points[n++] = new Vector2(rect.XMax, rect.YMax);
            points[n++] = new Vector2(rect.X, rect.YMax);
            points[n++] = new Vector2(rect.X, rect.Y);
            return n;
        }
        float start = FillOrigin switch { FillOrigin.Top => 0f, FillOrigin.Right => 0.5f * MathF.PI, FillOrigin.Bottom => MathF.PI, _ => 1.5f * MathF.PI };
        float sweep = _fillAmount * MathF.Tau;
        float sign = FillClockwise ? 1f : -1f;
        points[n++] = c + Boundary(start, hw, hh);

        // Corners passed by the sweep, in sweep order.
        Span<float> cornerDelta = stackalloc float[4];
        Span<Vector2> corner = stackalloc Vector2[4];
        int cc = 0;
        for (int i = 0; i < 4; i++)
        {
            var offset = new Vector2(i is 1 or 2 ? hw : -hw, i >= 2 ? hh : -hh);
            float angle = MathF.Atan2(offset.X, -offset.Y);
            float delta = Wrap((angle - start) * sign);
            if (delta <= 0f || delta >= sweep) continue;
            int j = cc++;
            while (j > 0 && cornerDelta[j - 1] > delta) { cornerDelta[j] = cornerDelta[j - 1]; corner[j] = corner[j - 1]; j--; }
            cornerDelta[j] = delta;
            corner[j] = c + offset;
        }
        for (int i = 0; i < cc; i++) points[n++] = corner[i];
        points[n++] = c + Boundary(start + sign * sweep, hw, hh);
        return n;
    }

    private static float Wrap(float a)
    {
        a %= MathF.Tau;
        return a < 0 ? a + MathF.Tau : a;
    }

    // Where the ray from the centre at clock angle a (clockwise from up, y down) meets the rectangle.
    private static Vector2 Boundary(float a, float hw, float hh)
    {
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return d * MathF.Min(tx, ty);
    }

    /// <summary>A simple sprite fitted into <paramref name="rect"/> with its proportions kept.</summary>
    public Rect AspectFitted(Rect rect)
    {
        if (Sprite is not { } s || s.Width <= 0 || s.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float k = MathF.Min(rect.Width / s.Width, rect.Height / s.Height);
        float w = s.Width * k, h = s.Height * k;
        return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }

    internal override void Draw(IRenderBackend backend, Rect rect, float scale, float alpha)
    {
        var color = DrawColor(alpha);
        if (color.A <= 0f) return;
        if (FillMethod == FillMethod.Radial360)
        {
            DrawRadial(backend, rect, color);
            return;
        }
        var shown = FilledRect(rect);
        if (shown.Width <= 0f || shown.Height <= 0f) return;
        if (Sprite is { } sprite)
        {
            if (IsSliced)
            {
                var b = sprite.Border;
                float k = SliceScale * scale / (sprite.PixelsPerUnit > 0 ? sprite.PixelsPerUnit : 1f);
                DrawSliced(backend, sprite.Texture, SourceOf(sprite), b, new SpriteBorder(b.Left * k, b.Top * k, b.Right * k, b.Bottom * k), shown, color);
                return;
            }
            var tex = sprite.Texture;
            var src = SourceOf(sprite);
            if (PreserveAspect) shown = AspectFitted(FillMethod == FillMethod.None ? rect : shown);
            if (FillMethod == FillMethod.Horizontal)
            {
                float w = src.Width * _fillAmount;
                src = FillOrigin == FillOrigin.Right ? new Rect(src.XMax - w, src.Y, w, src.Height) : src with { Width = w };
            }
            else if (FillMethod == FillMethod.Vertical)
            {
                float h = src.Height * _fillAmount;
                src = FillOrigin == FillOrigin.Top ? src with { Height = h } : new Rect(src.X, src.YMax - h, src.Width, h);
            }
            backend.DrawTexture(tex, src, shown, color);
        }
        else if (CornerRadius > 0f)
        {
            float r = CornerRadius * scale;
            var shape = UiShapes.RoundedRect;
            var b = UiShapes.RoundedBorder;
            DrawSliced(backend, shape.Texture, SourceOf(shape), b, new SpriteBorder(r), shown, color);
        }
        else backend.FillRect(shown, color);
    }

    private static Rect SourceOf(Sprite sprite) => sprite.Source ?? new Rect(0, 0, sprite.Texture.Width, sprite.Texture.Height);

    /// <summary>Nine patches: corners keep their size, edges stretch one way, the middle both ways.</summary>
    internal static void DrawSliced(IRenderBackend backend, Texture texture, Rect src, SpriteBorder srcBorder, SpriteBorder dstBorder, Rect dst, Color color)
    {
        float bl = dstBorder.Left, br = dstBorder.Right, bt = dstBorder.Top, bb = dstBorder.Bottom;
        // Rectangles smaller than their rims shrink the rims (a pill rather than overlapping corners).
        if (bl + br > dst.Width && bl + br > 0) { float k = dst.Width / (bl + br); bl *= k; br *= k; }
        if (bt + bb > dst.Height && bt + bb > 0) { float k = dst.Height / (bt + bb); bt *= k; bb *= k; }
        Span<float> sx = [src.X, src.X + srcBorder.Left, src.XMax - srcBorder.Right, src.XMax];
        Span<float> sy = [src.Y, src.Y + srcBorder.Top, src.YMax - srcBorder.Bottom, src.YMax];
        Span<float> dx = [dst.X, dst.X + bl, dst.XMax - br, dst.XMax];
        Span<float> dy = [dst.Y, dst.Y + bt, dst.YMax - bb, dst.YMax];
        for (int row = 0; row < 3; row++)
        {
            float h = dy[row + 1] - dy[row];
            if (h <= 0.01f || sy[row + 1] - sy[row] <= 0f) continue;
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col];
                if (w <= 0.01f || sx[col + 1] - sx[col] <= 0f) continue;
                backend.DrawTexture(texture, new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]),
                    new Rect(dx[col], dy[row], w, h), color);
            }
        }
    }

    private void DrawRadial(IRenderBackend backend, Rect rect, Color color)
    {
        if (PreserveAspect && Sprite != null) rect = AspectFitted(rect);
        Span<Vector2> points = stackalloc Vector2[7];
        int n = RadialFillPolygon(rect, points);
        if (n < 3) return;
        Span<Vector2> uvs = stackalloc Vector2[7];
        Texture? texture = null;
        if (Sprite is { } sprite)
        {
            texture = sprite.Texture;
            var src = SourceOf(sprite);
            float tw = Math.Max(1, texture.Width), th = Math.Max(1, texture.Height);
            for (int i = 0; i < n; i++)
            {
                var f = (points[i] - rect.Position) / rect.Size;
                uvs[i] = new Vector2((src.X + f.X * src.Width) / tw, (src.Y + f.Y * src.Height) / th);
            }
        }
        backend.DrawPolygon(texture, points[..n], uvs[..n], color);
    }
}
