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
}
