using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Over the whole window, scaled from the reference resolution.</summary>
    ScreenSpace,

    /// <summary>At the object's place in the 3D world (counters over a tower, fly-off texts), sized by <see cref="Canvas.WorldScale"/>.</summary>
    WorldSpace,
}

/// <summary>
/// The root of an interface. Its children are laid out in canvas units: the reference
/// resolution is the size the layout was designed at, and the canvas scales with the window, matching
/// its width (0), its height (1) or a blend of both. Higher <see cref="SortOrder"/> draws on top.
/// A world-space canvas is a <see cref="WorldSize"/> rectangle centred on its object, drawn after the
/// 3D pass, farthest first, below the screen canvases. A canvas inside another canvas is drawn as part
/// of its parent, in sibling order, unless it overrides the sorting.
/// </summary>
public sealed class Canvas : Component, IRegistryItem
{
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 scales with the width, 1 with the height, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortOrder { get; set; }

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    /// <summary>World-space size in canvas units.</summary>
    public Vector2 WorldSize { get; set; } = new(200, 100);

    /// <summary>World-space metres per canvas unit.</summary>
    public float WorldScale { get; set; } = 0.01f;

    /// <summary>
    /// World space: the most screen pixels one canvas unit may take, so a counter that passes close to the
    /// camera stops growing instead of filling the screen. No limit by default.
    /// </summary>
    public float MaxScale { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// Screen space: canvas units that must stay on screen from top to bottom whatever the player's
    /// interface size (a window's panel); 0 for none. A larger interface stops growing there, and a screen
    /// too short for it draws the canvas smaller.
    /// </summary>
    public float FitHeight { get; set; }

    /// <summary>Screen space: as <see cref="FitHeight"/>, from side to side; 0 for none.</summary>
    public float FitWidth { get; set; }

    /// <summary>World space: always turned to the camera (true) or seen along its own rotation, foreshortened (false).</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>Whether presses over its elements are taken by the interface (screen space only).</summary>
    public bool ReceivesPointer { get; set; } = true;

    /// <summary>
    /// A nested canvas that draws and takes presses on its own, at its <see cref="SortOrder"/> among the root
    /// canvases, instead of inside its parent. It fills the screen as a root canvas does.
    /// </summary>
    public bool OverrideSorting { get; set; }

    /// <summary>False for a canvas nested in another one (unless it overrides the sorting): the outer canvas draws it.</summary>
    public bool IsRoot => OverrideSorting || SceneObject.Parent?.GetComponentInParent<Canvas>() == null;

    public bool IsWorldSpace => RenderMode == CanvasRenderMode.WorldSpace;

    /// <summary>Distance in front of the camera when last drawn (world space sorting).</summary>
    internal float ViewDepth;

    int IRegistryItem.RegistryIndex { get; set; } = -1;

    protected internal override void OnEnabled()
    {
        RenderRegistry.Of(World).Canvases.Add(this);
        UiEventSystem.Of(World);
    }
    protected internal override void OnDisabled() => RenderRegistry.Of(World).Canvases.Remove(this);

    /// <summary>Pixels per canvas unit for a screen of <paramref name="screen"/> pixels.</summary>
    public float ScaleFactorFor(Vector2 screen)
    {
        if (IsWorldSpace) return 1f;
        if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screen.X / ReferenceResolution.X);
        float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float user = SceneObject?.World is { } world ? RenderRegistry.Of(world).InterfaceScale : 1f;
        float scale = MathF.Pow(2f, logW + (logH - logW) * match);
        float scaled = scale * user;
        // A larger interface must not push a window's panel off the screen; it grows only as far as it fits.
        if (FitHeight > 0f) scaled = MathF.Min(scaled, screen.Y / FitHeight);
        if (FitWidth > 0f) scaled = MathF.Min(scaled, screen.X / FitWidth);
        return scaled;
    }

    public float ScaleFactor => ScaleFactorFor(ScreenSize);

    /// <summary>The whole screen in canvas units.</summary>
    public Rect CanvasRectFor(Vector2 screen)
    {
        if (IsWorldSpace) return new Rect(0, 0, WorldSize.X, WorldSize.Y);
        float k = ScaleFactorFor(screen);
        return new Rect(0, 0, screen.X / k, screen.Y / k);
    }

    public Vector2 ScreenSize => RenderRegistry.Of(World).ScreenSize;

    /// <summary>Converts a screen pixel position to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / ScaleFactor;
}
