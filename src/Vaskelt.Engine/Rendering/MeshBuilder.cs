/*
 * Gathers triangles in memory and turns them into a mesh with one normal per face. The shape
 * methods work out corners in local space, move them by the given matrix and pass them on,
 * directly or through AddQuad, to AddTriangle, which alone appends to the lists. Round shapes take
 * their points from Ring. Build reads what has been gathered without emptying it, so a builder can
 * be extended and built again; Clear starts a new model.
 */
using System.Numerics;

namespace Vaskelt.Engine.Rendering;

/// <summary>
/// Collects coloured triangles from several primitives, each placed by its own matrix, and builds one
/// flat-shaded mesh: a model is one draw call. Triangles wind counter-clockwise seen from outside.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Parallel to _colors: entry i of both describes one corner, and three consecutive entries
    /// form a triangle. Corners are not shared between triangles, because neighbouring faces need
    /// different normals.
    /// </summary>
    private readonly List<Vector3> _positions = [];
    private readonly List<Color> _colors = [];

    public int TriangleCount => _positions.Count / 3;

    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _colors.Add(color); _colors.Add(color); _colors.Add(color);
        return this;
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from its front.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        // Both halves keep the a-b-c-d order, so they face the same way. The split runs along a-c,
        // which is where a quad that is not flat will fold.
        AddTriangle(a, b, c, color);
        return AddTriangle(a, c, d, color);
    }

    /// <summary>
    /// Scale comes first, so the centre is not scaled. Centre y 1 with height 2 gives corners at y
    /// = 0 and y = 2.
    /// </summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color) =>
        AddBox(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), color);

    /// <summary>A unit cube (from -0.5 to 0.5) placed by <paramref name="transform"/>.</summary>
    public MeshBuilder AddBox(Matrix4x4 transform, Color color)
    {
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), transform);
        // The digits give x, y and z, with 0 for the -0.5 side and 1 for the +0.5 side: p101 is
        // right, low, front.
        var p000 = P(-.5f, -.5f, -.5f); var p100 = P(.5f, -.5f, -.5f);
        var p010 = P(-.5f, .5f, -.5f); var p110 = P(.5f, .5f, -.5f);
        var p001 = P(-.5f, -.5f, .5f); var p101 = P(.5f, -.5f, .5f);
        var p011 = P(-.5f, .5f, .5f); var p111 = P(.5f, .5f, .5f);
        AddQuad(p001, p101, p111, p011, color); // +Z
        AddQuad(p100, p000, p010, p110, color); // -Z
        AddQuad(p101, p100, p110, p111, color); // +X
        AddQuad(p000, p001, p011, p010, color); // -X
        AddQuad(p010, p011, p111, p110, color); // +Y
        AddQuad(p000, p100, p101, p001, color); // -Y
        return this;
    }

    /// <summary>Upright cylinder from y = -height/2 to +height/2.</summary>
    public MeshBuilder AddCylinder(Matrix4x4 transform, float radius, float height, int sides, Color color)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), "A cylinder needs at least 3 sides.");
        float h = height * 0.5f;
        // Centres of the two caps, the shared point of their triangle fans.
        var top = Vector3.Transform(new Vector3(0, h, 0), transform);
        var bottom = Vector3.Transform(new Vector3(0, -h, 0), transform);
        for (int i = 0; i < sides; i++)
        {
            var (a, b) = (Ring(i, sides, radius), Ring(i + 1, sides, radius));
            var a0 = Vector3.Transform(a with { Y = -h }, transform);
            var b0 = Vector3.Transform(b with { Y = -h }, transform);
            var a1 = Vector3.Transform(a with { Y = h }, transform);
            var b1 = Vector3.Transform(b with { Y = h }, transform);
            // Ring turns from +X towards +Z, which is clockwise seen from above. The wall
            // therefore goes up at a before crossing to b, and the top cap takes b before a while
            // the bottom takes a before b. A cylinder comes to 4 × sides triangles.
            AddQuad(a0, a1, b1, b0, color);
            AddTriangle(top, b1, a1, color);
            AddTriangle(bottom, a0, b0, color);
        }
        return this;
    }

    /// <summary>Cone with its base at y = -height/2 and its tip at +height/2.</summary>
    public MeshBuilder AddCone(Matrix4x4 transform, float radius, float height, int sides, Color color)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), "A cone needs at least 3 sides.");
        float h = height * 0.5f;
        var tip = Vector3.Transform(new Vector3(0, h, 0), transform);
        var bottom = Vector3.Transform(new Vector3(0, -h, 0), transform);
        for (int i = 0; i < sides; i++)
        {
            var a0 = Vector3.Transform(Ring(i, sides, radius) with { Y = -h }, transform);
            var b0 = Vector3.Transform(Ring(i + 1, sides, radius) with { Y = -h }, transform);
            // One wall triangle up to the tip and one base triangle facing down, so 2 × sides in
            // total.
            AddTriangle(a0, tip, b0, color);
            AddTriangle(bottom, a0, b0, color);
        }
        return this;
    }

    /// <summary>Low-poly sphere of <paramref name="slices"/> segments round and <paramref name="stacks"/> bands from pole to pole.</summary>
    public MeshBuilder AddSphere(Matrix4x4 transform, float radius, int slices, int stacks, Color color)
    {
        if (slices < 3 || stacks < 2) throw new ArgumentOutOfRangeException(nameof(slices), "A sphere needs at least 3 slices and 2 stacks.");
        Vector3 P(int slice, int stack)
        {
            // Height follows cos(phi) and ring radius sin(phi): with 4 stacks, stack 2 gives phi =
            // π/2, the equator at full radius.
            float phi = MathF.PI * stack / stacks; // 0 at the top pole
            var ring = Ring(slice, slices, radius * MathF.Sin(phi));
            return Vector3.Transform(ring with { Y = radius * MathF.Cos(phi) }, transform);
        }
        for (int st = 0; st < stacks; st++)
        for (int sl = 0; sl < slices; sl++)
        {
            var a = P(sl, st); var b = P(sl + 1, st);
            var c = P(sl + 1, st + 1); var d = P(sl, st + 1);
            // At the top pole a and b coincide, at the bottom pole c and d do, so a quad there
            // would include a triangle without area. 8 slices and 4 stacks give 8 + 2 × 16 + 8 =
            // 48 triangles.
            if (st == 0) AddTriangle(a, c, d, color);
            else if (st == stacks - 1) AddTriangle(a, b, d, color);
            else AddQuad(a, b, c, d, color);
        }
        return this;
    }

    /// <summary>A grid on the XZ plane facing +Y, centred on the origin; <paramref name="height"/> maps (x, z) to y.</summary>
    public MeshBuilder AddGrid(Matrix4x4 transform, float width, float depth, int cellsX, int cellsZ, Color color, Func<float, float, float>? height = null)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "A grid needs at least one cell each way.");
        Vector3 P(int ix, int iz)
        {
            // Width 10 with 5 cells puts corners at x = -5, -3, -1, 1, 3, 5. The height function
            // gets these local values, before the transform.
            float x = -width * 0.5f + width * ix / cellsX;
            float z = -depth * 0.5f + depth * iz / cellsZ;
            return Vector3.Transform(new Vector3(x, height?.Invoke(x, z) ?? 0f, z), transform);
        }
        for (int iz = 0; iz < cellsZ; iz++)
        for (int ix = 0; ix < cellsX; ix++)
            AddQuad(P(ix, iz), P(ix, iz + 1), P(ix + 1, iz + 1), P(ix + 1, iz), color);
        return this;
    }

    /// <summary>Copies another mesh's triangles, moved by <paramref name="transform"/> and optionally tinted.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var v = mesh.Vertices;
        var c = mesh.Colors;
        var idx = mesh.Indices;
        // Without indices the vertices themselves are read in threes. The corner count must be a
        // multiple of three.
        int corners = mesh.HasIndices ? idx.Length : v.Length;
        bool mirrored = transform.GetDeterminant() < 0; // a mirror flips winding: restore it
        for (int i = 0; i < corners; i += 3)
        {
            int i0 = mesh.HasIndices ? idx[i] : i;
            int i1 = mesh.HasIndices ? idx[i + 1] : i + 1;
            int i2 = mesh.HasIndices ? idx[i + 2] : i + 2;
            // Swapping the last two corners reverses the winding and leaves i0, which supplies the
            // colour, in place.
            if (mirrored) (i1, i2) = (i2, i1);
            // The first corner's colour fills the whole triangle, so colours blended across a
            // source triangle become flat.
            var col = tint is { } t ? c[i0] * t : c[i0];
            AddTriangle(Vector3.Transform(v[i0], transform), Vector3.Transform(v[i1], transform), Vector3.Transform(v[i2], transform), col);
        }
        return this;
    }

    /// <summary>One flat-shaded mesh: every triangle gets its own face normal.</summary>
    public Mesh Build(string name = "model")
    {
        int n = _positions.Count;
        // The mesh gets fresh arrays, so later adding or clearing does not reach it.
        var vertices = _positions.ToArray();
        var colors = _colors.ToArray();
        var normals = new Vector3[n];
        for (int i = 0; i < n; i += 3)
        {
            var normal = Vector3.Cross(vertices[i + 1] - vertices[i], vertices[i + 2] - vertices[i]);
            // A triangle with almost no area has no usable direction, and normalizing a zero
            // vector gives NaN; it gets straight up instead.
            normal = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY;
            normals[i] = normals[i + 1] = normals[i + 2] = normal;
        }
        return new Mesh(name, vertices, normals, colors);
    }

    public void Clear()
    {
        _positions.Clear();
        _colors.Clear();
    }

    private static Vector3 Ring(int i, int sides, float radius)
    {
        // The modulo makes i = sides yield exactly the point of i = 0, so the last segment closes
        // without a rounding gap.
        float angle = MathF.Tau * (i % sides) / sides;
        return new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);
    }
}
