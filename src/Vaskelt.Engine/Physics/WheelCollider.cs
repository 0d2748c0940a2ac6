using System.Numerics;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Physics;

/// <summary>
/// Grip of a tyre against slip: rises in a straight line from nothing to <see cref="ExtremumValue"/> at
/// <see cref="ExtremumSlip"/>, falls in a straight line to <see cref="AsymptoteValue"/> at
/// <see cref="AsymptoteSlip"/> and stays there. The value times the wheel's load times
/// <see cref="Stiffness"/> is the largest force the tyre passes on.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Along the rolling direction: slip is (rim speed − ground speed) ÷ ground speed.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.1f, 1f, 0.5f, 0.6f);

    /// <summary>Across the wheel: slip is sideways speed ÷ rolling speed.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f);

    /// <summary>Grip coefficient at a slip of either sign.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        if (ExtremumSlip <= 0f) return slip > 0f ? AsymptoteValue : 0f;
        if (slip <= ExtremumSlip) return ExtremumValue * slip / ExtremumSlip;
        if (slip >= AsymptoteSlip || AsymptoteSlip <= ExtremumSlip) return AsymptoteValue;
        float t = (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
    }
}

/// <summary>Where and how a wheel touches the ground in the last physics step.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Collider Collider;
    /// <summary>Suspension force in newtons.</summary>
    public float Force;
    public float ForwardSlip;
    public float SidewaysSlip;
    public Vector3 ForwardDirection;
    public Vector3 SidewaysDirection;
}

/// <summary>
/// A ray-cast wheel of the nearest <see cref="Rigidbody"/> above it. It hangs along its object's down
/// axis from its object's position, pushes the body up with a spring and damper, spins under motor and
/// brake torque and passes tyre forces to the body; the tyre forces act at the height of the body's
/// centre of mass, which keeps cars from tipping over on hard turns. Its object's forward is the
/// rolling direction at zero steer.
/// </summary>
public sealed class WheelCollider : Component
{
    private const float MaxAngularSpeed = 1000f;   // rad/s, a bound for runaway spin in the air

    private float _radius = 0.4f;
    private float _angularVelocity;   // rad/s about the axle, positive rolling forward
    private float _spinAngle;         // radians, for visuals
    private bool _grounded;
    private WheelHit _hit;
    private float _hitDistance;
    private Rigidbody? _body;
    private PhysicsWorld? _physics;
    // The steer turn for the last angle asked: most wheels keep theirs from step to step.
    private float _steerFor;
    private Quaternion _steer = Quaternion.Identity;

    public float Radius
    {
        get => _radius;
        set => _radius = Math.Max(0.01f, value);
    }

    /// <summary>Travel of the suspension in metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;

    /// <summary>Spring rate in newtons per metre of compression.</summary>
    public float Spring { get; set; } = 35000f;

    /// <summary>Damper rate in newtons per metre per second of compression speed.</summary>
    public float Damper { get; set; } = 4500f;

    public float WheelMass { get; set; } = 20f;

    /// <summary>Torque per radian per second that slows the wheel's own spin.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;

