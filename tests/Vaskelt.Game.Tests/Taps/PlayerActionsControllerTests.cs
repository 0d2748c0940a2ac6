/*
 * Tests how a press on the screen becomes a tap on cars, on the radio tower or on nothing. The
 * constructor puts a camera above a driving track, builds the interface and starts a
 * PlayerActionsController on the same world and scripted input. A test then projects a world point
 * to the screen, clicks there, steps one frame and reads IsTapCooldown as the sign that a car was
 * tapped. Windows, interface controls and a camera turned away from the ground serve as the cases
 * that must block a tap.
 */
using System.Numerics;
using Content.Windows;
using Sources.Balance;
using Sources.AI;
using Sources.Core;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface.Setupable;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.UI;
using Vaskelt.Game.Tests.AI;
using Vaskelt.Game.Tests.Saves;
using Vaskelt.Game.Tests.Windows;

namespace Vaskelt.Game.Tests.Taps;

/// <summary>Cars on a flat test track seen from above, the window manager, and the controller reading scripted presses.</summary>
[Collection(PortfolioCollection.Name)]
public sealed class PlayerActionsControllerTests : IDisposable
{
    /// <summary>
    /// Initializers run from top to bottom, so the portfolio exists before the track is created;
    /// Dispose takes them down in the opposite order.
    /// </summary>
    private readonly PortfolioFixture _portfolio = new();
    private readonly DrivingFixture _track = new();
    private readonly ScriptedInput _input = new();
    private readonly Camera _camera;
    private readonly UiManager _ui;
    private readonly PlayerActionsController _controller;
    private readonly float _tapRadius = GameBalanceConfig.Main.TapRadius;

    public PlayerActionsControllerTests()
    {
        // The world and the controller must read the same input object, or a scripted click would
        // reach one and not the other.
        _track.World.SetService<IInput>(_input);
        var cameraObject = _track.Scene.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 60f, -20f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        _camera = cameraObject.AddComponent<Camera>();
        _track.GameController.ActiveCamera = _camera;

        // The interface is built, bound and injected before the controller is constructed with it,
        // and Initialize is called by hand because the controller is created directly with new.
        _ui = UiManagerFactory.Build(_track.Scene.CreateObject("Interface"));
        _track.Container.BindInstance(_ui);
        _track.Container.Inject(_ui);
        _controller = new PlayerActionsController(_track.GameController, _ui, _track.World, _input, UiEventSystem.Of(_track.World));
        _controller.Initialize();
    }

    public void Dispose()
    {
        _track.Dispose();
        _portfolio.Dispose();
    }

    /// <summary>
    /// The projection returns a third component besides X and Y, which is dropped here. The result
    /// depends on where the camera stands now, so a test that moves the camera must do so before it
    /// taps.
    /// </summary>
    private Vector2 ScreenPointOf(Vector3 world) =>
        new Vector2(_camera.WorldToScreenPoint(world, RenderRegistry.Of(_track.World).ScreenSize).X,
            _camera.WorldToScreenPoint(world, RenderRegistry.Of(_track.World).ScreenSize).Y);

    /// <summary>A quick press and release at a world point, then one frame.</summary>
    private void TapAt(Vector3 world)
    {
        // Click scripts the press, Update makes it current and Step lets the world react, so this
        // order matters.
        _input.Click(ScreenPointOf(world));
        _input.Update();
        _track.World.Step(DrivingFixture.Step);
    }

    /// <summary>Two cars past their start-up grace: one on the loop, one parked far from it.</summary>
    private (Car Near, Car Far) TwoCars()
    {
        var near = _track.SpawnCarOnLoop(node: 0);
        var far = _track.SpawnCarOnLoop(node: 3);
        _track.Run(BaseVehicle.SpawnGraceSeconds + 0.5f);
        // Makes the radius test meaningful: a tap half a radius from the near car is then still
        // more than 2.5 radii from the far one.
        Assert.True(Vector3.Distance(near.Transform.Position, far.Transform.Position) > 3 * _tapRadius);
        return (near, far);
    }


    [Fact]
    public void A_tap_on_the_track_reaches_the_vehicles_within_the_tap_radius_only()
    {
        var (near, far) = TwoCars();
        var beside = near.Transform.Position + new Vector3(_tapRadius * 0.5f, 0f, 0f);

        TapAt(beside);

        Assert.True(near.IsTapCooldown);
        Assert.False(far.IsTapCooldown);
    }

    [Fact]
    public void Nothing_is_tapped_while_a_window_is_open_or_over_the_interface()
    {
        var (near, _) = TwoCars();

        // The tap is aimed straight at the car, so the open window is what keeps it from being
        // tapped.
        _ui.Show<LocatorInfoWindow>(new Sources.GraphicInterface.Setups.LocatorInfoSetup(), CanvasType.BottomCanvas);
        TapAt(near.Transform.Position);
        Assert.False(near.IsTapCooldown);

        _ui.HideAllWindows();
        _track.Run(1f); // the window fades out
        // A heads-up control covering the whole screen takes the press.
        var control = _ui.HUDCanvas!.CreateChild("Button");
        var rect = control.AddComponent<RectTransform>();
        // Anchors from zero to one with no extra size stretch the control over the whole canvas,
        // so a press at any point falls on it.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        control.AddComponent<Image>();
        TapAt(near.Transform.Position);
        Assert.False(near.IsTapCooldown);

        // The same tap succeeds once the control is gone, which shows that the two misses above
        // came from the blockers and not from bad aim or a car out of reach.
        control.SetActive(false);
        TapAt(near.Transform.Position);
        Assert.True(near.IsTapCooldown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_on_the_radio_tower_opens_its_window_once_it_was_explained_and_still_taps_the_cars(bool explained)
    {
        var (near, _) = TwoCars();
        // The flag must be set before the tap, since the controller's reaction to the tower
        // depends on it.
        PortfolioManager.IsLocatorInfoShown = explained;
        // The tower stands right beside the car: the same press finds both.
        var tower = _track.Scene.CreateObject("Tower");
        // The layer marks the object as a tower, and the trigger collider gives the press
        // something to find.
        tower.Layer = GameLayers.Locator;
        tower.Transform.Position = near.Transform.Position + new Vector3(1.5f, 0f, 0f);
        var area = tower.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Size = new Vector3(1f, 2f, 1f);

        TapAt(tower.Transform.Position + new Vector3(0f, 1f, 0f));

        var window = _ui.GetWindow<LocatorInfoWindow>();
        // With the flag false no window may exist, with true it must; the car is checked
        // afterwards in both cases, so opening the window must not use up the press.
        Assert.Equal(explained, window != null);
        if (explained) Assert.Equal(Vaskelt.Engine.Localization.Localization.Translate("New/Radiotower_PermanentInfo"), window!._descriptionText.Text);
        Assert.True(near.IsTapCooldown);
    }

    [Fact]
    public void A_press_that_misses_the_ground_taps_nothing()
    {
        var (near, _) = TwoCars();
        // Straight up from the camera: no terrain under the ray.
        _camera.Transform.LookAt(_camera.Transform.Position + Vector3.UnitY);
        // The point lies straight ahead of the turned camera, so the press still lands in the
        // middle of the screen, while its ray climbs away from the track.
        TapAt(_camera.Transform.Position + new Vector3(0f, 10f, 0f));
        Assert.False(near.IsTapCooldown);
    }
}
