/*
 * Checks how scripted input events become state that can be read frame by frame. A test queues
 * events first and then calls Update, which makes them visible for one frame. The next Update
 * clears presses, releases and wheel movement, while held buttons and keys stay down until
 * released.
 */
using System.Numerics;
using Vaskelt.Engine.Input;

namespace Vaskelt.Engine.Tests;

public class InputTests
{
    [Fact]
    public void A_press_and_release_between_frames_is_seen_as_both()
    {
        var input = new ScriptedInput();
        input.Click(new Vector2(40, 50));
        input.Update();
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerReleased);
        // The pointer went up again before Update, so both edges are reported but nothing is held.
        Assert.False(input.PointerHeld);
        Assert.Equal(new Vector2(40, 50), input.PointerPosition);

        input.Update();
        Assert.False(input.PointerPressed);
        Assert.False(input.PointerReleased);
    }

    [Fact]
    public void Held_pointer_reports_one_press_then_one_release()
    {
        var input = new ScriptedInput();
        input.Press(new Vector2(1, 1));
        input.Update();
        // The tuples read pressed, released, held.
        Assert.Equal((true, false, true), (input.PointerPressed, input.PointerReleased, input.PointerHeld));

        input.Press().MoveTo(new Vector2(9, 9)); // a repeated down while held is not a new press
        input.Update();
        Assert.Equal((false, false, true), (input.PointerPressed, input.PointerReleased, input.PointerHeld));
        Assert.Equal(new Vector2(9, 9), input.PointerPosition);

        input.Release().Release();
        input.Update();
        Assert.Equal((false, true, false), (input.PointerPressed, input.PointerReleased, input.PointerHeld));
    }

    [Fact]
    public void Wheel_adds_up_within_a_frame_and_resets()
    {
        var input = new ScriptedInput();
        input.Scroll(1).Scroll(0.5f).Scroll(new Vector2(2, 0));
        input.Update();
        // A plain number scrolls along Y and a vector along both axes: 1 + 0.5 gives 1.5 on Y, and
        // X gets 2.
        Assert.Equal(new Vector2(2, 1.5f), input.WheelDelta);
        input.Update();
        Assert.Equal(Vector2.Zero, input.WheelDelta);
    }

    [Fact]
    public void Keys_latch_taps_and_track_holding()
    {
        var input = new ScriptedInput();
        input.TapKey(Key.F11).KeyDown(Key.Escape);
        input.Update();
        Assert.True(input.WasKeyPressed(Key.F11));
        // F11 was tapped, so it is already up, whereas Escape went down and stays down.
        Assert.False(input.IsKeyDown(Key.F11));
        Assert.True(input.WasKeyPressed(Key.Escape));
        Assert.True(input.IsKeyDown(Key.Escape));

        input.Update();
        Assert.False(input.WasKeyPressed(Key.Escape));
        Assert.True(input.IsKeyDown(Key.Escape));
        // An arbitrary number cast to a key has to answer false instead of throwing.
        Assert.False(input.WasKeyPressed((Key)9999));

        var none = new NullInput();
        none.Update();
        Assert.False(none.PointerPressed || none.PointerHeld || none.IsKeyDown(Key.A));
    }
}
