/*
 * Shows the real sponsor screen in an empty scene and checks that sitting through it and pressing
 * Close lead to different callbacks, one call in all. Input and world are stepped together by
 * hand, with game time stopped.
 */
using Content.Ads;
using Sources.Integrations;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;
using Vaskelt.Game.Tests.Core;

namespace Vaskelt.Game.Tests.Integrations;

public class SponsorVideoScreenTests
{
    private static (World world, ScriptedInput input, SponsorVideoScreen screen) Setup()
    {
        var world = new World { RethrowComponentExceptions = true };
        var input = new ScriptedInput();
        // Registered before the scene is loaded, so that code which asks the world for input finds
        // the scripted one.
        world.SetService<IInput>(input);
        world.LoadEmptyScene("S");
        return (world, input, new SponsorVideoScreen(world, input));
    }

    private static void Step(World world, ScriptedInput input, float dt)
    {
        // Input goes first, so that a click is visible to the frame that follows.
        input.Update();
        world.Step(dt);
    }

    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 0, 1)]
    public void Sitting_through_rewards_and_closing_declines_even_at_time_scale_zero(bool close, int finished, int closed)
    {
        var (world, input, screen) = Setup();
        world.Time.TimeScale = 0f; // the countdown runs on unscaled time
        int f = 0, c = 0;
        screen.Show(new SponsorVideo { Sponsor = "Acme", Tagline = "Fast tyres" }, 2f, () => f++, () => c++);
        Step(world, input, 0.5f);
        Assert.True(screen.IsShowing);

        if (close)
        {
            var view = world.Scenes.ActiveScene!.FindComponent<SponsorVideoScreenView>()!;
            var button = view.SceneObject.FindChild("Close")!.GetComponent<RectTransform>()!;
            // Clicks the button's real screen position, so layout and hit testing take part.
            input.Click(button.ScreenRect.Center);
        }
        // Runs 5 s against a 2 s video, leaving room for a wrong second callback to show.
        for (int i = 0; i < 20; i++) Step(world, input, 0.25f);

        Assert.Equal((finished, closed), (f, c));
        Assert.False(screen.IsShowing);
        Assert.Null(world.Scenes.ActiveScene!.Find("SponsorVideoCanvas"));
    }
}
