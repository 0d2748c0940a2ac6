/*
 * Checks three small pieces in isolation: turning pointer strokes into directions, keeping
 * world-space labels parallel to the active camera, and the damped follow step. The swipe tests
 * drive one reader frame by frame, because it must remember where a stroke began until the
 * release. The label test builds a bare scene with two cameras and a signal bus, then switches
 * camera and announces it by signal. The damping test needs no scene and simply repeats the step.
 */
using System.Numerics;
using Sources.Game;
using Sources.Signals;
using Sources.Utils;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;
using Vaskelt.Game.Tests.Core;

namespace Vaskelt.Game.Tests.Cameras;

public sealed class SwipeInputTests
{
    private readonly ScriptedInput _input = new();
    private readonly SwipeInput _swipe = new();

    /// <summary>
    /// Input advances before the read, so one call is one frame as the reader sees it. xUnit
    /// creates a new test object for each case, so no stroke leaks from one case to the next.
    /// </summary>
    private Vector2 Frame()
    {
        _input.Update();
        return _swipe.Read(_input);
    }

    [Theory]
    [InlineData(100, 100, 180, 110, 1, 0)]   // right
    [InlineData(100, 100, 20, 90, -1, 0)]    // left
    [InlineData(100, 100, 110, 20, 0, 1)]    // up the screen
    [InlineData(100, 100, 90, 180, 0, -1)]   // down the screen
    [InlineData(100, 100, 150, 50, 0, 1)]    // a tie is up or down
    [InlineData(100, 100, 100, 100, 0, -1)]  // a tap in place is down
    public void A_stroke_gives_its_main_direction_when_it_ends(float x0, float y0, float x1, float y1, float ex, float ey)
    {
        _input.Press(new Vector2(x0, y0));
        Assert.Equal(Vector2.Zero, Frame());
        // Screen Y grows downwards while the result's Y points up: (100,100) to (110,20) moves 10
        // across and -80 down, so the vertical part wins and gives (0,1).
        _input.MoveTo(new Vector2(x1, y1)).Release();
        Assert.Equal(new Vector2(ex, ey), Frame());
    }

    [Fact]
    public void A_release_without_a_started_stroke_gives_nothing()
    {
        var releaseOnly = new ReleasedOnly(new Vector2(50, 50));
        Assert.Equal(Vector2.Zero, new SwipeInput().Read(releaseOnly));

        // A finished stroke is used up: a further release on its own counts for nothing.
        _input.Click(new Vector2(10, 10));
        // Press and release both fall within this single frame, so the start must be taken before
        // the release is handled; with no movement the result is down.
        Assert.Equal(SwipeInput.Down, Frame());
        Assert.Equal(Vector2.Zero, _swipe.Read(releaseOnly));
    }

    private sealed class ReleasedOnly(Vector2 at) : IPointerInput
    {
        public Vector2 PointerPosition => at;
        public bool PointerPressed => false;
        public bool PointerReleased => true;
        public bool PointerHeld => false;
        public Vector2 WheelDelta => Vector2.Zero;
        public int TouchCount => 0;
        public TouchPoint GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index));
    }
}

public sealed class LookAtCameraTests
{
    [Fact]
    public void A_label_stays_parallel_to_the_screen_and_follows_a_camera_change()
    {
        var world = new World { RethrowComponentExceptions = true };
        var scene = world.LoadEmptyScene();
        var bus = new SignalBus();
        bus.DeclareSignal<CameraChangedSignal>();

        var services = scene.CreateObject("Services");
        // Switched off before the controller is added: here it only has to hold the active camera.
        services.SetActive(false);
        var game = services.AddComponent<GameController>();

        Camera MakeCamera(string name, Vector3 at)
        {
            var o = scene.CreateObject(name);
            o.Transform.Position = at;
            o.Transform.LookAt(Vector3.Zero);
            return o.AddComponent<Camera>();
        }
        var first = MakeCamera("First", new Vector3(0, 20, -30));
        var second = MakeCamera("Second", new Vector3(25, 5, 10));
        game.ActiveCamera = first;

        var label = scene.CreateObject("Label");
        // The label stays off until its canvas and dependencies are set, so the component is
        // complete when it first becomes active.
        label.SetActive(false);
        label.Transform.Position = new Vector3(3, 2, 1);
        var canvas = label.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var facing = label.AddComponent<LookAtCamera>();
        facing._facingCanvas = canvas;
        facing.Construct(game, bus);
        label.SetActive(true);
        world.Step(0.02f);

        void AssertFaces(Camera camera)
        {
            // For unit vectors a dot product above 0.9999 means less than about 0.82 degrees
            // apart. Right and up together fix the whole rotation, roll included.
            Assert.True(Vector3.Dot(label.Transform.Right, camera.Transform.Right) > 0.9999f);
            Assert.True(Vector3.Dot(label.Transform.Up, camera.Transform.Up) > 0.9999f);
        }
        AssertFaces(first);
        Assert.False(canvas.FaceCamera);

        game.ActiveCamera = second;
        // No world step follows, so the label has to turn while the signal is being handled, not
        // on a later frame.
        bus.Fire(new CameraChangedSignal(second));
        AssertFaces(second);
    }
}

public sealed class SmoothDampTests
{
    [Fact]
    public void The_follow_step_closes_in_without_overshooting()
    {
        var position = Vector3.Zero;
        var target = new Vector3(10, 0, 0);
        var velocity = Vector3.Zero;
        float last = 0f;
        for (int i = 0; i < 60; i++)
        {
            // The velocity carries over from step to step through the ref argument; the bounds
            // reject both a step backwards and one past the target.
            position = MathUtil.SmoothDamp(position, target, ref velocity, 0.3f, 1f / 60f);
            Assert.True(position.X >= last && position.X <= 10f);
            last = position.X;
        }
        // One second is a little over three smooth times: nearly there.
        Assert.InRange(position.X, 9.5f, 10f);
    }
}
