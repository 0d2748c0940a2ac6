using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.UI;

/// <summary>
/// The root of a screen-space interface. Its children are laid out in canvas units: the reference
/// resolution is the size the layout was designed at, and the canvas scales with the window, matching
/// its width (0), its height (1) or a blend of both. Higher <see cref="SortOrder"/> draws on top.
/// </summary>
public sealed class Canvas : Component, IRegistryItem
{
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 scales with the width, 1 with the height, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortOrder { get; set; }

    int IRegistryItem.RegistryIndex { get; set; } = -1;

    protected internal override void OnEnabled() => RenderRegistry.Of(World).Canvases.Add(this);
    protected internal override void OnDisabled() => RenderRegistry.Of(World).Canvases.Remove(this);

    /// <summary>Pixels per canvas unit for a screen of <paramref name="screen"/> pixels.</summary>
    public float ScaleFactorFor(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screen.X / ReferenceResolution.X);
        float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    public float ScaleFactor => ScaleFactorFor(ScreenSize);

    /// <summary>The whole screen in canvas units.</summary>
    public Rect CanvasRectFor(Vector2 screen)
    {
        float k = ScaleFactorFor(screen);
        return new Rect(0, 0, screen.X / k, screen.Y / k);
    }

    public Vector2 ScreenSize => RenderRegistry.Of(World).ScreenSize;

    /// <summary>Converts a screen pixel position to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / ScaleFactor;
}
