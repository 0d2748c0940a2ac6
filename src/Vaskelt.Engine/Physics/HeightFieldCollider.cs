using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vaskelt.Engine.Physics;

/// <summary>
/// Static land given as heights over a grid in the object's local space: grid lines at <c>xs</c> along X and
/// <c>zs</c> along Z (each rising), one height per crossing (row by row along Z). Each cell is two triangles;
/// the diagonals alternate like a chessboard: cell (i, j) with i + j even is split from (xs[i], zs[j]) to
/// (xs[i+1], zs[j+1]), the others from (xs[i], zs[j+1]) to (xs[i+1], zs[j]).
/// Bodies collide with its triangles as with a <see cref="MeshCollider"/>; rays are answered from the grid
/// itself, by walking the cells under the ray, so the many triangles of the land cost a ray almost nothing.
/// </summary>
public sealed class HeightFieldCollider : Collider
{
    private float[] _xs = [];
    private float[] _zs = [];
    private float[] _heights = [];
    private Vector3 _scale = Vector3.One;

    internal override bool AlwaysStatic => true;

    public ReadOnlySpan<float> XLines => _xs;
    public ReadOnlySpan<float> ZLines => _zs;
    public ReadOnlySpan<float> Heights => _heights;

    /// <summary>Sets the grid; the arrays are copied.</summary>
    public void SetGrid(ReadOnlySpan<float> xs, ReadOnlySpan<float> zs, ReadOnlySpan<float> heights)
    {
        if (xs.Length < 2 || zs.Length < 2) throw new ArgumentException("A height field needs at least two grid lines each way.");
        if (heights.Length != xs.Length * zs.Length)
            throw new ArgumentException($"{xs.Length} × {zs.Length} grid lines need {xs.Length * zs.Length} heights, not {heights.Length}.", nameof(heights));
        CheckRising(xs, nameof(xs));
        CheckRising(zs, nameof(zs));
        foreach (float h in heights)
            if (!float.IsFinite(h)) throw new ArgumentException("Heights must be finite.", nameof(heights));
        _xs = xs.ToArray();
        _zs = zs.ToArray();
        _heights = heights.ToArray();
        Rebuild();
    }

    private static void CheckRising(ReadOnlySpan<float> lines, string name)
    {
        for (int i = 0; i < lines.Length; i++)
            if (!float.IsFinite(lines[i]) || (i > 0 && !(lines[i] > lines[i - 1])))
                throw new ArgumentException("Grid lines must be finite and rise strictly.", name);
    }

    private static bool EvenCell(int i, int j) => ((i + j) & 1) == 0;

    /// <summary>The triangles of the field as a mesh: vertices row by row along Z, three indices a triangle.</summary>
    public (Vector3[] Vertices, int[] Indices) ToMesh()
    {
        int nx = _xs.Length, nz = _zs.Length;
        var vertices = new Vector3[nx * nz];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
                vertices[j * nx + i] = new Vector3(_xs[i], _heights[j * nx + i], _zs[j]);
        var indices = new int[Math.Max(0, (nx - 1) * (nz - 1) * 6)];
        int k = 0;
        for (int j = 0; j < nz - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                int a = j * nx + i, b = (j + 1) * nx + i, c = b + 1, d = a + 1;
                if (EvenCell(i, j))
                {
                    indices[k++] = a; indices[k++] = b; indices[k++] = c;
                    indices[k++] = a; indices[k++] = c; indices[k++] = d;
                }
                else
                {
                    indices[k++] = a; indices[k++] = b; indices[k++] = d;
                    indices[k++] = b; indices[k++] = c; indices[k++] = d;
                }
            }
        return (vertices, indices);
    }

    internal override void CreateShapes(in Matrix4x4 toBody, Vector3 scale, List<RigidBodyShape> into)
    {
        _scale = scale;
        if (_heights.Length == 0) return;
        var (vertices, indices) = ToMesh();
        var transformed = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            transformed[i] = Vector3.Transform((vertices[i] + Center) * scale, toBody);
        var mesh = new TriangleMesh(transformed, indices, ignoreDegenerated: true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new ColliderTriangleShape(this, mesh, i));
    }

    /// <summary>
    /// The nearest crossing of the ray (unit <paramref name="dir"/>, world space) with the field within
    /// <paramref name="maxDistance"/>. Only the land's upper face stops a ray, as a mesh's triangles do.
    /// </summary>
    internal bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var body = StaticBody;
        if (body == null || _heights.Length == 0 || _scale.X == 0f || _scale.Y == 0f || _scale.Z == 0f) return false;

