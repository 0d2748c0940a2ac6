/*
 * Exercises WheelCollider on a whole car: suspension, drive, steering, braking, the visible wheel
 * pose and tyre friction. Car builds a rigidbody with a box shell and four wheels as children; a
 * test then sets torques, angles or friction curves, lets the fixture run, and reads back speed,
 * Rpm and ground contact. Inputs stay in force until they are set again, so longer tests clear
 * them before the next phase. One theory evaluates the friction curve by itself, without a scene.
 */
using System.Numerics;
using Vaskelt.Engine.Physics;

namespace Vaskelt.Engine.Tests.Physics;

public class WheelTests
{
    /// <summary>
    /// Given to the wheels in Car, and used again to turn Rpm into rim speed and to check how high
    /// a wheel's centre stands above the ground.
    /// </summary>
    private const float Radius = 0.4f;

    /// <summary>A 500 kg box car with four wheels, 1.8 m track and 2.8 m wheelbase, facing +z.</summary>
    private static (Rigidbody Body, WheelCollider[] Wheels) Car(PhysicsFixture f, Vector3 position)
    {
        var root = f.Scene.CreateObject("car");
        root.Layer = PhysicsFixture.BodyLayer;
        root.Transform.Position = position;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 500f;
        rb.CenterOfMass = new Vector3(0, 0.2f, 0);
        var shell = root.CreateChild("shell");
        // The shell is 0.6 high and centred 0.4 above the root, so its underside is 0.1 above the
        // wheels' mounting points and the wheels carry the car.
        shell.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);

