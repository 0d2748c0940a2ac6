/*
 * Measures the display of a full headless game to see that it fits the window and that its
 * controls keep clear of each other. The tests set ScreenSize and InterfaceScale on the world's
 * RenderRegistry, run some frames so that canvas scale and layout follow, and then compare
 * rectangles in screen pixels. ScreenRect supplies those rectangles, including hidden content, and
 * the other helpers find controls by name and test for overlap. Comparisons allow half a pixel, so
 * rounding does not count as a failure.
 */
using System.Numerics;
using Content.Hud;
using Sources.GraphicInterface;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Hud;

/// <summary>The composed display at every interface size in wide, square and small windows.</summary>
[Collection(PortfolioCollection.Name)]
public class HudScaleLayoutTests
{
    public static readonly TheoryData<int, int> Windows = new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 960, 540 } };

    // Each control with everything it may show: the level-up button, the booster marks, all boosters at once
    // (the booster block is sized for them), the row's full two lines. Passing effects are left out.
    private static readonly string[] Controls =
    [
        "LevelBlock", "MoneyPanel", "LocationProgressPanel", "SettingsButton", "CameraButton", "BoosterOffers",
        "CollectionButton", "ChallengeButton", "LocationButtons", "LocationBlock", "ChallengeGoalCounter",
    ];

    /// <summary>
    /// Matched by exact object name in ScreenRect, which leaves out such an object together with
    /// everything below it. A new passing effect that reaches beyond its control has to be added
    /// here, or it will enlarge the measured rectangle.
    /// </summary>
    private static readonly HashSet<string> Effects =
    [
        "StarReceivingEffect", "PanelStarEffect", "Vfx", "CircleParticle", "LevelUpEffect", "PushEffect",
        "StartParticles", "EndParticles",
    ];

    /// <summary>
    /// Runs eight sizes, 80 to 150 % in steps of ten, for each window. Problems are gathered in a
    /// list and asserted once at the end, so one run reports every size and pair that fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void No_two_controls_overlap_and_all_stay_in_the_window_at_every_interface_size(int width, int height)
    {
        using var game = new HeadlessGame();
        var hud = game.Resolve<HUDController>();
        var registry = RenderRegistry.Of(game.World);
        var root = hud.SceneObject;
        var failures = new List<string>();
        registry.ScreenSize = new Vector2(width, height);
        for (int percent = 80; percent <= 150; percent += 10)
        {
            registry.InterfaceScale = percent / 100f;
            // The new size only reaches the canvas and the layout as frames run, so measuring
            // straight after setting it would give the old rectangles.
            game.Run(2 * HeadlessGame.Frame);
            var rects = Controls.Select(name => (name, rect: ScreenRect(Find(root, name)))).ToList();
            foreach (var (name, r) in rects)
                if (r.X < -0.5f || r.Y < -0.5f || r.XMax > width + 0.5f || r.YMax > height + 0.5f)
                    failures.Add($"{percent} %: {name} {r} leaves the window");
            // Starting j at i + 1 compares each pair once and no control with itself: 55 pairs for
            // the 11 controls.
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                    if (Overlap(rects[i].rect, rects[j].rect))
                        failures.Add($"{percent} %: {rects[i].name} {rects[i].rect} covers {rects[j].name} {rects[j].rect}");
        }
        Assert.True(failures.Count == 0, $"{width}x{height}:\n" + string.Join("\n", failures));
    }

    [Fact]
    public void A_larger_interface_grows_the_display_until_it_no_longer_fits_and_the_row_moves_above_the_panel()
    {
        using var game = new HeadlessGame();
        var hud = game.Resolve<HUDController>();
        var canvas = hud.SceneObject.GetComponentInParent<Canvas>()!;
        var reflow = hud.SceneObject.GetComponent<HudReflow>()!;
        var registry = RenderRegistry.Of(game.World);
        registry.ScreenSize = new Vector2(1920, 1080);

        // Full HD at 100 %: the layout as drawn, the row beside the panel.
        registry.InterfaceScale = 1f;
        game.Run(2 * HeadlessGame.Frame);
        Assert.Equal(1f, canvas.ScaleFactor, 3);
        Assert.False(reflow.RowAbovePanel);

        // 130 %: grows the whole way; the row no longer fits beside the panel.
        registry.InterfaceScale = 1.3f;
        game.Run(2 * HeadlessGame.Frame);
        Assert.Equal(1.3f, canvas.ScaleFactor, 3);
        Assert.True(reflow.RowAbovePanel);

        // 150 %: stops where the right-hand column just fits from top to bottom.
        registry.InterfaceScale = 1.5f;
        game.Run(2 * HeadlessGame.Frame);
        // The wanted 1.5 is capped at window height divided by FitHeight. The next assert keeps
        // that cap above 1.35, which means FitHeight must stay below 800.
        Assert.Equal(1080f / HudReflow.FitHeight, canvas.ScaleFactor, 3);
        Assert.True(canvas.ScaleFactor > 1.35f);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_collection_and_the_settings_fit_the_window_at_the_largest_interface_size(int width, int height)
    {
        using var game = new HeadlessGame();
        var registry = RenderRegistry.Of(game.World);
        registry.ScreenSize = new Vector2(width, height);
        registry.InterfaceScale = 1.5f;
        var ui = game.Resolve<UiManager>();
        // Opened by its button, as a player would; the half second that follows gives the window
        // time to open before it is looked up and measured.
        game.Resolve<HUDController>().CollectionButton.Click();
        game.Run(0.5f);
        var collection = ui.GetWindow<Sources.GraphicInterface.Setupable.CollectionsWindow>()!;
        AssertInside(collection, width, height);

        // Once the wide window is gone, its width no longer holds the canvas small.
        ui.Hide(collection);
        game.Resolve<HUDController>()._settingsButton.Click();
        game.Run(0.5f);
        var settings = ui.GetWindow<Sources.GraphicInterface.Setupable.SettingsWindow>()!;
        AssertInside(settings, width, height);
        var canvas = settings.GetComponent<RectTransform>()!.Canvas!;
        // FitWidth must have come down to 1400 or less now that the collection is hidden, and the
        // lower bound of 1 rules out a width of zero.
        Assert.InRange(canvas.FitWidth, 1f, 1400f);
    }

    /// <summary>
    /// Measures the child named Panel and what it holds, not the window object itself, whose own
    /// rectangle plays no part.
    /// </summary>
    private static void AssertInside(AbstractUiElement window, int width, int height)
    {
        var r = ScreenRect(window.Transform.Find("Panel")!.SceneObject);
        Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f,
            $"{window.GetType().Name} at {r} in {width}x{height}");
    }

    /// <summary>
    /// Rectangles must share more than half a pixel on both axes to count. If one ends at x = 100,
    /// a neighbour starting at 99.6 passes, while one starting at 99 overlaps, provided they also
    /// meet vertically.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    private static SceneObject Find(SceneObject o, string name) =>
        TryFind(o, name) ?? throw new InvalidOperationException($"No {name} on the display.");

    /// <summary>
    /// Depth first, starting with the object itself and without regard to whether it is active. If
    /// a name occurs twice, the first in tree order wins.
    /// </summary>
    private static SceneObject? TryFind(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var child in o.Transform.Children)
            if (TryFind(child.SceneObject, name) is { } found) return found;
        return null;
    }

    /// <summary>The control's own rectangle and every picture and text under it, shown or not, in screen pixels.</summary>
    private static Rect ScreenRect(SceneObject control)
    {
        var own = control.GetComponent<RectTransform>()!;
        var canvas = own.Canvas!;
        var rect = own.CanvasRect;
        Vector2 min = rect.Position, max = rect.Position + rect.Size;
        // Widens min and max by each graphic below the control. Objects without a graphic add
        // nothing themselves, but their children are still visited.
        void Walk(SceneObject o)
        {
            foreach (var child in o.Transform.Children)
            {
                var c = child.SceneObject;
                if (Effects.Contains(c.Name)) continue;
                if (c.GetComponent<Graphic>() != null && c.GetComponent<RectTransform>() is { } r)
                {
                    var cr = r.CanvasRect;
                    min = Vector2.Min(min, cr.Position);
                    max = Vector2.Max(max, cr.Position + cr.Size);
                }
                Walk(c);
            }
        }
        Walk(control);
        // The union is built in canvas units and scaled once at the end: with a scale factor of
        // 1.5, an edge at 200 lands at pixel 300.
        return Rect.FromMinMax(min, max).Scaled(canvas.ScaleFactor);
    }
}