        // Into grid space: world = rotation · (scale · (grid + centre)) + position. The ray keeps its world length as parameter.
        // Land is seldom turned or scaled: then the ray only shifts.
        var rotation = Rigidbody.ToNumerics(body.Orientation);
        bool plain = rotation.IsIdentity && _scale == Vector3.One;
        Vector3 o, d;
        if (plain)
        {
            o = origin - (Vector3)body.Position - Center;
            d = dir;
        }
        else
        {
            var inverse = Quaternion.Conjugate(rotation);
            o = Vector3.Transform(origin - (Vector3)body.Position, inverse) / _scale - Center;
            d = Vector3.Transform(dir, inverse) / _scale;
        }
        // A mirroring scale turns the faces over.
        float facing = _scale.X * _scale.Y * _scale.Z > 0f ? 1f : -1f;

        // Clip to the grid's rectangle.
        float t0 = 0f, t1 = maxDistance;
        if (!ShapeGrid.Clip(o.X, d.X, _xs[0], _xs[^1], ref t0, ref t1) || !ShapeGrid.Clip(o.Z, d.Z, _zs[0], _zs[^1], ref t0, ref t1)) return false;

        // Walk the cells the ray crosses, nearest first; the first cell with a crossing holds the nearest one.
        var p = o + d * t0;
        int i = Cell(_xs, p.X), j = Cell(_zs, p.Z);
        int stepI = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepJ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        int nx = _xs.Length;
        float t = t0;
        while (true)
        {
            float nextX = stepI > 0 ? (_xs[i + 1] - o.X) / d.X : stepI < 0 ? (_xs[i] - o.X) / d.X : float.PositiveInfinity;
            float nextZ = stepJ > 0 ? (_zs[j + 1] - o.Z) / d.Z : stepJ < 0 ? (_zs[j] - o.Z) / d.Z : float.PositiveInfinity;
            float exit = MathF.Min(MathF.Min(nextX, nextZ), t1);
            if (CellHit(i, j, nx, o, d, facing, t, exit, out distance, out var n))
            {
                // Normal back to world space (inverse transpose of the scale), facing the ray.
                var world = plain ? n : Vector3.Transform(n / _scale, rotation);
                if (Vector3.Dot(world, dir) > 0f) world = -world;
                normal = world.LengthSquared() > 0f ? Vector3.Normalize(world) : -dir;
                return true;
            }
            if (exit >= t1) return false;
            if (nextX <= nextZ) { i += stepI; if (i < 0 || i >= nx - 1) return false; }
            else { j += stepJ; if (j < 0 || j >= _zs.Length - 1) return false; }
            t = exit;
        }
    }

    /// <summary>Index of the cell that holds <paramref name="v"/> (clamped to the grid).</summary>
    private static int Cell(float[] lines, float v)
    {
        // The last line at or below v, by halving (the generic array search goes through a comparer).
        int lo = 0, hi = lines.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (lines[mid] <= v) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    // Slack on the cell's ray interval and on the triangles' edges, so that no ray slips between two triangles.
    private const float Slack = 1e-5f;

    private bool CellHit(int i, int j, int nx, Vector3 o, Vector3 d, float facing, float tIn, float tOut, out float distance, out Vector3 normal)
    {
        int a = j * nx + i, b = (j + 1) * nx + i;
        var va = new Vector3(_xs[i], _heights[a], _zs[j]);
        var vb = new Vector3(_xs[i], _heights[b], _zs[j + 1]);
        var vc = new Vector3(_xs[i + 1], _heights[b + 1], _zs[j + 1]);
        var vd = new Vector3(_xs[i + 1], _heights[a + 1], _zs[j]);
        float best = float.PositiveInfinity;
        normal = default;
        if (EvenCell(i, j))
        {
            Triangle(va, vb, vc, o, d, facing, ref best, ref normal);
            Triangle(va, vc, vd, o, d, facing, ref best, ref normal);
        }
        else
        {
            Triangle(va, vb, vd, o, d, facing, ref best, ref normal);
            Triangle(vb, vc, vd, o, d, facing, ref best, ref normal);
        }
        float slack = Slack * MathF.Max(1f, tOut - tIn);
        distance = best;
        return best >= tIn - slack && best <= tOut + slack && best >= 0f;
    }

    private static void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 o, Vector3 d, float facing, ref float best, ref Vector3 normal)
    {
        var e1 = b - a;
        var e2 = c - a;
        // The triangles wind upwards: a ray along the upper face's normal comes from below.
        var up = Vector3.Cross(e1, e2);
        if (Vector3.Dot(up, d) * facing >= 0f) return;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -Slack || u > 1f + Slack) return;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -Slack || u + v > 1f + Slack) return;
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0f || t >= best) return;
        best = t;
        normal = up;
    }
}
