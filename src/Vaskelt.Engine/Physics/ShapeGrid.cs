using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vaskelt.Engine.Physics;

/// <summary>
/// A flat grid of shapes by their world boxes, rebuilt whole when they move. Queries find their candidates here
/// instead of in the physics library's tree, which also holds every triangle of the land: a short ray near the
/// ground walked hundreds of the tree's nodes for a handful of cars.
/// </summary>
internal sealed class ShapeGrid
{
    private const float MinCell = 4f;
    private const int MaxCellsPerAxis = 128;

    private RigidBodyShape[] _shapes = new RigidBodyShape[64];
    private JBoundingBox[] _boxes = new JBoundingBox[64];
    private int[] _stamp = new int[64];
    private int _count;
    private int _mark;

    // Two layouts of the same cells. Dense: a start index per cell, for grids with about as many entries as
    // cells. Sparse: the entries as (cell, shape) keys in order, for a few bodies spread over a wide land, where
    // clearing and summing every cell after every step cost more than the queries it served.
    private bool _dense;
    private int[] _cellStart = new int[1];
    private int[] _cursor = [];
    private int[] _items = new int[64];
    private long[] _keys = new long[64];
    private int _keyCount;
    private int _nx, _nz;
    private float _minX, _minZ, _cell = MinCell;

    public int Count => _count;

    /// <summary>
    /// Layers of the shapes' colliders, so that a query for other layers skips the grid. Read when the grid is built
    /// and after every step, so a collider that changes layer is found by its new one from the next step on.
    /// </summary>
    public int Layers { get; private set; }

    public void RefreshLayers()
    {
        int layers = 0;
        for (int i = 0; i < _count; i++)
            if (_shapes[i] is IColliderShape owned) layers |= 1 << (owned.Owner.Layer & 31);
        Layers = layers;
    }

    public RigidBodyShape Shape(int index) => _shapes[index];

    public ref readonly JBoundingBox Box(int index) => ref _boxes[index];

    public void Clear()
    {
        Array.Clear(_shapes, 0, _count);
        _count = 0;
        _nx = _nz = 0;
    }

    public void Add(RigidBodyShape shape, in JBoundingBox box)
    {
        if (_count == _shapes.Length)
        {
            Array.Resize(ref _shapes, _count * 2);
            Array.Resize(ref _boxes, _count * 2);
            Array.Resize(ref _stamp, _count * 2);
        }
        _shapes[_count] = shape;
        _boxes[_count] = box;
        _stamp[_count] = 0;
        _count++;
    }

