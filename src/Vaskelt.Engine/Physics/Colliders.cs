using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vaskelt.Engine.Physics;

/// <summary>A shape that knows the collider it belongs to.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index)
    : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal static class ShapeFrames
{
    /// <summary>Wraps a primitive centred at <paramref name="center"/> (unscaled local space) into the body frame.</summary>
    public static ColliderShape Place(Collider owner, RigidBodyShape shape, Vector3 center, Vector3 scale, in Matrix4x4 toBody)
    {
        var origin = Vector3.Transform(center * scale, toBody);
        var r = toBody;
        var rotation = new JMatrix(r.M11, r.M21, r.M31, r.M12, r.M22, r.M32, r.M13, r.M23, r.M33);
        return new ColliderShape(owner, shape, origin, rotation);
    }

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>An oriented box; <see cref="Size"/> is the full edge lengths before the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; Rebuild(); }
    }

    internal override void CreateShapes(in Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into)
    {
        var size = ShapeFrames.Abs(_size * scale);
        size = Vector3.Max(size, new Vector3(1e-3f));
        into.Add(ShapeFrames.Place(this, new BoxShape(size.X, size.Y, size.Z), Center, scale, toBody));
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; Rebuild(); }
    }

    internal override void CreateShapes(in Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into)
    {
        float radius = MathF.Max(1e-3f, _radius * ShapeFrames.MaxAbs(scale));
        into.Add(ShapeFrames.Place(this, new SphereShape(radius), Center, scale, toBody));
    }
}

/// <summary>A capsule along the object's local Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; Rebuild(); }
    }

    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; Rebuild(); }
    }

    internal override void CreateShapes(in Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into)
    {
        var s = ShapeFrames.Abs(scale);
        float radius = MathF.Max(1e-3f, _radius * MathF.Max(s.X, s.Z));
        float length = MathF.Max(0f, _height * s.Y - 2f * radius);
        // The library's capsule lies along its own Y axis, as ours does.
        into.Add(ShapeFrames.Place(this, new CapsuleShape(radius, length), Center, scale, toBody));
    }
}

/// <summary>
/// A static triangle mesh (terrain, roads) from vertices and triangle indices in the object's local space.
/// It stays static even under a rigid body. Degenerate triangles are skipped.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<int> Indices => _indices;

    internal override bool AlwaysStatic => true;

    /// <summary>Sets the mesh; indices come in threes, one triangle each. The arrays are copied.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {vertices.Length} vertices.");
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        Rebuild();
    }

    internal override void CreateShapes(in Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) return;
        var transformed = new JVector[_vertices.Length];
        for (int i = 0; i < _vertices.Length; i++)
            transformed[i] = Vector3.Transform((_vertices[i] + Center) * scale, toBody);
        var mesh = new TriangleMesh(transformed, _indices, ignoreDegenerated: true);
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangleShape(this, mesh, i));
    }
}
