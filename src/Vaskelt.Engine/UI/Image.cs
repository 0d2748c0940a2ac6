using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Rendering;

namespace Vaskelt.Engine.UI;

public enum FillMethod { None, Horizontal }

public enum FillOrigin { Left, Right }

/// <summary>A coloured rectangle, optionally showing a sprite, optionally rounded, partly filled for bars.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in canvas units (plain colour only).</summary>
    public float CornerRadius { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>How much of the image shows when filled (0..1); progress bars tween this.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>The part of <paramref name="rect"/> that shows after the fill is applied.</summary>
    public Rect FilledRect(Rect rect)
    {
        if (FillMethod != FillMethod.Horizontal) return rect;
        float w = rect.Width * _fillAmount;
        return FillOrigin == FillOrigin.Left ? rect with { Width = w } : new Rect(rect.XMax - w, rect.Y, w, rect.Height);
    }

    internal override void Draw(IRenderBackend backend, Rect rect, float scale)
    {
        if (Color.A <= 0f) return;
        var shown = FilledRect(rect);
        if (shown.Width <= 0f || shown.Height <= 0f) return;
        if (Sprite is { } sprite)
        {
            var tex = sprite.Texture;
            var src = sprite.Source ?? new Rect(0, 0, tex.Width, tex.Height);
            if (FillMethod == FillMethod.Horizontal)
            {
                float w = src.Width * _fillAmount;
                src = FillOrigin == FillOrigin.Left ? src with { Width = w } : new Rect(src.XMax - w, src.Y, w, src.Height);
            }
            backend.DrawTexture(tex, src, shown, Color);
        }
        else backend.FillRect(shown, Color, CornerRadius * scale);
    }
}
