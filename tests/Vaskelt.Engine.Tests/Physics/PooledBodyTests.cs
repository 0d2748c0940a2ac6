using System.Numerics;
using Vaskelt.Engine.Physics;

namespace Vaskelt.Engine.Tests.Physics;

/// <summary>A pooled object is disabled and enabled again many times: its body and shapes come back, not new ones.</summary>
public class PooledBodyTests
{
    private static readonly Vector3 Drop = new(3f, 6f, -1f);

    /// <summary>Where a body dropped from <see cref="Drop"/> is after <paramref name="steps"/>, and its speed.</summary>
    private static (Vector3 Position, Vector3 Velocity) FreshDrop(int steps, Vector3 size)
    {
        using var f = new PhysicsFixture();
        f.GroundBox();
        var rb = f.Body("fresh", Drop, size);
        f.RunSteps(steps);
        return (rb.Transform.Position, rb.Velocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_re_enabled_body_keeps_its_body_and_moves_as_a_new_one_would(bool resizedWhileAway)
    {
        using var f = new PhysicsFixture();
        f.GroundBox();
        var rb = f.Body("zombie", new Vector3(-4f, 3f, 2f), Vector3.One);
        var box = rb.GetComponent<BoxCollider>()!;
        f.RunSteps(20);
        var body = rb.Body;
        var shape = box.Shapes[0];
        Assert.NotNull(body);
        int bodies = f.Physics.BodyCount;

        // Back to the pool: out of the world, found by no query.
        rb.SceneObject.SetActive(false);
        f.RunSteps(1);
        Assert.Equal(bodies - 1, f.Physics.BodyCount);
        Assert.False(f.Physics.Raycast(rb.Transform.Position + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 20f, 1 << PhysicsFixture.BodyLayer),
            $"a disabled body was hit by a ray at {hit.Point}");

        // Out of the pool at a new place, at rest, as the pools hand objects out.
        var size = resizedWhileAway ? new Vector3(2f, 1f, 2f) : Vector3.One;
        box.Size = size;
        rb.Transform.Position = Drop;
        rb.Transform.Rotation = Quaternion.Identity;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.SceneObject.SetActive(true);
        Assert.Same(body, rb.Body);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        f.RunSteps(1);
        Assert.Same(body, rb.Body);
        Assert.Single(box.Shapes);
        if (resizedWhileAway) Assert.NotSame(shape, box.Shapes[0]);
        else Assert.Same(shape, box.Shapes[0]);

        // It falls and lands exactly as a body built afresh at that spot, on its current size.
        f.RunSteps(24);
        var fresh = FreshDrop(25, size);
        Assert.Equal(fresh.Position, rb.Transform.Position);
        Assert.Equal(fresh.Velocity, rb.Velocity);
        f.RunSteps(150);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
    }

    [Fact]
    public void Disabling_a_body_leaves_the_bodies_it_touched_moving()
    {
        using var f = new PhysicsFixture();
        f.GroundBox();
        var below = f.Body("wreck", new Vector3(0, 0.5f, 0), Vector3.One);
        var above = f.Body("car", new Vector3(0, 1.6f, 0), Vector3.One);
        f.RunSteps(10);
        Assert.InRange(above.Transform.Position.Y, 1.4f, 1.6f);

        below.SceneObject.SetActive(false);
        f.RunSteps(50);
        Assert.InRange(above.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_destroyed_pooled_body_leaves_the_world_for_good()
    {
        using var f = new PhysicsFixture();
        var rb = f.Body("shell", new Vector3(0, 5, 0), Vector3.One);
        f.RunSteps(1);
        rb.SceneObject.SetActive(false);
        f.RunSteps(1);
        Assert.NotNull(rb.ParkedBody);
        var parked = rb.ParkedBody!;
        rb.SceneObject.Destroy();
        f.RunSteps(2);
        Assert.Null(rb.ParkedBody);
        Assert.False(parked.IsValid);
    }
}