        var wheels = new WheelCollider[4];
        // The order matters to the callers: 0 and 1 are the front pair, which gets steered, and 2
        // and 3 the rear pair. Even indices are on the -x side.
        var places = new[] { new Vector3(-0.9f, 0, 1.4f), new Vector3(0.9f, 0, 1.4f), new Vector3(-0.9f, 0, -1.4f), new Vector3(0.9f, 0, -1.4f) };
        for (int i = 0; i < 4; i++)
        {
            var w = root.CreateChild("wheel" + i);
            w.Transform.LocalPosition = places[i];
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].Radius = Radius;
        }
        return (rb, wheels);
    }

    /// <summary>
    /// Speed along the car's heading: sideways sliding adds nothing, and rolling backwards gives a
    /// negative value.
    /// </summary>
    private static float ForwardSpeed(Rigidbody rb) => Vector3.Dot(rb.Velocity, rb.Transform.Forward);

    /// <summary>A torque gone non-finite once stopped every later step (MathF.Sign of NaN throws): the wheel stops instead.</summary>
    [Theory]
    [InlineData(float.NaN, 2f)]        // in the air
    [InlineData(float.NaN, 0.7f)]      // on the ground
    [InlineData(float.PositiveInfinity, 2f)]
    public void A_non_finite_motor_torque_leaves_the_wheel_stopped_and_the_step_running(float torque, float height)
    {
        using var f = new PhysicsFixture();
        f.GroundMesh(cells: 40, cell: 10f);
        var (rb, wheels) = Car(f, new Vector3(0.3f, height, 0.2f));
        rb.IsKinematic = false;
        foreach (var w in wheels) w.MotorTorque = torque;
        f.Run(0.5f);
        // The second half second runs on a sound torque, so a NaN that had settled in the wheel's
        // own spin would still be there when Rpm is read.
        foreach (var w in wheels) w.MotorTorque = 0f;
        f.Run(0.5f);
        Assert.All(wheels, w => Assert.True(float.IsFinite(w.Rpm), $"rpm {w.Rpm}"));
    }

    /// <summary>A tyre curve worn to a vanishing extremum slip gave a force that was not a number, and it spread.</summary>
    [Theory]
    [InlineData(1e-40f)]      // below the smallest normal float: its gain is infinite
    [InlineData(float.NaN)]
    public void A_degenerate_tyre_curve_leaves_the_body_finite(float extremumSlip)
    {
        using var f = new PhysicsFixture();
        f.GroundMesh(cells: 40, cell: 10f);
        var (rb, wheels) = Car(f, new Vector3(0.3f, 0.7f, 0.2f));
        // The car first comes to rest on its tyres, so the broken curve is met by wheels under
        // load.
        f.Run(0.5f);
        foreach (var w in wheels)
        {
            var curve = w.SidewaysFriction;
            curve.ExtremumSlip = extremumSlip;
            w.SidewaysFriction = curve;
        }
        // The 1.5 along x is a sideways slide, since the car faces +z; it gives the sideways curve
        // a slip to work on.
        rb.Velocity = new Vector3(1.5f, 0, 3f);
        f.Run(0.5f);
        var v = rb.Velocity;
        var p = rb.Transform.Position;
        // One NaN or infinite component makes the whole sum non-finite, so a single check covers a
        // vector.
        Assert.True(float.IsFinite(v.X + v.Y + v.Z) && float.IsFinite(p.X + p.Y + p.Z), $"v {v} p {p}");
    }

    [Fact]
    public void A_car_settles_on_its_springs_then_drives_turns_and_brakes_to_a_stop()
    {
        using var f = new PhysicsFixture();
        f.GroundMesh(cells: 40, cell: 10f);
        var (rb, wheels) = Car(f, new Vector3(0.3f, 1.2f, 0.2f));

        f.Run(2f);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        Assert.True(rb.Velocity.Length() < 0.05f, $"settled: {rb.Velocity}");
        // 1226 N per wheel on a 35 kN/m spring: about 0.035 m down from full travel.
        Assert.InRange(rb.Transform.Position.Y, 0.62f, 0.7f);
        Assert.True(wheels[0].GetGroundHit(out var hit));
        Assert.Equal("terrain", hit.Collider.Name);
        // The range brackets the static load, 500 kg × 9.81 / 4 = about 1226 N.
        Assert.InRange(hit.Force, 1000f, 1500f);
        Assert.All(wheels, w => Assert.InRange(w.Rpm, -2f, 2f));

        foreach (var w in wheels) w.MotorTorque = 250f;
        f.Run(3f);
        float speed = ForwardSpeed(rb);
        // Four wheels at 250 Nm on a 0.4 m radius push with at most 2500 N, or 5 m/s² on 500 kg.
        // That is up to 15 m/s in 3 s, so the limit of 5 leaves room for losses.
        Assert.True(speed > 5f, $"accelerated to {speed}");
        Assert.True(rb.Transform.Position.Z > 8f);
        Assert.InRange(MathF.Abs(rb.Transform.Position.X - 0.3f), 0f, 0.3f);     // straight ahead
        foreach (var w in wheels)
        {
            // Turns revolutions per minute into rim speed: 120 rpm is 12.57 rad/s, times 0.4 m
            // about 5 m/s.
            float rimSpeed = w.Rpm * 2f * MathF.PI / 60f * Radius;
            // The band reaches further up than down because a driven tyre slips, its rim running a
            // little faster than the road.
            Assert.InRange(rimSpeed, speed * 0.95f, speed * 1.1f);
        }

        // Steer right: the heading turns towards +x.
        wheels[0].SteerAngle = wheels[1].SteerAngle = 20f;
        float xBefore = rb.Transform.Position.X;
        // The motor torque from the straight is still on, so the car is driven through the turn.
        f.Run(2f);
        Assert.True(rb.Transform.Forward.X > 0.3f, $"heading {rb.Transform.Forward}");
        Assert.True(rb.Transform.Position.X > xBefore + 2f);
        Assert.True(rb.Transform.Up.Y > 0.95f, "stays upright in the turn");

        // Drive and steering are cleared along with braking, since they would otherwise go on
        // working against the stop.
        foreach (var w in wheels) { w.MotorTorque = 0f; w.SteerAngle = 0f; w.BrakeTorque = 1500f; }
        f.Run(4f);
        Assert.True(rb.Velocity.Length() < 0.1f, $"stopped: {rb.Velocity}");
        Assert.All(wheels, w => Assert.InRange(w.Rpm, -1f, 1f));
        Assert.True(rb.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void A_wheel_in_the_air_spins_up_under_torque_and_stops_under_brake()
    {
        using var f = new PhysicsFixture();
        var (rb, wheels) = Car(f, new Vector3(0, 50f, 0));
        // With no gravity and no ground in the scene, the wheels stay out of contact for the whole
        // test.
        rb.UseGravity = false;
        wheels[2].MotorTorque = 50f;
        f.Run(1f);
        Assert.False(wheels[2].IsGrounded);
        Assert.True(wheels[2].Rpm > 100f, $"rpm {wheels[2].Rpm}");
        // Wheel 3 got no torque; an exact zero shows that the spin of wheel 2 does not leak to its
        // neighbour.
        Assert.Equal(0f, wheels[3].Rpm);
        Assert.True(rb.Velocity.Length() < 1e-3f, "a wheel in the air does not push the body");

        wheels[2].MotorTorque = 0f;
        wheels[2].BrakeTorque = 500f;
        f.RunSteps(10);
        // Exactly zero: the brake must end at standstill and not push the wheel into turning
        // backwards.
        Assert.Equal(0f, wheels[2].Rpm);
    }

    [Fact]
    public void The_world_pose_follows_suspension_steer_and_spin()
    {
        using var f = new PhysicsFixture();
        f.GroundBox();
        var (rb, wheels) = Car(f, new Vector3(0, 1f, 0));
        f.Run(2f);

        var front = wheels[0];
        front.GetWorldPose(out var position, out var rotation);
        Assert.True(front.GetGroundHit(out var hit));
        Assert.Equal(Radius, position.Y - hit.Point.Y, 2);           // the tyre sits on the ground
        // The suspension moves the wheel up and down, so its x stays that of the mounting point.
        Assert.Equal(front.Transform.Position.X, position.X, 3);

        front.SteerAngle = 30f;
        // Asked again without a step in between, so the pose must take up the new steer angle at
        // once.
        front.GetWorldPose(out _, out rotation);
        var heading = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.Equal(MathF.Sin(30f * MathF.PI / 180f), heading.X, 2);

        front.SteerAngle = 0f;
        foreach (var w in wheels) w.MotorTorque = 200f;
        f.RunSteps(7);
        front.GetWorldPose(out _, out var spun);
        var top = Vector3.Transform(Vector3.UnitY, spun);
        // The top's z is the sine of the roll angle, so 0.05 is about 3 degrees. After more than
        // half a turn it would be negative, hence the few steps.
        Assert.True(top.Z > 0.05f, $"rolling forward turns the top of the tyre forward: {top}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.2f, 1f)]
    [InlineData(-0.2f, 1f)]
    [InlineData(0.35f, 0.875f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(3f, 0.75f)]
    public void The_friction_curve_rises_to_its_extremum_and_settles_at_its_asymptote(float slip, float expected)
    {
        // The rows describe a straight rise to 1 at slip 0.2, a straight fall to 0.75 at 0.5, and
        // a constant value after that. Slip 0.35 is halfway down, giving 0.875; the sign of the
        // slip is ignored.
        Assert.Equal(expected, WheelFrictionCurve.DefaultSideways.Evaluate(slip), 4);
    }

    [Fact]
    public void Lowering_the_sideways_extremum_slip_at_run_time_stiffens_the_tyre()
    {
        // Two identical cars slide sideways; the one whose tyres reach full grip at half the slip stops sliding sooner.
        using var f = new PhysicsFixture();
        f.GroundMesh(cells: 40, cell: 10f);
        // The cars stand 40 m apart on the same ground, so they go through the same steps without
        // touching.
        var (soft, softWheels) = Car(f, new Vector3(-20, 1.2f, 0));
        var (stiff, stiffWheels) = Car(f, new Vector3(20, 1.2f, 0));
        f.Run(2f);
        foreach (var w in stiffWheels)
        {
            var curve = w.SidewaysFriction;
            curve.ExtremumSlip *= 0.5f;
            w.SidewaysFriction = curve;
        }
        Assert.Equal(0.1f, stiffWheels[0].SidewaysFriction.ExtremumSlip, 5);
        // The other car's curve must still have its 0.2, so changing one wheel's curve must not
        // reach wheels that started with equal values.
        Assert.Equal(0.2f, softWheels[0].SidewaysFriction.ExtremumSlip, 5);

        // A small sideways slide keeps both tyres below full grip, where the curve's slope decides.
        soft.Velocity = stiff.Velocity = new Vector3(0.15f, 0, 0);
        // The comparison comes after a single step, while the slide is still being slowed.
        f.RunSteps(1);
        Assert.True(MathF.Abs(stiff.Velocity.X) < MathF.Abs(soft.Velocity.X), $"stiff {stiff.Velocity.X} soft {soft.Velocity.X}");
    }
}
