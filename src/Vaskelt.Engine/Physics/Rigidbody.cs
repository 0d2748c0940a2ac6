using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Physics;

/// <summary>Axes a body may not move or turn about, in world space.</summary>
[Flags]
public enum AxisLocks
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    PositionZ = 4,
    RotationX = 8,
    RotationY = 16,
    RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
}

/// <summary>
/// A simulated body. Its object's transform follows the body after every physics step; moving the
/// transform by hand teleports the body. Colliders on the object and its descendants make its shape.
/// Forces act over one physics step and take effect at once.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private AxisLocks _locks;

    internal readonly List<Collider> Colliders = [];
    internal RigidBody? Body;
    // A disabled body waits here, shapeless and asleep, for the object's next use: pooled objects come
    // and go all the time, and a fresh body each time was garbage on every reuse.
    private RigidBody? _parked;
    internal PhysicsWorld? Physics;
    internal int SyncedVersion = -1;
    internal bool ShapesDirty;
    internal int GroundedWheels;
    private readonly List<RigidBodyShape> _shapeScratch = [];

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            if (Body != null) ApplyMass();
        }
    }

    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            if (Body != null)
            {
                // Keep the object where it is; the body's reference point moves.
                var objectPosition = BodyToObjectPosition();
                _centerOfMass = value;
                Body.Position = objectPosition + Vector3.Transform(_centerOfMass, ToNumerics(Body.Orientation));
                ShapesDirty = true;
                Physics!.MarkShapesDirty(this);
            }
            else _centerOfMass = value;
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? (Vector3)Body.Position : Transform.TransformPoint(_centerOfMass);

    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body != null) { Body.Velocity = value; Body.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null) { Body.AngularVelocity = value; Body.SetActivationState(true); }
        }
    }

    /// <summary>A kinematic body is moved only by its transform (or its velocity) and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body != null) { Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic; ApplyMass(); }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    /// <summary>Linear velocity lost per second, as a rate (0: none).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = Math.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>Angular velocity lost per second, as a rate.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0f, value); ApplyDamping(); }
    }

    public AxisLocks Locks
    {
        get => _locks;
        set { _locks = value; if (Body != null) Body.AllowedMotion = ToMotionAxes(value); }
    }

    public bool FreezeRotation
    {
        get => (_locks & AxisLocks.Rotation) == AxisLocks.Rotation;
        set => Locks = value ? _locks | AxisLocks.Rotation : _locks & ~AxisLocks.Rotation;
    }

    /// <summary>True while the body rests and the simulation skips it.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Seconds over which a force acts: one physics step.</summary>
    private float StepLength => World.Time.FixedDeltaTime;

    /// <summary>A force through the centre of mass for one physics step.</summary>
    public void AddForce(Vector3 force)
    {
        if (CanBePushed) ApplyImpulse(force * StepLength);
    }

    /// <summary>A force at a world point for one physics step; off-centre it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (CanBePushed) ApplyImpulseAtPosition(force * StepLength, worldPoint);
    }

    public void ApplyImpulse(Vector3 impulse)
    {
        if (!CanBePushed) return;
        JVector j = impulse;
        Body!.ApplyImpulse(j, true);
    }

    public void ApplyImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (!CanBePushed) return;
        JVector j = impulse;
        JVector p = worldPoint;
        Body!.ApplyImpulse(j, p, true);
    }

    /// <summary>Adds to the velocity regardless of mass.</summary>
    public void AddVelocityChange(Vector3 deltaVelocity)
    {
        if (!CanBePushed) return;
        Body!.Velocity += (JVector)deltaVelocity;
        Body.SetActivationState(true);
    }

    /// <summary>A world-space torque for one physics step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (CanBePushed) ApplyAngularImpulse(torque * StepLength);
    }

    public void ApplyAngularImpulse(Vector3 angularImpulse)
    {
        if (!CanBePushed) return;
        var body = Body!;
        JVector l = angularImpulse;
        var inverseInertia = body.Data.InverseInertiaWorld;
        body.AngularVelocity += JVector.Transform(l, inverseInertia);
        body.SetActivationState(true);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/> for one physics step. The push falls off
    /// linearly to nothing at <paramref name="radius"/>; the direction is taken from a point
    /// <paramref name="upwardsModifier"/> below the explosion, which lifts what it hits.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 explosionPosition, float radius, float upwardsModifier = 0f)
    {
        if (!CanBePushed) return;
        var center = WorldCenterOfMass;
        float distance = Vector3.Distance(center, explosionPosition);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (distance >= radius) return;
            falloff = 1f - distance / radius;
        }
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var direction = center - from;
        direction = direction.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(direction);
        AddForce(direction * (force * falloff));
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return _velocity + Vector3.Cross(_angularVelocity, worldPoint - Transform.TransformPoint(_centerOfMass));
        Vector3 v = Body.Velocity, w = Body.AngularVelocity, p = Body.Position;
        return v + Vector3.Cross(w, worldPoint - p);
    }

    private bool CanBePushed => Body != null && !_isKinematic;

    protected internal override void OnEnabled()
    {
        Physics ??= PhysicsWorld.Of(World);
        Physics.AddBody(this);
    }

    protected internal override void OnDisabled() => Physics?.RemoveBody(this);

    protected internal override void OnDestroyed() => Physics?.ForgetBody(this);

    // ---- used by the physics world ----

    internal void CreateBody(Jitter2.World world)
    {
        var body = _parked ?? world.CreateRigidBody();
        bool reused = _parked != null;
        _parked = null;
        body.Tag = this;
        Body = body;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = ToMotionAxes(_locks);
        SyncFromTransform();
        body.Velocity = _velocity;
        body.AngularVelocity = _angularVelocity;
        ApplyMass();
        ApplyDamping();
        // A new body starts awake; a parked one was put to sleep.
        if (reused) body.SetActivationState(true);
    }

    /// <summary>Takes the body out of the simulation, keeping it for the next enable.</summary>
    internal void DestroyBody(Jitter2.World world)
    {
        var body = Body;
        if (body == null) return;
        _velocity = body.Velocity;
        _angularVelocity = body.AngularVelocity;
        // No shapes: nothing touches it or is found by a query; asleep: it is not stepped. Taking the shapes
        // off has already split it from the bodies it touched, so its island is itself alone.
        DetachShapes(body);
        world.ForceSleepIsland(body.Island);
        _parked = body;
        Body = null;
    }

    /// <summary>Removes the parked body from the world for good.</summary>
    internal void ReleaseBody(Jitter2.World world)
    {
        if (_parked == null) return;
        world.Remove(_parked);
        _parked = null;
    }

    internal RigidBody? ParkedBody => _parked;

    /// <summary>Places the body where the transform says (a teleport).</summary>
    internal void SyncFromTransform()
    {
        var body = Body!;
        var rotation = Transform.Rotation;
        body.Orientation = ToJitter(rotation);
        body.Position = Transform.Position + Vector3.Transform(_centerOfMass, rotation);
        SyncedVersion = Transform.Version;
    }

    internal void SyncToTransform()
    {
        var body = Body!;
        var rotation = ToNumerics(body.Orientation);
        Transform.SetPositionAndRotation((Vector3)body.Position - Vector3.Transform(_centerOfMass, rotation), rotation);
        SyncedVersion = Transform.Version;
    }

    private Vector3 BodyToObjectPosition() =>
        (Vector3)Body!.Position - Vector3.Transform(_centerOfMass, ToNumerics(Body.Orientation));

    /// <summary>
    /// Collider space to body space: the collider's rotation relative to the body, and its offset from the
    /// centre of mass. Taken from the local transforms between them, not from world poses, so it comes out the
    /// same wherever the object stands: a pooled object then finds its kept shapes still fit.
    /// </summary>
    internal Matrix4x4 FrameOf(Collider collider)
    {
        var localRotation = Quaternion.Identity;
        var localPosition = Vector3.Zero;
        var t = collider.Transform;
        for (; t != null && t != Transform; t = t.Parent)
        {
            localPosition = t.LocalPosition + Vector3.Transform(localPosition * t.LocalScale, t.LocalRotation);
            localRotation = t.LocalRotation * localRotation;
        }
        if (t == null)
        {
            // Not below the body's object: from the world poses.
            var inverse = Quaternion.Inverse(Transform.Rotation);
            localRotation = inverse * collider.Transform.Rotation;
            localPosition = Vector3.Transform(collider.Transform.Position - Transform.Position, inverse);
        }
        else localPosition *= Transform.LossyScale;
        localPosition -= _centerOfMass;
        return Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
    }

    internal void RebuildShapes()
    {
        ShapesDirty = false;
        var body = Body;
        if (body == null) return;
        DetachShapes(body);
        for (int i = 0; i < Colliders.Count; i++)
        {
            var shapes = Colliders[i].Shapes;
            for (int j = 0; j < shapes.Count; j++) body.AddShape(shapes[j], MassInertiaUpdateMode.Preserve);
        }
        ApplyMass();
    }

    /// <summary>Takes every shape off the body, one by one: clearing them all at once allocates in the library.</summary>
    private void DetachShapes(RigidBody body)
    {
        _shapeScratch.Clear();
        var attached = body.Shapes;
        for (int i = 0; i < attached.Count; i++) _shapeScratch.Add(attached[i]);
        for (int i = 0; i < _shapeScratch.Count; i++) body.RemoveShape(_shapeScratch[i], MassInertiaUpdateMode.Preserve);
        _shapeScratch.Clear();
    }

    private void ApplyMass()
    {
        var body = Body;
        if (body == null || body.MotionType != MotionType.Dynamic) return;
        // Inertia from the shapes (a unit sphere's when there are none), scaled to the mass.
        body.SetMassInertia(_mass);
    }

    internal void ApplyDamping()
    {
        if (Body == null) return;
        float dt = StepLength;
        Body.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
    }

    private static Jitter2.Dynamics.MotionAxes ToMotionAxes(AxisLocks locks)
    {
        var allowed = Jitter2.Dynamics.MotionAxes.All;
        if ((locks & AxisLocks.PositionX) != 0) allowed &= ~Jitter2.Dynamics.MotionAxes.LinearX;
        if ((locks & AxisLocks.PositionY) != 0) allowed &= ~Jitter2.Dynamics.MotionAxes.LinearY;
        if ((locks & AxisLocks.PositionZ) != 0) allowed &= ~Jitter2.Dynamics.MotionAxes.LinearZ;
        if ((locks & AxisLocks.RotationX) != 0) allowed &= ~Jitter2.Dynamics.MotionAxes.AngularX;
        if ((locks & AxisLocks.RotationY) != 0) allowed &= ~Jitter2.Dynamics.MotionAxes.AngularY;
        if ((locks & AxisLocks.RotationZ) != 0) allowed &= ~Jitter2.Dynamics.MotionAxes.AngularZ;
        return allowed;
    }

    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
