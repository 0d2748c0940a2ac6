/*
 * Checks the tutorial's pointing hand inside a running headless game, apart from the lessons that
 * normally drive it. Each test takes the game, the hand and a control from Setup, gives the hand a
 * target through Follow, MoveTo or PositionFingerOnVehicle, runs some frames and only then reads
 * where it stands and whether it is shown. Show is called at most once in a test, so later changes
 * of IsShown come from the state of the target.
 */
using System.Numerics;
using Content.Scenes;
using Sources.Game;
using Sources.GraphicInterface;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.UI;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Tutorial;

/// <summary>The display's hand in the composed game: where it points, and what it does when its target moves or goes.</summary>
[Collection(PortfolioCollection.Name)]
public class TutorialFingerTests
{
    /// <summary>
    /// The caller owns the game and must dispose it; the hand and the control live in it.
    /// </summary>
    private static (HeadlessGame Game, TutorialFinger Finger, RectTransform Control) Setup()
    {
        var game = new HeadlessGame();
        // Nothing of the lessons in the way.
        game.Resolve<TutorialController>().Dispose();
        // Read after the controller's disposal, so the tests rely on a disposed controller still
        // handing out its finger.
        var finger = game.Resolve<TutorialController>().Finger!;
        var control = UiBuild.Image(game.Resolve<UiManager>().HUDCanvas!, "Target", Color.White)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-300, -100), new Vector2(120, 80)).RectTransform;
        return (game, finger, control);
    }

    [Fact]
    public void The_hand_stays_on_a_moving_control_and_is_away_while_the_control_is()
    {
        var (game, finger, control) = Setup();
        using var _ = game;
        finger.Show();
        finger.Follow(control);
        game.Run(HeadlessGame.Frame);
        Assert.Equal(control.ScreenRect.Center, finger.ScreenPoint, new Vector2Tolerance(0.5f));

        control.AnchoredPosition += new Vector2(250, 60);
        game.Run(HeadlessGame.Frame);
        Assert.Equal(control.ScreenRect.Center, finger.ScreenPoint, new Vector2Tolerance(0.5f));
        Assert.True(finger.IsShown);

        control.SceneObject.SetActive(false);
        game.Run(HeadlessGame.Frame);
        Assert.False(finger.IsShown);
        control.SceneObject.SetActive(true);
        game.Run(HeadlessGame.Frame);
        Assert.True(finger.IsShown);

        // Gone for good (its window closed): nothing to show, and no fault.
        control.SceneObject.Destroy();
        // More than one frame, so that later ones meet the destroyed target again.
        game.Run(3 * HeadlessGame.Frame);
        Assert.False(finger.IsShown);
    }

    [Fact]
    public void A_window_over_the_target_hides_the_hand_and_its_own_controls_show_it()
    {
        var (game, finger, control) = Setup();
        using var _ = game;
        var ui = game.Resolve<UiManager>();
        finger.Show();
        finger.Follow(control);
        var window = ui.Show<Sources.GraphicInterface.Setupable.LocatorInfoWindow>(new Sources.GraphicInterface.Setups.LocatorInfoSetup(), CanvasType.BottomCanvas)!;
        game.Run(HeadlessGame.Frame);
        Assert.False(finger.IsShown);

        // The window that hid the hand a frame ago must not count as cover for a button inside it.
        finger.Follow(window._okButton.GetComponent<RectTransform>()!);
        game.Run(HeadlessGame.Frame);
        Assert.True(finger.IsShown);

        // A car behind the window waits as well, until the window is gone.
        var cars = game.Resolve<LocationsManager>().CurrentLocation!.ActiveVehicles;
        // The list is fetched once and polled while the game runs, for at most 600 frames. If no
        // car comes, cars[0] throws and the test fails.
        for (int i = 0; i < 600 && cars.Count == 0; i++) game.Run(HeadlessGame.Frame);
        var car = cars[0];
        game.Resolve<TutorialController>().PositionFingerOnVehicle(car);
        game.Run(HeadlessGame.Frame);
        Assert.False(finger.IsShown);
        ui.Hide(window);
        game.Run(HeadlessGame.Frame);
        Assert.True(finger.IsShown);
    }

    /// <summary>
    /// Y grows downwards, so 0.9 is low on the screen and the hand comes from above. The rows place
    /// the change of side somewhere between 0.5 and 0.9.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.9f, true)]
    public void The_hand_comes_from_above_for_targets_low_on_the_screen(float height, bool fromAbove)
    {
        var (game, finger, _) = Setup();
        using var __ = game;
        var screen = RenderRegistry.Of(game.World).ScreenSize;
        finger.Show();
        finger.MoveTo(new Vector2(screen.X * 0.5f, screen.Y * height));
        game.Run(HeadlessGame.Frame);

        Assert.Equal(fromAbove, finger.IsPointingDown);
        Assert.Equal(new Vector2(screen.X * 0.5f, screen.Y * height), finger.ScreenPoint, new Vector2Tolerance(0.5f));
    }

    [Fact]
    public void On_a_car_the_hand_follows_it_as_the_active_camera_sees_it()
    {
        var (game, finger, _) = Setup();
        using var __ = game;
        var tutorial = game.Resolve<TutorialController>();
        var cars = game.Resolve<LocationsManager>().CurrentLocation!.ActiveVehicles;
        game.Run(5f);
        var car = cars.First(c => c.IsAlive);
        tutorial.PositionFingerOnVehicle(car);
        var camera = game.Resolve<GameController>().ActiveCamera!;
        var screen = RenderRegistry.Of(game.World).ScreenSize;
        for (int i = 0; i < 3; i++)
        {
            game.Run(0.5f);
            // Worked out anew at each sample, because car and camera may both have moved in the
            // half second.
            var p = camera.WorldToScreenPoint(car.Transform.Position, screen);
            Assert.Equal(new Vector2(p.X, p.Y), finger.ScreenPoint, new Vector2Tolerance(1f));
        }
        Assert.Same(car, tutorial.FingeredCar);
        Assert.True(finger.IsFollowingWorldPoint);
    }

    private sealed class Vector2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance is not transitive: at 0.5, points at 0 and 0.4 match, 0.4
        /// and 0.8 match, but 0 and 0.8 do not. With one hash for all, points that compare equal
        /// cannot differ in hash.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
