/*
 * Checks rigid bodies by simulating small scenes and comparing position and velocity with values
 * worked out by hand. Each test owns a fresh PhysicsFixture, places its bodies, steps the world
 * and then reads the result. Moves of the transform and changes to colliders are checked after at
 * least one step, while impulses, forces and torques are checked on the velocity straight after
 * the call. Ranges are used where stepping or contact makes the outcome inexact.
 */
using System.Numerics;
using Vaskelt.Engine.Physics;

namespace Vaskelt.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void A_body_falls_under_gravity_and_comes_to_rest_on_the_ground(string ground)
    {
        using var f = new PhysicsFixture();
        if (ground == "box") f.GroundBox(); else f.GroundMesh();
        var rb = f.Body("crate", new Vector3(1.3f, 5f, -2.1f), Vector3.One);

        // With g near 9.81 the formula gives 5 - 1.23 = 3.77 m and a speed of 4.9 m/s; stepwise
        // integration lands slightly off, so the ranges are wider.
        f.Run(0.5f);
        // Free fall: 5 - g t^2 / 2 at t = 0.5 s.
        Assert.InRange(rb.Transform.Position.Y, 3.65f, 3.9f);
        Assert.InRange(rb.Velocity.Y, -5.2f, -4.6f);

        f.Run(3f);
        // The ground surface is at height 0 and the crate is 1 m high, so its centre rests at 0.5.
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.InRange(rb.Transform.Position.X, 1.2f, 1.4f);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other()
    {
        using var f = new PhysicsFixture();
        f.GroundBox();
        f.Physics.IgnoreLayerCollision(PhysicsFixture.GroundLayer, PhysicsFixture.BodyLayer);
        var rb = f.Body("ghost", new Vector3(0, 2, 0), Vector3.One);
        f.Run(1.5f);
        // In 1.5 s a free body drops about 11 m, from 2 to about -9, far below the ground box,
        // which ends at -1.
        Assert.True(rb.Transform.Position.Y < -3f);

        // The pair is read and cleared with the layers swapped, because the setting must not
        // depend on their order.
        Assert.True(f.Physics.GetIgnoreLayerCollision(PhysicsFixture.BodyLayer, PhysicsFixture.GroundLayer));
        f.Physics.IgnoreLayerCollision(PhysicsFixture.BodyLayer, PhysicsFixture.GroundLayer, false);
        Assert.False(f.Physics.GetIgnoreLayerCollision(PhysicsFixture.GroundLayer, PhysicsFixture.BodyLayer));
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_centre_of_mass_keeps_the_object_in_place()
    {
        using var f = new PhysicsFixture();
        var rb = f.Body("car", new Vector3(0, 10, 0), new Vector3(2, 1, 4));
        rb.UseGravity = false;
        rb.CenterOfMass = new Vector3(0, 0.7f, 0);
        f.RunSteps(1);
        // The object stays at 10 although its centre of mass is moved up by 0.7: Position belongs
        // to the object, and only WorldCenterOfMass shows the offset.
        Assert.Equal(10f, rb.Transform.Position.Y, 3);
        Assert.Equal(10.7f, rb.WorldCenterOfMass.Y, 3);

        rb.Transform.Position = new Vector3(5, 3, 1);
        f.RunSteps(1);
        Assert.Equal(new Vector3(5, 3, 1), rb.Transform.Position);

        rb.Velocity = new Vector3(1, 0, 0);
        // One second at 1 m/s takes X from 5 to 6, which also shows that the body moves on from
        // the new place and does not return to the old one.
        f.Run(1f);
        Assert.InRange(rb.Transform.Position.X, 5.95f, 6.05f);
    }

    [Fact]
    public void Forces_and_impulses_change_velocity_by_mass()
    {
        using var f = new PhysicsFixture();
        var rb = f.Body("puck", new Vector3(0, 10, 0), Vector3.One, mass: 4f);
        rb.UseGravity = false;
        f.RunSteps(1);

        // 8 N·s on 4 kg gives 2 m/s.
        rb.ApplyImpulse(new Vector3(8, 0, 0));
        Assert.Equal(2f, rb.Velocity.X, 3);          // at once, not one step later
        rb.AddForce(new Vector3(0, 0, 400));          // 400 N for one 0.02 s step on 4 kg
        Assert.Equal(2f, rb.Velocity.Z, 3);
        // A velocity change is added as it is, without dividing by the mass.
        rb.AddVelocityChange(new Vector3(0, 1, 0));
        Assert.Equal(1f, rb.Velocity.Y, 3);

        rb.Velocity = Vector3.Zero;
        // The push acts 1 m along X from the centre, so the torque is (1, 0, 0) × (0, 0, 400) =
        // (0, -400, 0) and the spin about Y is negative.
        rb.AddForceAtPosition(new Vector3(0, 0, 400), rb.WorldCenterOfMass + Vector3.UnitX);
        Assert.True(rb.AngularVelocity.Y < -0.1f, $"an off-centre push turns the body, got {rb.AngularVelocity}");
        rb.AngularVelocity = Vector3.Zero;
        rb.AddTorque(new Vector3(0, 100, 0));
        Assert.True(rb.AngularVelocity.Y > 0.1f);
    }

    [Fact]
    public void An_explosion_pushes_bodies_away_and_up_and_fades_with_distance()
    {
        using var f = new PhysicsFixture();
        f.GroundBox();
        var near = f.Body("near", new Vector3(2, 0.5f, 0), Vector3.One, mass: 10f);
        var far = f.Body("far", new Vector3(-6, 0.5f, 0), Vector3.One, mass: 10f);
        var outside = f.Body("outside", new Vector3(0, 0.5f, 12), Vector3.One, mass: 10f);
        f.Run(0.5f);

        var blast = new Vector3(0, 0.5f, 0);
        // Scaling the force by the mass cancels the mass, so the speeds differ by distance alone:
        // 2 m and 6 m lie within the radius, 12 m outside it. The blast is level with the centres,
        // so the upward speed comes from the modifier.
        foreach (var rb in new[] { near, far, outside })
            rb.AddExplosionForce(500f * rb.Mass, blast, radius: 10f, upwardsModifier: 1f);

        Assert.True(near.Velocity.X > 1f && near.Velocity.Y > 0.5f, $"near: {near.Velocity}");
        Assert.True(far.Velocity.X < -0.5f && far.Velocity.Y > 0.1f, $"far: {far.Velocity}");
        Assert.True(near.Velocity.Length() > far.Velocity.Length());
        Assert.True(outside.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void A_collider_on_a_child_joins_the_parent_body_and_leaves_it_when_disabled()
    {
        using var f = new PhysicsFixture();
        f.GroundBox();
        var root = f.Scene.CreateObject("vehicle");
        root.Transform.Position = new Vector3(0, 3, 0);
        var rb = root.AddComponent<Rigidbody>();
        var child = root.CreateChild("body");
        child.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 4);

        f.Run(2f);
        Assert.Same(rb, box.AttachedRigidbody);
        // The box centre is 0.5 above the root and its half height is 0.5, so its underside is
        // level with the root, which therefore rests at 0.
        Assert.InRange(root.Transform.Position.Y, -0.05f, 0.05f);   // the child box rests on the ground

        box.Enabled = false;
        f.Run(1f);
        Assert.True(root.Transform.Position.Y < -1f, "without its collider the body falls through");
    }
}
