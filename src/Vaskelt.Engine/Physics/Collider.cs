using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Physics;

/// <summary>
/// Base of every collider. A collider under an enabled <see cref="Rigidbody"/> (on its object or an ancestor)
/// becomes part of that body; otherwise it is static. Its layer is its object's layer.
/// Shape sizes follow the object's scale at the moment the collider is (re)built; call
/// <see cref="Rebuild"/> after changing a size, the centre or the object's scale.
/// </summary>
public abstract class Collider : Component
{
    private static int s_nextId;
    private bool _isTrigger;
    private Vector3 _center;

    internal readonly int Id = Interlocked.Increment(ref s_nextId);
    internal readonly List<RigidBodyShape> Shapes = [];
    internal PhysicsWorld? Physics;
    internal Rigidbody? Owner;          // set while part of a rigid body
    internal RigidBody? StaticBody;     // set while static
    internal bool PendingBind;
    internal int StaticVersion;

    // What the shapes in Shapes were built for. A collider that leaves its body and comes back unchanged
    // (a pooled object disabled and enabled again) keeps them instead of building new ones.
    private Rigidbody? _builtFor;
    private Matrix4x4 _builtFrame;
    private Vector3 _builtScale;
    private bool _builtValid;

    /// <summary>A trigger reports overlaps (enter, stay, exit) and gets no contact response.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; Rebuild(); }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    /// <summary>Meshes stay static even under a rigid body.</summary>
    internal virtual bool AlwaysStatic => false;

    /// <summary>Rebuilds the physics shapes from the current size, centre and scale.</summary>
    public void Rebuild()
    {
        _builtValid = false;
        if (Physics != null && (Owner != null || StaticBody != null)) Physics.RequestBind(this);
    }

    /// <summary>
    /// Creates the shapes of this collider in a body frame: <paramref name="toBody"/> maps the collider's
    /// local space (with the object's scale already removed) into the body's local space.
    /// </summary>
    internal abstract void CreateShapes(in Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Fills <see cref="Shapes"/> for <paramref name="body"/>, reusing the last ones when nothing they depend on changed.</summary>
    internal void BuildShapes(Rigidbody body, in Matrix4x4 toBody, Vector3 scale)
    {
        if (_builtValid && _builtFor == body && _builtFrame == toBody && _builtScale == scale && Shapes.Count > 0) return;
        Shapes.Clear();
        CreateShapes(toBody, scale, Shapes);
        _builtFor = body;
        _builtFrame = toBody;
        _builtScale = scale;
        _builtValid = true;
    }

    /// <summary>Drops the kept shapes: the next bind builds new ones.</summary>
    internal void ForgetShapes()
    {
        Shapes.Clear();
        _builtFor = null;
        _builtValid = false;
    }

    protected internal override void OnEnabled()
    {
        Physics ??= PhysicsWorld.Of(World);
        Physics.RequestBind(this);
    }

    protected internal override void OnDisabled() => Physics?.RequestBind(this);
}