    public void Build()
    {
        RefreshLayers();
        _nx = _nz = 0;
        if (_count == 0) return;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < _count; i++)
        {
            ref var b = ref _boxes[i];
            minX = MathF.Min(minX, b.Min.X);
            minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X);
            maxZ = MathF.Max(maxZ, b.Max.Z);
        }
        if (!float.IsFinite(minX) || !float.IsFinite(minZ) || !float.IsFinite(maxX) || !float.IsFinite(maxZ))
        {
            // A shape gone to infinity: one cell holds everything, still correct.
            minX = minZ = -1f;
            maxX = maxZ = 1f;
        }
        _minX = minX;
        _minZ = minZ;
        _cell = MathF.Max(MinCell, MathF.Max(maxX - minX, maxZ - minZ) / MaxCellsPerAxis);
        _nx = Math.Clamp((int)((maxX - minX) / _cell) + 1, 1, MaxCellsPerAxis + 1);
        _nz = Math.Clamp((int)((maxZ - minZ) / _cell) + 1, 1, MaxCellsPerAxis + 1);
        int cells = _nx * _nz;
        int entries = 0;
        for (int i = 0; i < _count; i++)
        {
            Range(i, out int x0, out int z0, out int x1, out int z1);
            entries += (x1 - x0 + 1) * (z1 - z0 + 1);
        }
        _dense = cells <= 4 * entries;
        if (_dense) BuildDense(cells);
        else BuildSparse(entries);
    }

    private void BuildSparse(int entries)
    {
        if (_keys.Length < entries) _keys = new long[Math.Max(entries, _keys.Length * 2)];
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            Range(i, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _keys[n++] = ((long)(z * _nx + x) << 32) | (uint)i;
        }
        // Keys are unique, so the order within a cell is by shape, as in the dense layout.
        Array.Sort(_keys, 0, n);
        _keyCount = n;
    }

    private void BuildDense(int cells)
    {
        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
        if (_cursor.Length < cells) _cursor = new int[cells];
        Array.Clear(_cellStart, 0, cells + 1);

        for (int i = 0; i < _count; i++)
        {
            Range(i, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _cellStart[z * _nx + x + 1]++;
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        int total = _cellStart[cells];
        if (_items.Length < total) _items = new int[Math.Max(total, _items.Length * 2)];
        Array.Copy(_cellStart, _cursor, cells);
        for (int i = 0; i < _count; i++)
        {
            Range(i, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _items[_cursor[z * _nx + x]++] = i;
        }
    }

    private void Range(int i, out int x0, out int z0, out int x1, out int z1)
    {
        ref var b = ref _boxes[i];
        x0 = CellX(b.Min.X);
        z0 = CellZ(b.Min.Z);
        x1 = CellX(b.Max.X);
        z1 = CellZ(b.Max.Z);
    }

    private int CellX(float x) => float.IsNaN(x) ? 0 : (int)Math.Clamp(MathF.Floor((x - _minX) / _cell), 0f, _nx - 1);
    private int CellZ(float z) => float.IsNaN(z) ? 0 : (int)Math.Clamp(MathF.Floor((z - _minZ) / _cell), 0f, _nz - 1);

    /// <summary>Adds the shapes whose boxes overlap <paramref name="box"/>, each once.</summary>
    public void QueryBox(in JBoundingBox box, List<int> into)
    {
        if (_nx == 0) return;
        int mark = NextMark();
        int x0 = CellX(box.Min.X), x1 = CellX(box.Max.X), z0 = CellZ(box.Min.Z), z1 = CellZ(box.Max.Z);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * _nx + x;
                CellEntries(cell, out int from, out int to);
                for (int k = from; k < to; k++)
                {
                    int i = Item(k);
                    if (_stamp[i] == mark) continue;
                    _stamp[i] = mark;
                    if (Overlaps(_boxes[i], box)) into.Add(i);
                }
            }
    }

    /// <summary>Adds the shapes whose boxes the ray (unit <paramref name="d"/>) meets within <paramref name="maxDistance"/>, each once.</summary>
    public void QueryRay(Vector3 o, Vector3 d, float maxDistance, List<int> into)
    {
        if (_nx == 0) return;
        float maxX = _minX + _nx * _cell, maxZ = _minZ + _nz * _cell;
        float t0 = 0f, t1 = maxDistance;
        if (!Clip(o.X, d.X, _minX, maxX, ref t0, ref t1) || !Clip(o.Z, d.Z, _minZ, maxZ, ref t0, ref t1)) return;
        int mark = NextMark();
        var p = o + d * t0;
        int x = CellX(p.X), z = CellZ(p.Z);
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        float nextX = stepX != 0 ? (_minX + (x + (stepX > 0 ? 1 : 0)) * _cell - o.X) / d.X : float.PositiveInfinity;
        float nextZ = stepZ != 0 ? (_minZ + (z + (stepZ > 0 ? 1 : 0)) * _cell - o.Z) / d.Z : float.PositiveInfinity;
        float deltaX = stepX != 0 ? _cell / MathF.Abs(d.X) : float.PositiveInfinity;
        float deltaZ = stepZ != 0 ? _cell / MathF.Abs(d.Z) : float.PositiveInfinity;
        var inverse = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        while (true)
        {
            int cell = z * _nx + x;
            CellEntries(cell, out int from, out int to);
            for (int k = from; k < to; k++)
            {
                int i = Item(k);
                if (_stamp[i] == mark) continue;
                _stamp[i] = mark;
                if (RayMeets(_boxes[i], o, inverse, maxDistance)) into.Add(i);
            }
            if (nextX <= nextZ)
            {
                if (stepX == 0 || nextX > t1) return;
                x += stepX;
                if (x < 0 || x >= _nx) return;
                nextX += deltaX;
            }
            else
            {
                if (nextZ > t1) return;
                z += stepZ;
                if (z < 0 || z >= _nz) return;
                nextZ += deltaZ;
            }
        }
    }

    private void CellEntries(int cell, out int from, out int to)
    {
        if (_dense)
        {
            from = _cellStart[cell];
            to = _cellStart[cell + 1];
            return;
        }
        from = LowerBound((long)cell << 32);
        to = from;
        while (to < _keyCount && (int)(_keys[to] >> 32) == cell) to++;
    }

    private int Item(int k) => _dense ? _items[k] : (int)(uint)_keys[k];

    private int LowerBound(long key)
    {
        int lo = 0, hi = _keyCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_keys[mid] < key) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private int NextMark()
    {
        if (++_mark == int.MaxValue)
        {
            Array.Clear(_stamp);
            _mark = 1;
        }
        return _mark;
    }

    /// <summary>
    /// Narrows the ray's span [<paramref name="t0"/>, <paramref name="t1"/>] to where its coordinate
    /// (origin <paramref name="o"/>, direction <paramref name="d"/>) lies between the bounds; false when nothing is left.
    /// </summary>
    internal static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (d == 0f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    // Slab test; a zero direction component gives infinite slopes, which the comparisons handle.
    private static bool RayMeets(in JBoundingBox box, Vector3 o, Vector3 inverse, float maxDistance)
    {
        float tMin = 0f, tMax = maxDistance;
        if (!Slab(o.X, inverse.X, box.Min.X, box.Max.X, ref tMin, ref tMax)) return false;
        if (!Slab(o.Y, inverse.Y, box.Min.Y, box.Max.Y, ref tMin, ref tMax)) return false;
        return Slab(o.Z, inverse.Z, box.Min.Z, box.Max.Z, ref tMin, ref tMax);
    }

    private static bool Slab(float o, float inverse, float min, float max, ref float tMin, ref float tMax)
    {
        if (float.IsInfinity(inverse)) return o >= min && o <= max;
        float a = (min - o) * inverse, b = (max - o) * inverse;
        if (a > b) (a, b) = (b, a);
        if (a > tMin) tMin = a;
        if (b < tMax) tMax = b;
        return tMin <= tMax;
    }
}
