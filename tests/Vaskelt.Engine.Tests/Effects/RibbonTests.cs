/*
 * Exercises trail, line and blob-shadow effects in a stepped test world, checking both the points
 * a trail keeps and the batch in which effects are drawn. Each test builds a world, sets up
 * components, advances time in fixed 1/60 s steps and reads counts back. A trail takes its points
 * during a step, so the object has to be moved before stepping. The drawing tests also need a
 * camera from EffectsKit before they call Render and read draw calls and triangles from the
 * renderer's Effects.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Tests.Effects;

public class RibbonTests
{
    private const float Frame = 1f / 60f;

    private static (World World, TrailRenderer Trail) NewTrail(float time, float minDistance = 0.1f)
    {
        var (world, scene) = TestWorlds.New();
        var trail = scene.CreateObject("Trail").AddComponent<TrailRenderer>();
        trail.Time = time;
        trail.MinVertexDistance = minDistance;
        return (world, trail);
    }

    /// <summary>Moves the object 0.5 m along x every frame.</summary>
    private static void Drive(World world, TrailRenderer trail, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Moving before the step puts the point taken in that step at the new position. Half a
            // metre per frame is 30 m/s.
            trail.Transform.Position += new Vector3(0.5f, 0, 0);
            world.Step(Frame);
        }
    }

    [Fact]
    public void Trail_keeps_only_the_points_of_its_time()
    {
        var (world, trail) = NewTrail(time: 0.5f);
        Drive(world, trail, 120);
        // One point per frame for the last half second.
        Assert.InRange(trail.PointCount, 29, 31);
        Assert.True(trail.GetPoint(trail.PointCount - 1).X > trail.GetPoint(0).X);
        // Half a second at 30 m/s leaves 15 m between the oldest point and the object; the metre
        // either way allows two points of rounding.
        Assert.InRange(trail.Transform.Position.X - trail.GetPoint(0).X, 14f, 16f);

        trail.Emitting = false;
        Drive(world, trail, 20);
        // Twenty frames are a third of a second, so about 10 of the 30 points are still young
        // enough.
        Assert.InRange(trail.PointCount, 9, 11); // nothing new, the old ones age out
        // Now 35 frames have passed without emitting, more than the 30 a point lives.
        Drive(world, trail, 15);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Trail_adds_points_only_after_moving_far_enough_and_clear_empties_it()
    {
        // At 0.5 m per frame a 2 m gap is reached every fourth frame, giving 10 points in 20 m and
        // perhaps one at the start. The 10 s lifetime keeps ageing out of the count.
        var (world, trail) = NewTrail(time: 10f, minDistance: 2f);
        Drive(world, trail, 40); // 20 m
        Assert.InRange(trail.PointCount, 10, 11);
        for (int i = 0; i < 60; i++) world.Step(Frame); // standing still
        Assert.InRange(trail.PointCount, 10, 11);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);

        trail.MinVertexDistance = 0.1f;
        trail.MaxPoints = 8;
        Drive(world, trail, 30);
        Assert.Equal(8, trail.PointCount); // the oldest fall off a full ring
        // Eight points have seven gaps of 0.5 m, so the oldest lies 3.5 m behind the object.
        Assert.Equal(trail.Transform.Position.X - 3.5f, trail.GetPoint(0).X, 3);
    }

    [Fact]
    public void Effects_draw_together_in_one_call_after_the_meshes()
    {
        var (world, trail) = NewTrail(time: 1f);
        trail.Alignment = RibbonAlignment.Horizontal;
        var scene = world.Scenes.GetSceneByName("Test")!;
        var line = scene.CreateObject("Beam").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 1, 0), new Vector3(0, 3, 5), new Vector3(2, 3, 9)]);
        var shadow = scene.CreateObject("Shadow").AddComponent<BlobShadow>();
        var box = scene.CreateObject("Box").AddComponent<MeshRenderer>();
        box.Mesh = Mesh.Cube();
        var backend = EffectsKit.AddCamera(world, new Vector3(0, 20, -20));
        Drive(world, trail, 10);

        var renderer = world.GetService<Renderer>()!;
        renderer.Render();
        Assert.Equal(2, backend.Meshes.Count);
        Assert.Same(box.Mesh, backend.Meshes[0].Mesh);
        // At two triangles per segment the three-point line gives 4; the shadow accounts for the
        // other 12.
        Assert.Equal(1, renderer.Effects.DrawCalls);
        // The newest point sits on the object, so the trail has one segment fewer than points.
        Assert.Equal((trail.PointCount - 1) * 2 + 2 * 2 + 12, renderer.Effects.TriangleCount);

        // Every effect triangle faces the camera (or up, for the ground marks), so none is culled.
        var v = EffectsKit.DrawnVertices(backend);
        var eye = new Vector3(0, 20, -20);
        for (int i = 0; i < v.Count; i += 3)
        {
            // The vertices come as plain triples, so the cross product of two edges gives the
            // normal by winding, and a positive dot product means it points towards the eye.
            var normal = Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]);
            Assert.True(Vector3.Dot(normal, eye - v[i]) > 0, $"effect triangle {i / 3} faces away");
        }

        // Hidden effects leave the batch.
        trail.SceneObject.SetActive(false);
        line.Enabled = false;
        shadow.Enabled = false;
        renderer.Render();
        Assert.Single(backend.Meshes);
    }

    [Fact]
    public void A_full_batch_is_split_into_several_draws()
    {
        var (world, scene) = TestWorlds.New();
        var line = scene.CreateObject("Long").AddComponent<LineRenderer>();
        // At six vertices per segment, this makes 499 segments more than one batch holds, which
        // forces a second draw.
        int points = EffectBatch.Capacity / 6 + 500;
        line.PositionCount = points;
        for (int i = 0; i < points; i++) line.SetPosition(i, new Vector3(i * 0.1f, 0, 0));
        EffectsKit.AddCamera(world, new Vector3(0, 20, -20));
        world.Step(Frame);
        var renderer = world.GetService<Renderer>()!;
        renderer.Render();
        Assert.Equal(2, renderer.Effects.DrawCalls);
        // The split must neither drop nor repeat a segment, so the total stays at two triangles
        // each.
        Assert.Equal((points - 1) * 2, renderer.Effects.TriangleCount);
    }
}