    /// <summary>Newton metres; positive drives forward.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Newton metres; always slows the spin, whichever way it turns.</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set => _brakeTorque = Math.Max(0f, value);
    }
    private float _brakeTorque;

    /// <summary>Degrees about the wheel's up axis; positive turns to the right.</summary>
    public float SteerAngle { get; set; }

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Layers the wheel stands on.</summary>
    public int GroundMask { get; set; } = Layers.All;

    /// <summary>Revolutions per minute of the wheel's own spin.</summary>
    public float Rpm => _angularVelocity * 60f / (2f * MathF.PI);

    public bool IsGrounded => _grounded;

    public Rigidbody? AttachedRigidbody => _body;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Centre and rotation of the tyre for visuals, with suspension travel, steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        float travel = _grounded ? Math.Clamp(_hitDistance - _radius, 0f, SuspensionDistance) : SuspensionDistance;
        position = t.Position - t.Up * travel;
        rotation = t.Rotation
                   * SteerRotation()
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle);
    }

    protected internal override void OnEnabled()
    {
        _physics ??= PhysicsWorld.Of(World);
        _physics.AddWheel(this);
        _body = null;
    }

    protected internal override void OnDisabled()
    {
        _physics?.RemoveWheel(this);
        _grounded = false;
        _body = null;
    }

    private Quaternion SteerRotation()
    {
        float angle = SteerAngle;
        if (angle != _steerFor)
        {
            _steerFor = angle;
            _steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Mathematics.MathUtil.Deg2Rad);
        }
        return _steer;
    }

    private float Inertia => MathF.Max(1e-3f, 0.5f * WheelMass * _radius * _radius);

    private Rigidbody? ResolveBody()
    {
        if (_body is { Body: not null, IsActiveAndEnabled: true }) return _body;
        _body = null;
        for (var o = SceneObject; o != null; o = o.Parent)
        {
            var rb = o.GetComponent<Rigidbody>();
            if (rb is { Body: not null }) return _body = rb;
        }
        return null;
    }

    internal void BeginStep()
    {
        var rb = ResolveBody();
        if (rb != null) rb.GroundedWheels = 0;
    }

    /// <summary>First pass: find the ground and push the body up with the suspension.</summary>
    internal void Suspend(float dt)
    {
        var rb = ResolveBody();
        _grounded = false;
        if (rb == null || rb.IsKinematic) return;
        var t = Transform;
        var up = t.Up;
        var mount = t.Position;
        if (!_physics!.Raycast(mount, -up, out var ray, SuspensionDistance + _radius, GroundMask, false, rb.Body)) return;

        float travel = Math.Clamp(ray.Distance - _radius, 0f, SuspensionDistance);
        float compression = SuspensionDistance - travel;
        var groundBody = ray.Collider.AttachedRigidbody;
        var relative = rb.GetPointVelocity(ray.Point) - (groundBody?.GetPointVelocity(ray.Point) ?? Vector3.Zero);
        float compressionSpeed = -Vector3.Dot(relative, up);
        float force = MathF.Max(0f, Spring * compression + Damper * compressionSpeed);
        if (!float.IsFinite(force)) return;

        var impulse = up * (force * dt);
        rb.ApplyImpulseAtPosition(impulse, mount);
        groundBody?.ApplyImpulseAtPosition(-impulse, ray.Point);

        _grounded = true;
        _hitDistance = ray.Distance;
        _hit = new WheelHit { Point = ray.Point, Normal = ray.Normal, Collider = ray.Collider, Force = force };
        rb.GroundedWheels++;
    }

    /// <summary>Second pass: spin the wheel and pass the tyre forces to the body.</summary>
    internal void Drive(float dt)
    {
        float inertia = Inertia;
        var rb = _body;
        if (!_grounded || rb?.Body == null)
        {
            SpinFree(dt, inertia);
            return;
        }

        var t = Transform;
        var n = _hit.Normal;
        var heading = Vector3.Transform(Vector3.UnitZ, t.Rotation * SteerRotation());
        var forward = heading - n * Vector3.Dot(heading, n);
        if (forward.LengthSquared() < 1e-8f) { SpinFree(dt, inertia); return; }
        forward = Vector3.Normalize(forward);
        var side = Vector3.Cross(n, forward);

        var groundBody = _hit.Collider.AttachedRigidbody;
        var relative = rb.GetPointVelocity(_hit.Point) - (groundBody?.GetPointVelocity(_hit.Point) ?? Vector3.Zero);
        float vLong = Vector3.Dot(relative, forward);
        float vLat = Vector3.Dot(relative, side);
        // A body knocked to a non-finite state has no speed to grip with; the wheel spins free until it is reset.
        if (!float.IsFinite(vLong) || !float.IsFinite(vLat)) { SpinFree(dt, inertia); return; }
        float load = _hit.Force;
        float rollingSpeed = MathF.Max(MathF.Abs(vLong), 1f);

        // Tyre forces act level with the centre of mass, straight above or below the contact.
        var com = rb.WorldCenterOfMass;
        var up = t.Up;
        var at = _hit.Point + up * Vector3.Dot(com - _hit.Point, up);
        int sharing = Math.Max(1, rb.GroundedWheels);
        float massLong = EffectiveMass(rb, at - com, forward) / sharing;
        float massLat = EffectiveMass(rb, at - com, side) / sharing;

        // Wheel spin under motor, own damping and brake; the brake never reverses the spin.
        float spin = Finite(_angularVelocity + (MotorTorque - WheelDampingRate * _angularVelocity) / inertia * dt);
        float brakeStep = _brakeTorque / inertia * dt;
        bool locked = false;
        if (MathF.Abs(spin) <= brakeStep) { spin = 0f; locked = _brakeTorque > 0f; }
        else spin -= MathF.Sign(spin) * brakeStep;

        // Longitudinal: the force that brings rim and ground speed together, limited by the curve.
        float slipSpeed = spin * _radius - vLong;
        float longForce;
        if (locked)
        {
            float stop = -vLong * massLong / dt;
            float brakeLimit = _brakeTorque / _radius;
            longForce = TyreForce(ForwardFriction, -vLong, rollingSpeed, dt / massLong, load, Math.Clamp(stop, -brakeLimit, brakeLimit));
        }
        else
        {
            float compliance = dt * (_radius * _radius / inertia + 1f / massLong);
            longForce = TyreForce(ForwardFriction, slipSpeed, rollingSpeed, compliance, load, slipSpeed / compliance);
            spin -= longForce * _radius / inertia * dt;
        }

        // Sideways: the force that cancels the sideways speed, limited by the curve.
        float latCompliance = dt / massLat;
        float latForce = TyreForce(SidewaysFriction, -vLat, rollingSpeed, latCompliance, load, -vLat / latCompliance);

        var impulse = (forward * longForce + side * latForce) * dt;
        // One non-finite push would spread through every contact of the body and stall each later step.
        if (!float.IsFinite(impulse.X) || !float.IsFinite(impulse.Y) || !float.IsFinite(impulse.Z)) { SpinFree(dt, inertia); return; }
        rb.ApplyImpulseAtPosition(impulse, at);
        groundBody?.ApplyImpulseAtPosition(-impulse, _hit.Point);

        SetSpin(spin, dt);
        _hit.ForwardSlip = slipSpeed / rollingSpeed;
        _hit.SidewaysSlip = vLat / rollingSpeed;
        _hit.ForwardDirection = forward;
        _hit.SidewaysDirection = side;
    }

    /// <summary>
    /// Force for a slip speed: in the curve's rising part the force and the slip it leaves behind agree
    /// (an implicit step, steady at any step length); past the extremum the curve's value at the slip
    /// left under peak force. Never more than <paramref name="fullStop"/>, the force that ends the slip.
    /// </summary>
    private static float TyreForce(in WheelFrictionCurve curve, float slipSpeed, float rollingSpeed, float compliance, float load, float fullStop)
    {
        if (load <= 0f || slipSpeed == 0f) return 0f;
        float scale = load * MathF.Max(0f, curve.Stiffness);
        float peak = curve.ExtremumValue * scale;
        float force;
        if (curve.ExtremumSlip > 0f)
        {
            float gain = curve.ExtremumValue / curve.ExtremumSlip * scale;   // force per unit of slip
            force = gain * slipSpeed / (rollingSpeed + gain * compliance);
            float left = (slipSpeed - force * compliance) / rollingSpeed;
            if (MathF.Abs(left) > curve.ExtremumSlip)
            {
                float leftAtPeak = (slipSpeed - MathF.Sign(slipSpeed) * peak * compliance) / rollingSpeed;
                force = MathF.Sign(slipSpeed) * curve.Evaluate(MathF.Max(MathF.Abs(leftAtPeak), curve.ExtremumSlip)) * scale;
            }
        }
        else force = MathF.Sign(slipSpeed) * curve.AsymptoteValue * scale;

        if (MathF.Abs(force) > MathF.Abs(fullStop)) force = fullStop;
        return force;
    }

    private static float EffectiveMass(Rigidbody rb, Vector3 arm, Vector3 direction)
    {
        var body = rb.Body!;
        var inverseInertia = body.Data.InverseInertiaWorld;
        Jitter2.LinearMath.JVector torque = Vector3.Cross(arm, direction);
        Vector3 turned = Jitter2.LinearMath.JVector.Transform(torque, inverseInertia);
        float k = 1f / rb.Mass + Vector3.Dot(direction, Vector3.Cross(turned, arm));
        return k > 1e-9f ? 1f / k : rb.Mass;
    }

    private void SpinFree(float dt, float inertia)
    {
        float spin = Finite(_angularVelocity + (MotorTorque - WheelDampingRate * _angularVelocity) / inertia * dt);
        float brakeStep = _brakeTorque / inertia * dt;
        spin = MathF.Abs(spin) <= brakeStep ? 0f : spin - MathF.Sign(spin) * brakeStep;
        SetSpin(spin, dt);
    }

    // A non-finite spin (from a torque or body gone non-finite) would stay for good and stop the step
    // (MathF.Sign throws on NaN): the wheel stops instead.
    private static float Finite(float spin) => float.IsFinite(spin) ? spin : 0f;

    private void SetSpin(float spin, float dt)
    {
        _angularVelocity = Math.Clamp(Finite(spin), -MaxAngularSpeed, MaxAngularSpeed);
        _spinAngle = (_spinAngle + _angularVelocity * dt) % (2f * MathF.PI);
    }
}
