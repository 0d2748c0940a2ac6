/*
 * Tests how LoadingScreenController waits for the analytics answer, loads the main scene behind a
 * filling bar, removes its own scene and rotates its hints. The nested Fixture registers a loading
 * scene and a main scene in a bare World, with no game started, and the main scene's build yields
 * the progress values a test hands in. Game time moves with World.Step, while real time moves only
 * when a test advances the manual clock.
 */
using Sources.Core;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Time;
using Vaskelt.Engine.UI;

namespace Vaskelt.Game.Tests.Core;

public class LoadingScreenControllerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A loading scene over a main scene whose build reports the given progress, one value per frame.</summary>
    private sealed class Fixture
    {
        public readonly World World = new(new ManualWallClock()) { RethrowComponentExceptions = true };
        public readonly LoadingScreenController Controller;
        public readonly Scene LoadingScene;
        public bool AnalyticsAnswered;

        public Fixture(float[] mainProgress, string[]? words = null)
        {
            // The array's length sets how many frames the main scene takes to build, and its
            // values are the progress the bar chases.
            World.Scenes.Register("Main", s => Steps(mainProgress));
            // A lambda may not assign a readonly field, so the controller goes through this local.
            // LoadScene must have run the builder by the time the local is copied to the field
            // below.
            LoadingScreenController? controller = null;
            World.Scenes.Register("Loading", s =>
            {
                var root = s.CreateObject("Canvas");
                root.AddComponent<Canvas>();
                controller = root.AddComponent<LoadingScreenController>();
                controller._loadingBarFill = root.CreateChild("Fill").AddComponent<Image>();
                controller._loadingBarFill.FillMethod = FillMethod.Horizontal;
                controller._loadingBarFill.FillAmount = 0f;
                controller._loadingText = root.CreateChild("Hint").AddComponent<Label>();
                controller._versionText = root.CreateChild("Version").AddComponent<Label>();
                controller._loadingWords = [.. words ?? ["A"]];
                // The answer is posted to the world instead of given at once, so it arrives during
                // a later step and a test can look at the controller before it. It is false, and
                // the main scene is loaded all the same.
                controller.StartAnalytics = done => World.Post(() => { AnalyticsAnswered = true; done(false); });
            });
            LoadingScene = World.Scenes.LoadScene("Loading");
            Controller = controller!;
        }

        private static IEnumerable<float> Steps(float[] values)
        {
            foreach (var v in values) yield return v;
        }

        public void Run(float seconds)
        {
            // Repeated float additions can end just short of the target. The small tolerance keeps
            // that from adding a frame, so 0.1 s stays at six.
            for (float t = 0; t < seconds - 1e-6f; t += Frame) World.Step(Frame);
        }
    }

    [Fact]
    public void Main_scene_loads_after_the_analytics_answer_and_the_loading_scene_leaves_after_the_last_fill()
    {
        var f = new Fixture([0.2f, 0.5f, 0.8f]);
        Assert.Null(f.Controller._loadingProcess);
        f.World.Step(Frame);
        Assert.True(f.AnalyticsAnswered);
        Assert.StartsWith("Ver. ", f.Controller._versionText.Text);
        Assert.NotNull(f.Controller._loadingProcess);

        // These 18 frames are far more than the three progress values need, so the load is done
        // while the fill still has to finish.
        f.Run(0.3f);
        Assert.True(f.Controller._loadingProcess!.IsDone);
        Assert.False(f.LoadingScene.IsUnloaded); // the bar is still catching up

        f.Run(0.6f);
        Assert.True(f.LoadingScene.IsUnloaded);
        Assert.Equal("Main", f.World.Scenes.ActiveScene?.Name);
    }

    [Fact]
    public void Progress_that_stands_still_starts_no_new_tween_and_does_not_remove_the_screen_early()
    {
        // The build reports 0.4 for two seconds of frames before it finishes.
        var stall = Enumerable.Repeat(0.4f, 120).ToArray();
        var f = new Fixture(stall);
        // One second is 60 frames, half of the 120 that the build takes.
        f.Run(1.0f);
        // One tween to 0.4 ran to its end: the bar shows exactly 0.4, the screen stays while the load runs.
        Assert.Equal(0.4f, f.Controller._loadingBarFill.FillAmount, 3);
        Assert.False(f.Controller._loadingProcess!.IsDone);
        Assert.False(f.LoadingScene.IsUnloaded);

        // The total is now 2.7 s, or 162 frames: 120 for the build and about 42 left for the last
        // fill and the unloading.
        f.Run(1.7f);
        Assert.True(f.Controller._loadingProcess.IsDone);
        Assert.True(f.LoadingScene.IsUnloaded);
    }

    [Fact]
    public void A_tween_killed_by_new_progress_never_unloads()
    {
        var f = new Fixture([0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f]);
        // Six frames use up at most six of the eight values, so progress is still rising when the
        // checks run.
        f.Run(0.1f);
        // Progress rises every frame, so each fill is replaced before it completes.
        Assert.False(f.LoadingScene.IsUnloaded);
        Assert.True(f.Controller._loadingBarFill.FillAmount < f.Controller._progress,
            $"fill {f.Controller._loadingBarFill.FillAmount} progress {f.Controller._progress}");
    }

    /// <summary>
    /// A null expectation means that any word of the list will do. One word after three ticks
    /// checks that the counter wraps to 3 % 1 = 0, and three words after one tick check that it
    /// moves on to 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A" }, 3, "A")]
    [InlineData(new[] { "A", "B", "C" }, 1, null)]
    public void Hints_rotate_every_three_seconds_of_real_time(string[] words, int ticks, string? expected)
    {
        var f = new Fixture([0.5f], words);
        var clock = (ManualWallClock)f.World.Clock;
        Assert.Equal("", f.Controller._loadingText.Text);
        for (int i = 0; i < ticks; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(3));
            f.World.Step(0f); // real time runs even when frames carry no game time
        }
        if (expected != null) Assert.Equal(expected, f.Controller._loadingText.Text);
        else Assert.Contains(f.Controller._loadingText.Text, words);
        Assert.Equal(ticks % words.Length, f.Controller._loadingWordsCounter);
    }
}
