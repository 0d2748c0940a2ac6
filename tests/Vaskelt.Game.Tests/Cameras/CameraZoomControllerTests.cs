/*
 * Drives a CameraZoomController through scripted wheel, touch and drag input, and checks the
 * camera's field of view and position after the world has stepped. The constructor builds a fresh
 * rig for each test case, and the private helpers turn a gesture or a zoom level into the state a
 * test starts from. Field of view runs from 60 degrees, fully out, to 30, fully in, and the room
 * to pan depends on it. A test about panning therefore has to zoom in first, or the camera has
 * nowhere to go.
 */
using System.Numerics;
using Sources.GraphicInterface.Setupable;
using Sources.GraphicInterface.Setups;
using Sources.Utils;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.UI;
using Vaskelt.Game.Tests.Windows;

namespace Vaskelt.Game.Tests.Cameras;

/// <summary>An overview camera above the track, looking down it, with the window manager and scripted input.</summary>
public sealed class CameraZoomControllerTests : IDisposable
{
    private static readonly Vector3 Default = new(0f, 30f, -40f);

    private readonly WindowsFixture _f = new();
    private readonly Camera _camera;
    private readonly CameraZoomController _zoom;

    public CameraZoomControllerTests()
    {
        // The rig stays inactive until the camera, the default position and the collaborators are
        // set, because enabling the controller already uses them to reset the view.
        var rig = _f.Scene.CreateObject("Overview");
        rig.SetActive(false);
        rig.Transform.LocalPosition = Default;
        rig.Transform.LookAt(Vector3.Zero);
        _camera = rig.AddComponent<Camera>();
        _zoom = rig.AddComponent<CameraZoomController>();
        _zoom._camera = _camera;
        _zoom._cameraDefaultPosition = Default;
        _zoom.Construct(_f.Ui, _f.Input, UiEventSystem.Of(_f.World));
        rig.SetActive(true);
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    private Vector2 Screen => RenderRegistry.Of(_f.World).ScreenSize;
    private Vector2 Centre => Screen / 2f;
    private Vector3 Position => _camera.Transform.LocalPosition;

    /// <summary>
    /// Press, move and release each get their own step, so the controller sees a start point, then
    /// a movement, then an end. The release lets the next drag begin as a new gesture.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        _f.Input.Press(from);
        _f.Step();
        _f.Input.MoveTo(to);
        _f.Step();
        _f.Input.Release();
        _f.Step();
    }

    /// <summary>
    /// Sets the zoom without any input. The field of view must change first, since ClampPosition
    /// reads it to find the bounds for the position.
    /// </summary>
    private void ZoomTo(float fov)
    {
        _camera.FieldOfView = fov;
        _camera.Transform.LocalPosition = _zoom.ClampPosition(Position);
    }

    [Fact]
    public void Enabling_returns_the_camera_to_its_default_at_full_zoom_out()
    {
        Assert.Equal(60f, _camera.FieldOfView);
        Assert.Equal(Default, Position);
    }

    /// <summary>
    /// The expected bounds grow by 0.9 in X and 1.6 in Z per degree below 60: at 40 degrees that is
    /// 20 * 0.9 = 18 and 20 * 1.6 = 32, at 30 degrees X reaches 27, and at 60 both are zero.
    /// Offsets inside the bounds pass unchanged, and the 7 added to Y is dropped every time.
    /// </summary>
    [Theory]
    [InlineData(40f, 100f, 100f, 18f, 32f)]
    [InlineData(40f, -100f, -100f, -18f, -32f)]
    [InlineData(40f, 5f, -7f, 5f, -7f)]
    [InlineData(30f, 100f, 0f, 27f, 0f)]
    [InlineData(60f, 100f, 100f, 0f, 0f)]
    public void The_pan_bounds_widen_as_the_camera_zooms_in(float fov, float dx, float dz, float expectedX, float expectedZ)
    {
        _camera.FieldOfView = fov;
        var clamped = _zoom.ClampPosition(Default + new Vector3(dx, 7f, dz));
        Assert.Equal(Default + new Vector3(expectedX, 0f, expectedZ), clamped);
    }

    [Theory]
    [InlineData(-1f, 7.5f)]
    [InlineData(1f, -7.5f)]
    public void The_wheel_is_the_pinch_and_stops_at_the_limits(float notches, float expectedChange)
    {
        ZoomTo(45f);
        _f.Input.Scroll(notches);
        _f.Step();
        Assert.Equal(45f + expectedChange, _camera.FieldOfView, 3);

        // Twenty larger scrolls push far past the limit, so this also shows that the value holds
        // there exactly.
        for (int i = 0; i < 20; i++)
        {
            _f.Input.Scroll(notches * 3f);
            _f.Step();
        }
        Assert.Equal(notches < 0 ? 60f : 30f, _camera.FieldOfView);
    }

