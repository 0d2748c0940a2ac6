/*
 * Starts one headless game on a scripted input and sends it a wheel scroll and two key taps,
 * checking for each that the object that should react has changed. All steps share the same
 * running game, so each one begins with the camera and windows the step before it left behind.
 */
using Sources.GraphicInterface;
using Vaskelt.Engine.Input;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Core;

/// <summary>The composed game reads the keyboard it was started with, through its container.</summary>
[Collection(PortfolioCollection.Name)]
public class EngineServicesTests
{
    [Fact]
    public void Keys_reach_the_window_manager_and_the_display_of_the_composed_game()
    {
        var input = new ScriptedInput();
        using var game = new HeadlessGame(input: input);
        Assert.Same(input, game.Resolve<IInput>());
        var ui = game.Resolve<UiManager>();
        var hud = game.Resolve<HUDController>();
        ui.HideAllWindows();
        game.Run(0.5f);

        // The tap is followed by two rounds of input update and one frame, so the game gets a
        // frame with the tap and another after it before the caller looks at the result.
        void Press(Key key)
        {
            input.TapKey(key);
            input.Update();
            game.Run(HeadlessGame.Frame);
            input.Update();
            game.Run(HeadlessGame.Frame);
        }

        // The overview camera zooms at the wheel.
        var zoom = game.Main.FindComponent<Sources.Utils.CameraZoomController>()!;
        float fieldOfView = zoom._camera.FieldOfView;
        input.MoveTo(new System.Numerics.Vector2(640f, 360f)).Scroll(2f);
        input.Update();
        game.Run(HeadlessGame.Frame);
        Assert.True(zoom._camera.FieldOfView < fieldOfView);

        Press(Key.C);
        Assert.Equal("2", hud._cameraNumberText.Text);

        ui.Show<Sources.GraphicInterface.Setupable.LocatorInfoWindow>(
            new Sources.GraphicInterface.Setups.LocatorInfoSetup { IsFirstShow = false }, CanvasType.BottomCanvas);
        game.Run(0.5f);
        Assert.True(ui.IsAnyWindowOpened());
        Press(Key.Escape);
        game.Run(1f);
        Assert.False(ui.IsAnyWindowOpened());
    }
}
