/*
 * Lays out the loading screen in code and connects it to the component that runs it. Build makes
 * one canvas, adds the backdrop, title, bar and labels to it from back to front, then attaches a
 * LoadingScreenController and gives it the three graphics that change. Nothing moves here:
 * progress, hints and the version text are left to that controller.
 */
using System.Numerics;
using Sources.Core;
using Sources.Integrations;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Content.Scenes;

/// <summary>The loading scene: title, progress bar, rotating hints and the version.</summary>
public static class LoadingScene
{
    public static readonly string[] HintTerms =
    [
        "Loading_Hint_Upgrade", "Loading_Hint_Tap", "Loading_Hint_Stuck", "Loading_Hint_Level",
        "Loading_Hint_Boxes", "Loading_Hint_Offline", "Loading_Hint_Tower", "Loading_Hint_Boosters",
    ];

    public static void Build(Scene scene, GameApp app)
    {
        var canvas = UiBuild.Canvas(scene, "LoadingCanvas", sortOrder: 100);
        var centre = new Vector2(0.5f, 0.5f);

        UiBuild.Image(canvas, "Background", Color.FromHex("#20305A")).Stretched();
        UiBuild.Image(canvas, "Glow", Color.FromHex("#2C4680"), cornerRadius: 400f)
            .At(centre, centre, new Vector2(0, -120), new Vector2(1400, 800));

        UiBuild.Label(canvas, "Title", UiBuild.Term("Loading_Title"), 160, Color.FromHex("#FFD23F"), outline: 8f)
            .At(centre, centre, new Vector2(0, -170), new Vector2(1400, 200));

        UiBuild.Image(canvas, "BarBack", Color.FromHex("#111A33"), cornerRadius: 26f)
            .At(centre, centre, new Vector2(0, 250), new Vector2(1000, 52));
        // The fill shares the back's centre and is 12 units smaller in both directions, so a rim
        // of 6 stays visible; its corner radius is smaller by the same 6 (26 to 20) to keep the
        // curves parallel.
        var fill = UiBuild.Image(canvas, "BarFill", Color.FromHex("#57D65B"), cornerRadius: 20f)
            .At(centre, centre, new Vector2(0, 250), new Vector2(988, 40));
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;

        var hint = UiBuild.Label(canvas, "Hint", UiBuild.Term("Loading_Text"), 44, Color.White, outline: 3f)
            .At(centre, centre, new Vector2(0, 160), new Vector2(1600, 70));
        var version = UiBuild.Label(canvas, "Version", "", 30, Color.FromHex("#AFC3E8"), TextAlignment.Right)
            .At(Vector2.One, Vector2.One, new Vector2(-32, -24), new Vector2(500, 40));

        var controller = canvas.AddComponent<LoadingScreenController>();
        controller._loadingBarFill = fill;
        controller._loadingText = hint;
        controller._versionText = version;
        controller._mainSceneName = GameEntry.MainSceneName;
        controller._loadingWords = [.. HintTerms];
        // The lambda reads the app's world and analytics when the controller calls it, not while
        // the scene is built.
        controller.StartAnalytics = done => FirebaseInitializer.Initialize(app.World, app.Analytics, done);
    }
}
