using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Tweening;

namespace Vaskelt.Engine.UI;

/// <summary>Tween shortcuts for interface elements; each tween dies with its element.</summary>
public static class UiTweens
{
    /// <summary>Fills (or empties) an image to <paramref name="to"/>: progress bars.</summary>
    public static ValueTween<float> TweenFill(this Image image, float to, float duration) =>
        image.TweenFloat(() => image.FillAmount, v => image.FillAmount = v, to, duration);

    /// <summary>Fades an alpha group: windows fade in and out with this.</summary>
    public static ValueTween<float> TweenAlpha(this CanvasGroup group, float to, float duration) =>
        group.TweenFloat(() => group.Alpha, v => group.Alpha = v, to, duration);

    public static ValueTween<Color> TweenColor(this Graphic graphic, Color to, float duration) =>
        graphic.TweenColor(() => graphic.Color, c => graphic.Color = c, to, duration);
}
