using System.Numerics;

namespace Vaskelt.Engine.Rendering;

/// <summary>
/// Triangles kept on the CPU: positions, normals, vertex colours and optional indices. The render
/// backend uploads a mesh the first time it draws it and again after <see cref="SetData"/>.
/// The generators build flat-shaded low-poly shapes; <see cref="MeshBuilder"/> merges several into one.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private int[]? _indices;

    public Mesh(string name = "mesh") => Name = name;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Color[] colors, int[]? indices = null) : this(name)
        => SetData(vertices, normals, colors, indices);

    public string Name { get; set; }
    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Color> Colors => _colors;

    /// <summary>Triangle corners as vertex indices; null when every three vertices make one triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices;
    public bool HasIndices => _indices != null;

    public int VertexCount => _vertices.Length;
    public int TriangleCount => (_indices?.Length ?? _vertices.Length) / 3;

    /// <summary>Grows with every change so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Centre and radius of a sphere round every vertex (culling).</summary>
    public Vector3 BoundsCenter { get; private set; }
    public float BoundsRadius { get; private set; }

    public void SetData(Vector3[] vertices, Vector3[] normals, Color[] colors, int[]? indices = null)
    {
        if (normals.Length != vertices.Length || colors.Length != vertices.Length)
            throw new ArgumentException("Vertices, normals and colours must have the same length.");
        if (indices == null ? vertices.Length % 3 != 0 : indices.Length % 3 != 0)
            throw new ArgumentException("A mesh is made of whole triangles.");
        if (indices != null)
            foreach (var i in indices)
                if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.");
        _vertices = vertices;
        _normals = normals;
        _colors = colors;
        _indices = indices;
        ComputeBounds();
        Version++;
    }

    private void ComputeBounds()
    {
        if (_vertices.Length == 0) { BoundsCenter = Vector3.Zero; BoundsRadius = 0; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var c = (min + max) * 0.5f;
        float r2 = 0;
        foreach (var v in _vertices) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, c));
        BoundsCenter = c;
        BoundsRadius = MathF.Sqrt(r2);
    }

    internal object? BackendData;
    internal int UploadedVersion = -1;

    // Generators: centred on the origin, +Y up, one colour each. Merge them with MeshBuilder for models.

    public static Mesh Box(Vector3 size, Color? color = null) =>
        new MeshBuilder().AddBox(Vector3.Zero, size, color ?? Color.White).Build("box");

    public static Mesh Cube(float size = 1f, Color? color = null) => Box(new Vector3(size), color);

    /// <summary>Upright cylinder; keep <paramref name="sides"/> low (6–8): every vertex costs on the CPU-bound path.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 8, Color? color = null) =>
        new MeshBuilder().AddCylinder(Matrix4x4.Identity, radius, height, sides, color ?? Color.White).Build("cylinder");

    public static Mesh Cone(float radius, float height, int sides = 8, Color? color = null) =>
        new MeshBuilder().AddCone(Matrix4x4.Identity, radius, height, sides, color ?? Color.White).Build("cone");

    public static Mesh Sphere(float radius, int slices = 8, int stacks = 6, Color? color = null) =>
        new MeshBuilder().AddSphere(Matrix4x4.Identity, radius, slices, stacks, color ?? Color.White).Build("sphere");

    /// <summary>A flat grid on the XZ plane facing +Y; <paramref name="height"/> lifts each grid point (terrain).</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, Color? color = null, Func<float, float, float>? height = null) =>
        new MeshBuilder().AddGrid(Matrix4x4.Identity, width, depth, cellsX, cellsZ, color ?? Color.White, height).Build("plane");
}
