/*
 * Checks which trigger and contact events colliders and bodies receive, in what order and how
 * often. Each test attaches EventLog components to the objects of a PhysicsFixture, runs the
 * world, and then reads the recorded texts, which consist of the event kind and the name of the
 * other collider's object. Expected counts follow from the geometry, the speed and the 0.02 s
 * step. A pair gives one enter when it meets, and a stay for each later step in which it still
 * meets.
 */
using System.Numerics;
using Vaskelt.Engine.Physics;

namespace Vaskelt.Engine.Tests.Physics;

public class EventTests
{
    [Fact]
    public void A_body_passing_through_a_trigger_gets_enter_then_stays_then_one_exit()
    {
        using var f = new PhysicsFixture();
        var gate = f.Box("gate", new Vector3(0, 0, 10), new Vector3(10, 10, 1));
        gate.IsTrigger = true;
        var gateLog = gate.SceneObject.AddComponent<EventLog>();

        // The collider sits on a child; the body's own object hears the events too.
        var car = f.Scene.CreateObject("car");
        car.Transform.Position = Vector3.Zero;
        var rb = car.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var carLog = car.AddComponent<EventLog>();
        var shell = car.CreateChild("shell");
        shell.AddComponent<BoxCollider>();
        var shellLog = shell.AddComponent<EventLog>();
        // In 2 s the car covers 20 m, so it goes right through the gate at 10 m and has left it
        // well before the run ends.
        rb.Velocity = new Vector3(0, 0, 10);

        f.Run(2f);

        Assert.True(rb.Transform.Position.Z > 15f, "a trigger does not stop the body");
        // The gate hears of shell, not car: an event names the object that carries the collider,
        // even when the body sits on its parent.
        foreach (var (log, other) in new[] { (carLog, "gate"), (shellLog, "gate"), (gateLog, "shell") })
        {
            Assert.Equal("trigger-enter " + other, log.Events[0]);
            Assert.Equal("trigger-exit " + other, log.Events[^1]);
            Assert.Equal(1, log.Count("trigger-enter"));
            Assert.Equal(1, log.Count("trigger-exit"));
            // 2 m of travel (1 m gate + 1 m body) at 10 m/s: about 10 steps inside.
            Assert.InRange(log.Count("trigger-stay"), 7, 12);
            // The count goes by prefix, so this rules out contact enters and contact stays alike.
            Assert.Equal(0, log.Count("contact"));
        }
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_ends_the_overlap()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("zone", Vector3.Zero, new Vector3(10, 10, 10));
        zone.IsTrigger = true;
        var log = zone.SceneObject.AddComponent<EventLog>();
        var rb = f.Body("crate", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;

        // The step that finds the overlap reports the enter alone; the two after it report a stay
        // each.
        f.RunSteps(3);
        Assert.Equal(["trigger-enter crate", "trigger-stay crate", "trigger-stay crate"], log.Events);

        rb.GetComponent<BoxCollider>()!.Enabled = false;
        f.RunSteps(2);
        Assert.Equal("trigger-exit crate", log.Events[^1]);
        // Three events from before plus the exit make four, so the disabled collider caused
        // neither another stay nor a second exit.
        Assert.Equal(4, log.Events.Count);
    }

    [Fact]
    public void A_body_landing_on_a_mesh_gets_one_contact_enter_for_many_triangles()
    {
        using var f = new PhysicsFixture();
        f.GroundMesh(cells: 20, cell: 1f);
        // A wide box over many small triangles.
        var rb = f.Body("slab", new Vector3(0.5f, 1f, 0.5f), new Vector3(4, 0.5f, 4), mass: 50f);
        var log = rb.SceneObject.AddComponent<EventLog>();
        // GroundMesh names its object terrain, so Find cannot come back empty here.
        var terrainLog = f.Scene.Find("terrain")!.AddComponent<EventLog>();

        f.Run(2f);

        Assert.Equal(1, log.Count("contact-enter"));
        Assert.Equal("contact-enter terrain", log.Events[0]);
        // The slab's underside falls 0.75 m, which takes about 0.4 s or 20 of the 100 steps. Some
        // 80 steps in contact remain, so 50 leaves a wide margin.
        Assert.True(log.Count("contact-stay") > 50, $"stays: {log.Count("contact-stay")}");
        Assert.All(log.Events, e => Assert.EndsWith("terrain", e));
        Assert.Equal(1, terrainLog.Count("contact-enter"));
        Assert.Equal(0, log.Count("trigger"));
    }

    [Fact]
    public void Two_bodies_colliding_each_hear_the_other_once()
    {
        using var f = new PhysicsFixture();
        var a = f.Body("a", new Vector3(-3, 0, 0), Vector3.One);
        var b = f.Body("b", new Vector3(3, 0, 0), Vector3.One);
        a.UseGravity = b.UseGravity = false;
        var logA = a.SceneObject.AddComponent<EventLog>();
        var logB = b.SceneObject.AddComponent<EventLog>();
        a.Velocity = new Vector3(5, 0, 0);
        b.Velocity = new Vector3(-5, 0, 0);

        // The facing sides are 5 m apart and close at 10 m/s, so the bodies meet after 0.5 s and
        // have a full second left in which a repeated enter would show.
        f.Run(1.5f);

        Assert.Equal(1, logA.Count("contact-enter b"));
        Assert.Equal(1, logB.Count("contact-enter a"));
        Assert.True(a.Velocity.X < 0.5f, "the bodies bounced or stopped");
    }

    /// <summary>
    /// The cases are written in terms of SeparationSteps, so they keep testing both sides of the
    /// limit, one step short of it and exactly on it, when the constant changes.
    /// </summary>
    [Theory]
    // Apart for fewer steps than the separation window: still the same touch.
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(PhysicsWorld.SeparationSteps - 1, 1)]
    // Apart for the whole window or longer: a new touch.
    [InlineData(PhysicsWorld.SeparationSteps, 2)]
    [InlineData(PhysicsWorld.SeparationSteps + 10, 2)]
    public void A_touch_that_breaks_off_for_a_few_steps_begins_once(int stepsApart, int expectedEnters)
    {
        using var f = new PhysicsFixture();
        var crate = f.Body("crate", Vector3.Zero, Vector3.One, mass: 1000f);
        crate.UseGravity = false;
        var log = crate.SceneObject.AddComponent<EventLog>();
        // A wall that is moved by hand: just touching the crate, then away, then touching again.
        var wall = f.Box("wall", new Vector3(0.995f, 0, 0), Vector3.One);
        var wallLog = wall.SceneObject.AddComponent<EventLog>();

        // Sets both objects back before each step. Two unit boxes with centres 0.995 apart overlap
        // by 5 mm, and without the reset the solver could push the crate off and end the touch
        // early.
        void Touch(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                crate.Transform.Position = Vector3.Zero;
                crate.Velocity = Vector3.Zero;
                wall.Transform.Position = new Vector3(0.995f, 0, 0);
                f.RunSteps(1);
            }
        }

        Touch(3);
        // At 5 m there is a gap of 4 m between the boxes, so each of the following steps counts as
        // apart.
        wall.Transform.Position = new Vector3(5f, 0, 0);
        f.RunSteps(stepsApart);
        // With the first three this makes six steps in contact, each giving either an enter or a
        // stay: one enter leaves five stays, two enters leave four.
        Touch(3);

        Assert.Equal(expectedEnters, log.Count("contact-enter wall"));
        Assert.Equal(expectedEnters, wallLog.Count("contact-enter crate"));
        // Stays come only from steps in contact.
        Assert.Equal(6 - expectedEnters, log.Count("contact-stay wall"));
    }
}
