using System.Numerics;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Content.Windows;

/// <summary>Builds the window manager with its canvases: the heads-up display's, then the two window canvases above it.</summary>
public static class UiManagerFactory
{
    public const int HudSortOrder = 10;
    public const int BottomSortOrder = 20;
    public const int TopSortOrder = 30;

    /// <summary>The tallest window panel with its ribbon, in canvas units: a larger interface size stops there.</summary>
    public const float WindowFitHeight = 1040f;

    /// <summary>A "UiManager" object under <paramref name="parent"/>, and the three canvases as roots of its scene.</summary>
    public static UiManager Build(SceneObject parent, IEnumerable<WindowTemplate>? templates = null)
    {
        var scene = parent.Scene ?? throw new InvalidOperationException("The window manager needs a scene for its canvases.");
        var hud = Canvas(scene, "HUDCanvas", HudSortOrder);
        var bottom = Canvas(scene, "BottomCanvas", BottomSortOrder);
        var top = Canvas(scene, "TopCanvas", TopSortOrder);
        bottom.GetComponent<Canvas>()!.FitHeight = WindowFitHeight;
        top.GetComponent<Canvas>()!.FitHeight = WindowFitHeight;
        var manager = parent.CreateChild("UiManager").AddComponent<UiManager>();
        manager.Configure(templates ?? WindowTemplates.All(), bottom, top, hud);
        return manager;
    }

    private static SceneObject Canvas(Scene scene, string name, int sortOrder)
    {
        var o = scene.CreateObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = sortOrder;
        return o;
    }
}
