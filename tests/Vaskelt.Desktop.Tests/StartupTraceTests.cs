using Vaskelt.Engine.Scenes;

namespace Vaskelt.Desktop.Tests;

public class StartupTraceTests
{
    // The start counts as done at the first frame that shows the main scene: loaded, and with the loading
    // screen over it gone. Logging it while the loading screen still covers the scene would read early.
    [Fact]
    public void The_main_scene_counts_as_drawn_only_once_loaded_and_uncovered()
    {
        var world = new World();
        world.Scenes.Register("Loading", _ => { });
        world.Scenes.Register("Main", StepsOf(3));
        var trace = new StartupTrace("Main", "Loading");

        var loading = world.Scenes.LoadScene("Loading");
        world.Scenes.LoadSceneAsync("Main");
        for (int i = 0; i < 6; i++)
        {
            world.Step(1f / 60f);
            trace.AfterFrame(world);
        }
        Assert.NotNull(world.Scenes.GetSceneByName("Main"));
        Assert.False(trace.Done);                  // loaded, but under the loading screen

        world.Scenes.UnloadScene(loading);
        world.Step(1f / 60f);
        trace.AfterFrame(world);
        Assert.True(trace.Done);
        Assert.True(trace.SceneDrawnAfter > TimeSpan.Zero);
    }

    private static SceneBuilder StepsOf(int steps) => _ => Steps(steps);

    private static IEnumerable<float> Steps(int steps)
    {
        for (int i = 1; i <= steps; i++) yield return i / (float)(steps + 1);
    }
}
