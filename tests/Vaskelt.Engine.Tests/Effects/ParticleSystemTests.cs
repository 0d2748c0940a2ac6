/*
 * Tests ParticleSystem by stepping a world at 60 frames a second and counting live particles, or
 * by looking at the triangles drawn for them. NewSystem returns a configured, running system with
 * a fixed seed, and Run turns seconds into frames. Tests that need geometry call
 * EffectsKit.AddCamera for a recording backend, render one frame, and read the corners back with
 * DrawnVertices. A world without a renderer still simulates, which the counting tests rely on.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Tests.Effects;

public class ParticleSystemTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The object is inactive while the component is added and set up, so the system first starts,
    /// on SetActive(true), with its final settings. Otherwise it could begin playing with the
    /// defaults. A caller's setup may still replace the seed.
    /// </summary>
    private static (World World, ParticleSystem System) NewSystem(Action<ParticleSystem> setup)
    {
        var (world, scene) = TestWorlds.New();
        var o = scene.CreateObject("Effect");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Seed = 42;
        setup(ps);
        o.SetActive(true);
        return (world, ps);
    }

    private static void Run(World world, float seconds)
    {
        // Rounds to whole frames: 0.37 s is 22.2 frames and runs as 22.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_headless_world_leaves_particles_and_trails_still_and_a_drawn_one_moves_them(bool headless)
    {
        // 30 frames are half a second, so about 15 particles would be alive in a drawn world, and
        // none is old enough to have died.
        var (world, ps) = NewSystem(p => { p.EmissionRate = 30f; p.StartLifetime = 1f; });
        var trail = ps.SceneObject.AddComponent<TrailRenderer>();
        trail.MinVertexDistance = 0.1f;
        // The renderer is not kept in a variable because the world holds it as a service. Its
        // backend decides whether the world counts as headless.
        _ = new Renderer(world, headless ? new NullRenderBackend() : new RecordingBackend());
        for (int i = 0; i < 30; i++)
        {
            // Half a unit a frame is five times the trail's minimum distance, so a trail that runs
            // is bound to gain points.
            ps.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            world.Step(Frame);
        }
        // Works both ways: the count must be zero when headless and must not be zero otherwise.
        Assert.Equal(headless, ps.ParticleCount == 0);
        Assert.Equal(headless, trail.PointCount == 0);
        // Asked directly, the system still runs: only the frame work is skipped.
        ps.Simulate(0.5f);
        Assert.True(ps.ParticleCount > 0);
    }

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(30f, 0.5f)]
    [InlineData(60f, 2f)]
    public void Steady_count_is_rate_times_lifetime(float rate, float lifetime)
    {
        var (world, ps) = NewSystem(p =>
        {
            p.EmissionRate = rate;
            p.StartLifetime = lifetime;
            // The largest row expects 60 × 2 = 120 particles, so a limit of 1000 cannot be what
            // holds the count steady.
            p.MaxParticles = 1000;
        });
        // After one lifetime as many particles die as are born. Three lifetimes are well past that
        // point, and the further 0.37 s checks that the level holds.
        Run(world, lifetime * 3);
        float expected = rate * lifetime;
        Assert.InRange(ps.ParticleCount, expected - 2, expected + 2);
        Run(world, 0.37f);
        Assert.InRange(ps.ParticleCount, expected - 2, expected + 2);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_a_single_cycle_ends_emission()
    {
        var (world, ps) = NewSystem(p =>
        {
            p.EmissionRate = 0;
            p.StartLifetime = 5f;
            p.Duration = 1f;
            p.Looping = false;
            p.Bursts.Add(new ParticleBurst(0f, 20));
            p.Bursts.Add(new ParticleBurst(0.5f, 5));
        });
        world.Step(Frame);
        Assert.Equal(20, ps.ParticleCount);
        // About 0.62 s have passed, beyond the second burst at 0.5 s, so 20 + 5 are alive.
        Run(world, 0.6f);
        Assert.Equal(25, ps.ParticleCount);
        // Now about 1.22 s in, past the single cycle of 1 s. Emission has ended, but particles
        // living 5 s are still there, so the system counts as playing until the last one dies.
        Run(world, 0.6f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying); // its particles still live
        Assert.Equal(25, ps.ParticleCount);
        Run(world, 5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        var (loopWorld, looping) = NewSystem(p =>
        {
            p.EmissionRate = 0;
            p.StartLifetime = 10f;
            p.Duration = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 3));
        });
        Run(loopWorld, 3.5f); // cycles starting at 0, 1, 2 and 3
        // Four cycles of three particles each, and a lifetime of 10 s means that none has died by
        // 3.5 s.
        Assert.Equal(12, looping.ParticleCount);
    }

    [Fact]
    public void Stop_lets_particles_die_out_and_a_clearing_stop_removes_them_at_once()
    {
        var (world, ps) = NewSystem(p =>
        {
            p.EmissionRate = 50;
            p.StartLifetime = new FloatRange(0.5f, 1f);
        });
        Run(world, 1f);
        int before = ps.ParticleCount;
        Assert.True(before > 20);
        ps.Stop();
        Run(world, 0.3f);
        // The shortest lifetime is 0.5 s, so the youngest particles must survive 0.3 s after the
        // stop, while no new ones may push the count up.
        Assert.InRange(ps.ParticleCount, 1, before);
        Assert.True(ps.IsPlaying);
        // 1.05 s after the stop even a particle with the longest lifetime of 1 s is gone.
        Run(world, 0.75f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Play();
        Run(world, 0.5f);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Count_never_exceeds_the_maximum()
    {
        var (world, ps) = NewSystem(p =>
        {
            p.EmissionRate = 1000;
            // Nothing dies during the one second of this test, so once the burst of 500 has filled
            // the 40 places the count stays exactly there.
            p.StartLifetime = 3f;
            p.MaxParticles = 40;
            p.Bursts.Add(new ParticleBurst(0f, 500));
        });
        Run(world, 1f);
        Assert.Equal(40, ps.ParticleCount);
    }

    [Fact]
    public void Hiding_the_object_clears_it_and_showing_it_again_restarts_it()
    {
        // Effect objects are restarted by switching them off and on.
        var (world, ps) = NewSystem(p =>
        {
            p.EmissionRate = 0;
            p.StartLifetime = 2f;
            p.Looping = false;
            p.Bursts.Add(new ParticleBurst(0f, 8));
        });
        Run(world, 1.5f);
        Assert.Equal(8, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        ps.SceneObject.SetActive(false);
        // No step runs between hiding and this check, so the clearing has to happen in SetActive
        // itself.
        Assert.Equal(0, ps.ParticleCount);
        ps.SceneObject.SetActive(true);
        // One frame is enough for the burst at time 0 to fire again, which shows that the cycle
        // started over instead of going on.
        world.Step(Frame);
        Assert.Equal(8, ps.ParticleCount);

        var (idleWorld, idle) = NewSystem(p => { p.PlayOnEnable = false; p.EmissionRate = 100; });
        Run(idleWorld, 0.5f);
        Assert.Equal(0, idle.ParticleCount);
        idle.Emit(3); // a manual burst works without playing
        Assert.Equal(3, idle.ParticleCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_simulation()
    {
        var (world, ps) = NewSystem(p => { p.EmissionRate = 20; p.StartLifetime = 0.5f; });
        Run(world, 1f);
        int count = ps.ParticleCount;
        world.Time.TimeScale = 0;
        Run(world, 2f);
        Assert.Equal(count, ps.ParticleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_follow_it()
    {
        // Returns the average X of the drawn corners. With a start speed of zero the particles
        // stay where they were born, so the average shows whether they kept to the origin or went
        // along with the emitter to X = 30.
        float SpreadAfterMove(SimulationSpace space)
        {
            var (world, ps) = NewSystem(p =>
            {
                p.SimulationSpace = space;
                p.EmissionRate = 0;
                p.StartSpeed = 0f;
                p.StartLifetime = 10f;
                p.Looping = false;
                p.Bursts.Add(new ParticleBurst(0f, 5));
            });
            var backend = EffectsKit.AddCamera(world, new Vector3(0, 5, -20));
            // The burst has to fire in this step, while the emitter is still at the origin; only
            // then is it moved.
            world.Step(Frame);
            ps.Transform.Position = new Vector3(30, 0, 0);
            world.Step(Frame);
            var renderer = world.GetService<Renderer>()!;
            renderer.Render();
            var points = EffectsKit.DrawnVertices(backend);
            // Each of the five particles is a square of two triangles, so six corners.
            Assert.Equal(5 * 6, points.Count);
            return points.Average(p => p.X);
        }

        Assert.InRange(SpreadAfterMove(SimulationSpace.World), -1f, 1f);
        Assert.InRange(SpreadAfterMove(SimulationSpace.Local), 29f, 31f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        List<Vector3> Draw(int seed)
        {
            var (world, ps) = NewSystem(p =>
            {
                p.EmissionRate = 25;
                p.StartSpeed = new FloatRange(1, 4);
                p.SpreadAngle = 60;
                p.Gravity = new Vector3(0, -9.8f, 0);
            });
            // Replaces the seed from NewSystem before the first step, so no particle has been
            // drawn from the old one yet.
            ps.Seed = seed;
            var backend = EffectsKit.AddCamera(world, new Vector3(0, 5, -20));
            Run(world, 0.8f);
            world.GetService<Renderer>()!.Render();
            return EffectsKit.DrawnVertices(backend);
        }

        // The corners are compared exactly, so each random choice must come from the seed alone.
        // The second check makes sure that the seed has an effect at all.
        Assert.Equal(Draw(5), Draw(5));
        Assert.NotEqual(Draw(5), Draw(6));
    }
}

public class ParticleShapeTests
{
    /// <summary>
    /// A plain square takes two triangles and a soft puff six.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 6)]
    public void Squares_and_soft_puffs_face_the_camera(bool soft, int trianglesEach)
    {
        var (world, scene) = TestWorlds.New();
        var o = scene.CreateObject("Smoke");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Seed = 3;
        ps.Soft = soft;
        ps.EmissionRate = 20;
        ps.SpreadAngle = 80;
        o.SetActive(true);
        var eye = new Vector3(4, 6, -15);
        var backend = EffectsKit.AddCamera(world, eye);
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        var renderer = world.GetService<Renderer>()!;
        renderer.Render();

        Assert.True(ps.ParticleCount > 0);
        Assert.Equal(ps.ParticleCount * trianglesEach, renderer.Effects.TriangleCount);
        var v = EffectsKit.DrawnVertices(backend);
        for (int i = 0; i < v.Count; i += 3)
        {
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise. A positive dot product with the direction to the eye means that
            // this side is turned to the camera.
            var normal = Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]);
            Assert.True(Vector3.Dot(normal, eye - v[i]) > 0, $"triangle {i / 3} faces away");
        }
    }
}

internal static class EffectsKit
{
    /// <summary>A camera and a recording renderer for the world, so effects can be drawn and inspected.</summary>
    public static RecordingBackend AddCamera(World world, Vector3 position)
    {
        // Looks for the scene named "Test", so the world must already have one under that name.
        var scene = world.Scenes.GetSceneByName("Test")!;
        var camera = scene.CreateObject("Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = position;
        // Turning towards the origin comes after setting the position, because the direction
        // depends on where the camera stands.
        camera.Transform.LookAt(Vector3.Zero);
        var backend = new RecordingBackend();
        _ = new Renderer(world, backend);
        return backend;
    }

    /// <summary>Corners of the effect triangles drawn in the last frame.</summary>
    public static List<Vector3> DrawnVertices(RecordingBackend backend)
    {
        var result = new List<Vector3>();
        foreach (var (mesh, _, _) in backend.Meshes)
        {
            // The backend records other meshes too, so effect meshes are picked out by the start
            // of their name. Renaming them would make this list silently empty.
            if (!mesh.Name.StartsWith("effects", StringComparison.Ordinal)) continue;
            var v = mesh.Vertices;
            // Triangles whose three corners coincide cover nothing and are skipped, so they do not
            // disturb exact corner counts such as 5 × 6.
            for (int i = 0; i < v.Length; i += 3)
                if (v[i] != v[i + 1] || v[i] != v[i + 2]) { result.Add(v[i]); result.Add(v[i + 1]); result.Add(v[i + 2]); }
        }
        return result;
    }
}
