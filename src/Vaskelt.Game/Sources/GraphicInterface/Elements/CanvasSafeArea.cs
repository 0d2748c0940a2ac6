using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>
/// Keeps a panel inside the part of the screen that nothing covers. A desktop window has no notches or
/// rounded corners, so its safe area is the whole window; it is fitted once, when the panel is made.
/// </summary>
public sealed class CanvasSafeArea : Component
{
    internal RectTransform _panel = null!;
    internal Rect _lastSafeArea;

    /// <summary>The uncovered part of a screen of <paramref name="screen"/> pixels: all of it on a desktop.</summary>
    public static Rect SafeAreaOf(Vector2 screen) => new(0, 0, screen.X, screen.Y);

    protected override void OnCreated() => Fit(RenderRegistry.Of(World).ScreenSize);

    internal void Fit(Vector2 screen)
    {
        if (_panel == null || screen.X <= 0 || screen.Y <= 0) return;
        var safe = SafeAreaOf(screen);
        if (safe == _lastSafeArea) return;
        _panel.AnchorMin = new Vector2(safe.X / screen.X, safe.Y / screen.Y);
        _panel.AnchorMax = new Vector2((safe.X + safe.Width) / screen.X, (safe.Y + safe.Height) / screen.Y);
        _lastSafeArea = safe;
    }
}