    [Fact]
    public void Zooming_in_off_centre_moves_toward_the_pinch_but_not_at_the_limit()
    {
        ZoomTo(50f);
        var right = Centre + new Vector2(300f, 0f);
        // A negative delta zooms in by 0.3 degrees per unit: -10 takes 50 to 47. The camera's
        // shift of 3 fits inside the X bound at 47 degrees, 13 * 0.9 = 11.7, so clamping does not
        // hide it.
        _zoom.Zoom(-10f, right, right);
        Assert.Equal(47f, _camera.FieldOfView, 3);
        Assert.Equal(Default.X + 3f, Position.X, 3);
        Assert.Equal(Default.Z, Position.Z, 3);

        // Up the screen is forward over the track.
        var up = Centre - new Vector2(0f, 300f);
        _zoom.Zoom(-10f, up, up);
        Assert.True(Position.Z > Default.Z);

        // Near the centre nothing moves; at the limit nothing moves either.
        var before = Position;
        _zoom.Zoom(-10f, Centre + new Vector2(50f, 0f), Centre + new Vector2(50f, 0f));
        Assert.Equal(before, Position);
        _zoom.Zoom(-1000f, right, right);
        Assert.Equal(30f, _camera.FieldOfView);
        Assert.Equal(before, Position);
    }

    [Fact]
    public void A_drag_pans_against_the_pointer_only_when_zoomed_in()
    {
        // At 60 degrees the bounds are zero, so the same drag that pans below leaves the camera in
        // place.
        Drag(Centre, Centre + new Vector2(200f, 0f));
        Assert.Equal(Default, Position);

        ZoomTo(40f);
        Drag(Centre, Centre + new Vector2(200f, 0f));
        Assert.True(Position.X < Default.X - 1f, $"x = {Position.X}");
        Assert.Equal(Default.Y, Position.Y);

        // Dragged far, it stops at the bound.
        Drag(Centre, Centre + new Vector2(5000f, 0f));
        Assert.Equal(Default.X - 18f, Position.X, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_the_interface_or_under_a_window_does_not_pan()
    {
        ZoomTo(40f);
        var hud = _f.Ui.HUDCanvas!;
        hud.AddComponent<UiRaycaster>();
        var button = hud.CreateChild("Button");
        var rect = button.AddComponent<RectTransform>();
        // Anchors at the two corners with no extra size stretch the button over its whole parent,
        // so a press at the centre lands on it.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        button.AddComponent<Image>();
        // The controller takes the raycaster when it starts.
        _camera.SceneObject.SetActive(false);
        _camera.SceneObject.SetActive(true);
        _f.Step();
        // Enabling again put the field of view back to 60. Without this second zoom the drag could
        // not pan anyway, and the check would prove nothing.
        ZoomTo(40f);

        Drag(Centre, Centre + new Vector2(200f, 0f));
        Assert.Equal(Default, Position);
        // With the button gone, only the window shown next can be what blocks the drag and the
        // wheel.
        button.SetActive(false);

        _f.Ui.Show<LocatorInfoWindow>(new LocatorInfoSetup(), CanvasType.BottomCanvas);
        Drag(Centre, Centre + new Vector2(200f, 0f));
        _f.Input.Scroll(2f);
        _f.Step();
        Assert.Equal(Default, Position);
        Assert.Equal(40f, _camera.FieldOfView);
    }

    [Fact]
    public void Two_fingers_pinch_and_no_pan_follows_until_every_finger_is_lifted()
    {
        ZoomTo(50f);
        _f.Input.Touches(Centre - new Vector2(50f, 0f), Centre + new Vector2(50f, 0f)).Press(Centre - new Vector2(50f, 0f));
        _f.Step();
        // The fingers spread by 20 pixels: zoom in by 6 degrees.
        _f.Input.Touches(Centre - new Vector2(60f, 0f), Centre + new Vector2(60f, 0f));
        _f.Step();
        Assert.True(_zoom.IsZoomMode);
        Assert.Equal(44f, _camera.FieldOfView, 3);

        // Taken after the pinch, with one finger about to remain. That finger then travels 200
        // pixels between two steps, which would pan if the gesture had ended with the second
        // finger.
        var before = Position;
        _f.Input.Touches(Centre + new Vector2(300f, 0f)).MoveTo(Centre + new Vector2(300f, 0f));
        _f.Step();
        _f.Input.Touches(Centre + new Vector2(500f, 0f)).MoveTo(Centre + new Vector2(500f, 0f));
        _f.Step();
        Assert.Equal(before, Position);

        _f.Input.Touches().Release();
        _f.Step();
        Assert.False(_zoom.IsZoomMode);
        Drag(Centre, Centre + new Vector2(200f, 0f));
        Assert.NotEqual(before, Position);
    }
}
