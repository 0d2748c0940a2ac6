/*
 * Checks when a component's hooks run and how transforms combine along a parent chain. Most tests
 * attach a Recorder, move the world on with Step and compare the recorded names with the expected
 * order. Step lengths matter: physics runs in fixed steps of 0.02 s taken from accumulated scaled
 * time, so a shorter step may run a frame without physics. The transform tests need no stepping,
 * since poses are read straight after each change.
 */
using System.Numerics;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Tests;

public class SceneLifecycleTests
{
    /// <summary>
    /// Each hook adds one word, so the list shows the order as well as the number of calls.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = [];
        protected internal override void OnCreated() => Calls.Add("created");
        protected internal override void OnEnabled() => Calls.Add("enabled");
        protected internal override void OnStarted() => Calls.Add("started");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnLateFrame() => Calls.Add("late");
        protected internal override void OnPhysicsStep() => Calls.Add("physics");
        protected internal override void OnDisabled() => Calls.Add("disabled");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
    }

    private static (World world, Scene scene) NewWorld()
    {
        var world = new World { RethrowComponentExceptions = true };
        world.Scenes.Register("Test", _ => { });
        var scene = world.Scenes.LoadScene("Test");
        return (world, scene);
    }

    [Fact]
    public void Hooks_run_in_lifecycle_order_and_destruction_waits_for_frame_end()
    {
        var (world, scene) = NewWorld();
        var recorder = scene.CreateObject("a").AddComponent<Recorder>();
        // Both hooks run inside AddComponent because the object is already active. OnStarted waits
        // for the first step.
        Assert.Equal(["created", "enabled"], recorder.Calls);

        world.Step(0.02f);
        Assert.Equal(["created", "enabled", "started", "physics", "frame", "late"], recorder.Calls);

        recorder.Calls.Clear();
        recorder.SceneObject.Destroy();
        Assert.Empty(recorder.Calls);
        // Half a fixed step, so no physics is due. The object still gets its whole frame before it
        // is disabled and destroyed.
        world.Step(0.01f);
        Assert.Equal(["frame", "late", "disabled", "destroyed"], recorder.Calls);
        Assert.True(recorder.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Inactive_parent_defers_creation_and_stops_frames()
    {
        var (world, scene) = NewWorld();
        var parent = scene.CreateObject("parent");
        // This must come before the component is added, as an active object would run OnCreated
        // and OnEnabled at once.
        parent.SetActive(false);
        var recorder = parent.CreateChild("child").AddComponent<Recorder>();
        world.Step(0.01f);
        Assert.Empty(recorder.Calls);

        parent.SetActive(true);
        // The two steps add up to 0.015 s, less than one fixed step, so "physics" is missing from
        // the list.
        world.Step(0.005f);
        Assert.Equal(["created", "enabled", "started", "frame", "late"], recorder.Calls);

        recorder.Calls.Clear();
        parent.SetActive(false);
        // The total is now 0.031 s, so a physics step is due, yet the inactive child gets neither
        // that nor a frame.
        world.Step(0.016f);
        Assert.Equal(["disabled"], recorder.Calls);
    }

    [Fact]
    public void Objects_of_a_loading_scene_wake_only_when_it_finishes()
    {
        var world = new World { RethrowComponentExceptions = true };
        Recorder? recorder = null;
        world.Scenes.Register("Slow", Build);
        // Each yielded value becomes the progress of the load. The body runs piece by piece as the
        // world steps, so recorder stays null until the first step.
        IEnumerable<float> Build(Scene s)
        {
            recorder = s.CreateObject("x").AddComponent<Recorder>();
            yield return 0.3f;
            yield return 0.6f;
        }

        var op = world.Scenes.LoadSceneAsync("Slow");
        world.Step(0.016f);
        Assert.Equal(0.3f, op.Progress);
        Assert.Empty(recorder!.Calls);
        // One step reaches the second yield at 0.6 and the next one runs the builder to its end,
        // which completes the load.
        world.Step(0.016f);
        world.Step(0.016f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // Only the first three are compared, since later hooks may already have run in the
        // finishing step.
        Assert.Equal(["created", "enabled", "started"], recorder.Calls.Take(3));
        Assert.Same(op.Scene, world.Scenes.ActiveScene);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time()
    {
        var (world, scene) = NewWorld();
        var recorder = scene.CreateObject("a").AddComponent<Recorder>();
        world.Time.TimeScale = 0f;
        // A full second passes at scale zero. Had it been saved up, the next step would owe 50
        // more physics steps.
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        Assert.DoesNotContain("physics", recorder.Calls);
        Assert.Equal(0d, world.Time.Time);

        world.Time.TimeScale = 1f;
        recorder.Calls.Clear();
        world.Step(0.1f);
        // 0.1 s divided by 0.02 s gives 5.
        Assert.Equal(5, recorder.Calls.Count(c => c == "physics"));
    }

    [Fact]
    public void World_positions_follow_the_parent_chain()
    {
        var (_, scene) = NewWorld();
        var parent = scene.CreateObject("p");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalRotation = Mathematics.MathUtil.Euler(0, 90, 0);
        var child = parent.CreateChild("c");
        // The parent's turn of 90 degrees about Y takes +Z to +X, so the child's offset becomes
        // (1, 0, 0) and its world X is 10 + 1 = 11.
        child.Transform.LocalPosition = new(0, 0, 1);
        var p = child.Transform.Position;
        Assert.Equal(11f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);

        // The world position stays by default, so the local position has to take over the parent's
        // share, and the child joins the scene's roots.
        child.Transform.SetParent(null);
        Assert.Equal(11f, child.Transform.Position.X, 4);
        Assert.Contains(child, scene.Roots);
    }

    [Fact]
    public void A_kept_world_rotation_and_pose_follow_every_move_of_the_chain()
    {
        var (_, scene) = NewWorld();
        var root = scene.CreateObject("root");
        var middle = root.CreateChild("middle");
        var leaf = middle.CreateChild("leaf");
        leaf.Transform.LocalPosition = new(0, 0, 2);
        middle.Transform.LocalRotation = Mathematics.MathUtil.Euler(0, 30, 0);
        var other = scene.CreateObject("other");
        other.Transform.LocalRotation = Mathematics.MathUtil.Euler(90, 0, 0);

        // Works out the pose of the leaf a second way and compares. The loop multiplies each
        // parent's local rotation on the left, so the leaf's own turn applies first. The dot
        // product is taken without its sign because q and -q are the same rotation. Reading the
        // pose here also means that a value kept from one stage would show up as wrong after the
        // next move.
        void Check(string step)
        {
            var t = leaf.Transform;
            var expected = Quaternion.Identity;
            for (var p = t; p != null; p = p.Parent) expected = p.LocalRotation * expected;
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), t.Rotation)) > 0.99999f, $"{step}: rotation {t.Rotation}, expected {expected}");
            var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
            Assert.True(Vector3.Distance(t.Parent!.Position + Vector3.Transform(t.LocalPosition, t.Parent.Rotation), t.Position) < 1e-4f, $"{step}: position {t.Position}");
            Assert.True(Vector3.Distance(forward, t.Forward) < 1e-5f, step);
        }

        Check("at first");
        root.Transform.Rotation = Mathematics.MathUtil.Euler(0, 45, 0);
        Check("root turned");
        root.Transform.SetPositionAndRotation(new Vector3(5, 1, -3), Mathematics.MathUtil.Euler(10, 200, 0));
        Check("root placed and turned at once");
        // These are world values, while the parent is itself moved and turned, so they must be
        // converted to local ones. The distance check below confirms that the position comes back
        // unchanged.
        middle.Transform.SetPositionAndRotation(new Vector3(-2, 0, 4), Mathematics.MathUtil.Euler(0, -60, 20));
        Check("middle placed and turned at once under its parent");
        Assert.True(Vector3.Distance(new Vector3(-2, 0, 4), middle.Transform.Position) < 1e-4f);
        // With worldPositionStays off the leaf keeps its local values and jumps to a new world
        // pose under the other parent.
        leaf.Transform.SetParent(other.Transform, worldPositionStays: false);
        Check("moved to another parent");
        // Turning the new parent shows that the leaf now follows this chain and not only the one
        // it left.
        other.Transform.LocalRotation = Mathematics.MathUtil.Euler(0, 0, 70);
        Check("new parent turned");
    }

    // Hooks inherited from a base, or a hook name hidden by an unrelated method, must still be called.
    private class FrameBase : Component
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }
    private sealed class InheritsFrame : FrameBase { }
    private sealed class HidesFrame : FrameBase
    {
        public int Late;
        /// <summary>
        /// Same name but another signature, so it does not override the hook. A search by name
        /// alone would meet two methods called OnFrame.
        /// </summary>
        public void OnFrame(int unused) { }
        protected internal override void OnLateFrame() => Late++;
    }
    private sealed class NoHooks : Component { }

    [Fact]
    public void Frame_hooks_reach_overrides_through_inheritance_and_skip_nothing_else()
    {
        var (world, scene) = NewWorld();
        var inherited = scene.CreateObject("a").AddComponent<InheritsFrame>();
        var hidden = scene.CreateObject("b").AddComponent<HidesFrame>();
        scene.CreateObject("c").AddComponent<NoHooks>();
        var recorder = scene.CreateObject("d").AddComponent<Recorder>();
        // Each step is exactly one fixed step long, so physics runs once before each frame, while
        // "started" appears only in the first.
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.Equal(2, inherited.Frames);
        Assert.Equal((2, 2), (hidden.Frames, hidden.Late));
        Assert.Equal(["created", "enabled", "started", "physics", "frame", "late", "physics", "frame", "late"], recorder.Calls);
    }
}
