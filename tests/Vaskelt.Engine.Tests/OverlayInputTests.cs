/*
 * Checks how OverlayInput merges a real device with a scripted one, with a ScriptedInput standing
 * on each side. Input set on either source shows in the results after the next input.Update(), so
 * each step prepares the sources, updates once and then asserts. The pointer follows the script in
 * a frame where it clicks, scrolls or holds the button, and otherwise goes back to the real
 * device.
 */
using System.Numerics;
using Vaskelt.Engine.Input;

namespace Vaskelt.Engine.Tests;

public class OverlayInputTests
{
    [Fact]
    public void A_scripted_click_wins_its_frame_and_the_real_pointer_comes_back_after()
    {
        var real = new ScriptedInput();
        var script = new ScriptedInput();
        var input = new OverlayInput(real, script);
        real.MoveTo(new Vector2(10, 10));
        script.Click(new Vector2(300, 200));
        input.Update();
        Assert.True(input.PointerPressed);
        Assert.Equal(new Vector2(300, 200), input.PointerPosition);

        real.MoveTo(new Vector2(20, 20)).KeyDown(Key.U);
        input.Update();
        Assert.False(input.PointerPressed);
        Assert.Equal(new Vector2(20, 20), input.PointerPosition);
        Assert.True(input.IsKeyDown(Key.U)); // keys always come from the real device
    }

    [Fact]
    public void A_scripted_drag_and_wheel_turn_point_where_the_script_does_and_wheels_add_up()
    {
        var real = new ScriptedInput();
        var script = new ScriptedInput();
        var input = new OverlayInput(real, script);
        real.MoveTo(new Vector2(10, 10)).Scroll(1f);
        script.MoveTo(new Vector2(640, 360)).Scroll(2f);
        input.Update();
        Assert.Equal(new Vector2(640, 360), input.PointerPosition);   // the wheel zooms at the script's pointer
        Assert.Equal(3f, input.WheelDelta.Y);

        script.Press(new Vector2(640, 360));
        input.Update();
        // This frame has no new press; the button still held from the frame before is what keeps
        // the pointer with the script.
        script.MoveTo(new Vector2(700, 380));
        input.Update();
        Assert.True(input.PointerHeld);
        Assert.Equal(new Vector2(700, 380), input.PointerPosition);   // held: the drag follows the script

        script.Release();
        // The release gets an update of its own, and the real pointer is expected back only in the
        // one after it.
        input.Update();
        real.MoveTo(new Vector2(20, 20));
        input.Update();
        Assert.Equal(new Vector2(20, 20), input.PointerPosition);
    }
}
