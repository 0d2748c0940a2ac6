/*
 * Stores a local pose and the parent-child links, and derives world values from them on demand.
 * Setters write local values and call MarkDirty, which flags the whole subtree; WorldMatrix and
 * Rotation then recompute on the next read, pulling in the parent's value first. World-space
 * setters convert into the parent's space and store the local result. SetParent relinks the lists,
 * keeps the scene's roots in step and finally lets SceneObject refresh activity, so hooks can run
 * inside it.
 */
using System.Numerics;

namespace Vaskelt.Engine.Scenes;

/// <summary>Position, rotation and scale of a scene object relative to its parent; +Z is forward, +Y up.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;
    // World rotation, kept like the world matrix: wheels and drivers read it several times a step.
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Separate from _dirty, so reading the rotation does not force the matrix to be rebuilt, nor
    /// the reverse.
    /// </summary>
    private bool _rotationDirty = true;
    private Transform? _parent;
    private readonly List<Transform> _children = [];

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Grows whenever this transform or an ancestor moves; lets renderers skip unchanged matrices.</summary>
    public int Version { get; private set; }

    /// <summary>Raised whenever this transform or an ancestor moves; shared by the transforms one watcher follows.</summary>
    internal MoveFlag? MoveWatch;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        set => LocalRotation = Mathematics.MathUtil.Euler(value);
    }

    /// <summary>Scale, then rotation, then translation; written out, as the two matrix products cost every moved child each step.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            // With row vectors, scaling each row applies scale before rotation. Scale (2,1,1), no
            // rotation and position (5,0,0) take the point (1,0,0) to (7,0,0).
            m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
            m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
            m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
            m.Translation = _localPosition;
            return m;
        }
    }

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_dirty)
            {
                // Row vectors apply the left factor first: local, then parent. Reading the
                // parent's property also refreshes dirty ancestors.
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
                _dirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_rotationDirty)
            {
                // Quaternions compose the other way round from the matrices here: the right
                // factor, the local rotation, applies first. Normalizing keeps rounding errors
                // from growing down the chain.
                _worldRotation = _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
                _rotationDirty = false;
            }
            return _worldRotation;
        }
        // Cancels the parent's rotation, so that parent * local gives back the requested value.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Multiplies scales axis by axis up the chain, taking no account of rotations between levels:
    /// (3,1,1) under (2,2,2) gives (6,2,2).
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>
    /// A point takes scale, rotation and translation; a direction below is just rotated, so its
    /// length is kept.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Both at once, marking the children moved once (bodies write their pose this way after every step).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            _localRotation = Quaternion.Normalize(rotation);
            _localPosition = position;
        }
        else
        {
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
            Matrix4x4.Invert(_parent.WorldMatrix, out var inverse);
            _localPosition = Vector3.Transform(position, inverse);
        }
        MarkDirty();
    }

    public void LookAt(Vector3 target) => Rotation = Mathematics.MathUtil.LookRotation(target - Position);

    public int SiblingIndex
    {
        // Falls back from the parent's list to the scene's roots, and to 0 for an object with
        // neither.
        get => _parent?._children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
        set
        {
            if (_parent == null) { SceneObject.Scene?.SetRootIndex(SceneObject, value); return; }
            _parent._children.Remove(this);
            // Clamped after the removal, so the count excludes this transform. Among three
            // siblings, int.MaxValue becomes 2, the last place.
            _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Moves this transform under <paramref name="parent"/> (null: a root of its scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Starts at the new parent itself, so making a transform its own parent is refused too.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");

        // World values must be read before relinking, because the getters go through _parent.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        _parent?._children.Remove(this);
        if (_parent == null) SceneObject.Scene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            // The whole subtree follows the new parent's scene. With a null parent the scene is
            // kept and the object joins its roots.
            if (parent.SceneObject.Scene != SceneObject.Scene) SceneObject.SetSceneRecursive(parent.SceneObject.Scene);
        }
        else SceneObject.Scene?.AddRoot(SceneObject);

        if (worldPositionStays)
        {
            // These setters already see the new parent, so they turn the saved world pose into new
            // local values.
            Rotation = rotation;
            Position = position;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scale of 2 becomes a local 3. The field is written
            // directly; MarkDirty below covers it.
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        // Needed even when the local values are kept, since the cached world values still come
        // from the old parent.
        MarkDirty();
        // Last, because activity hooks may run here and should find links and pose up to date.
        SceneObject.OnParentChanged();
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world value is kept as the local one.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Searches direct children only, in sibling order, and returns the first exact name match or
    /// null.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
            if (child.SceneObject.Name == name) return child;
        return null;
    }

    private void MarkDirty()
    {
        _dirty = true;
        _rotationDirty = true;
        Version++;
        if (MoveWatch != null) MoveWatch.Moved = true;
        // Goes on through children that are already dirty, because their Version and MoveWatch
        // must register this move too.
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }
}

/// <summary>A flag that any of a set of transforms raises when it moves, so a watcher can skip scanning them all.</summary>
internal sealed class MoveFlag
{
    /// <summary>
    /// Starts raised, so a watcher's first check sees a move even if nothing has moved yet.
    /// </summary>
    public bool Moved = true;
}
