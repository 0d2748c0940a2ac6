using System.Numerics;
using Vaskelt.Engine.Rendering;

namespace Content.Tracks;

/// <summary>
/// The land of a location: a height field round the track, flat under the road and its verges, with the
/// theme's relief, craters and a ring of hills at the edge. Fine cells near the track, coarser ones far out.
/// </summary>
internal sealed class TerrainField
{
    /// <summary>Fine cell size near the track.</summary>
    public const float Cell = 4.5f;

    /// <summary>How far the land reaches from the track's middle (the cameras never see its edge).</summary>
    public const float Reach = 260f;

    /// <summary>Beyond the road's edge the land stays flat this far, then eases into its relief over <see cref="Blend"/>.</summary>
    public const float FlatVerge = 6.5f;
    public const float Blend = 10f;

    private readonly TrackGeometry _track;
    private readonly TrackTheme _theme;
    private readonly int _seed;
    private readonly List<(Vector2 Center, float Radius, float Depth)> _craters = [];
    private readonly Vector2 _innerHalf;

    public TerrainField(TrackGeometry track, TrackTheme theme, int seed)
    {
        _track = track;
        _theme = theme;
        _seed = seed;
        _innerHalf = (track.BoundsMax - track.BoundsMin) * 0.5f + new Vector2(32f);
        var rng = new Random(seed);
        for (int tries = 0; _craters.Count < theme.Craters && tries < 400; tries++)
        {
            float r = theme.CraterRadius * (0.6f + (float)rng.NextDouble() * 0.8f);
            float reach = tries < 200 ? 0.7f : 1f;
            var c = track.Center + new Vector2((float)(rng.NextDouble() * 2 - 1) * _innerHalf.X * reach, (float)(rng.NextDouble() * 2 - 1) * _innerHalf.Y * reach);
            if (track.DistanceToRoad(c.X, c.Y, out _) < track.HalfWidth + FlatVerge + r) continue;
            if (_craters.Any(k => Vector2.Distance(k.Center, c) < k.Radius + r + 2f)) continue;
            _craters.Add((c, r, r * 0.3f));
        }
    }

    public IReadOnlyList<(Vector2 Center, float Radius, float Depth)> Craters => _craters;

    /// <summary>Height of the land at (x, z).</summary>
    public float Height(float x, float z)
    {
        float d = _track.DistanceToRoad(x, z, out float roadY);
        float s = Noise.SmoothStep(_track.HalfWidth + FlatVerge, _track.HalfWidth + FlatVerge + Blend, d);
        return s <= 0f ? roadY : Noise.Lerp(roadY, Natural(x, z), s);
    }

    /// <summary>The land as the theme shapes it, before the road flattens it.</summary>
    public float Natural(float x, float z)
    {
        float h = _theme.Relief * Noise.Relief(x, z, _theme.ReliefScale, _seed);
        if (_theme.Dunes > 0f)
        {
            float warp = 6f * Noise.Relief(x, z, 40f, _seed + 5);
            float ridge = 0.5f + 0.5f * MathF.Sin((x * 0.55f + z * 0.83f + warp) * 0.16f);
            h += _theme.Dunes * ridge * ridge - _theme.Dunes * 0.3f;
        }
        foreach (var (center, radius, depth) in _craters)
        {
            float r = Vector2.Distance(new Vector2(x, z), center) / radius;
            if (r > 1.8f) continue;
            float bowl = r < 1f ? -depth * (1f - r * r) : 0f;
            float rim = depth * 0.45f * MathF.Exp(-(r - 1f) * (r - 1f) / 0.08f);
            h += bowl + rim;
        }
        if (_theme.FarHills > 0f)
        {
            var c = _track.Center;
            float outside = MathF.Max(MathF.Abs(x - c.X) - _innerHalf.X, MathF.Abs(z - c.Y) - _innerHalf.Y);
            float rise = Noise.SmoothStep(25f, 140f, outside);
            if (rise > 0f) h += rise * _theme.FarHills * (0.45f + 1.1f * Noise.Value(x / 55f, z / 55f, _seed + 9));
        }
        return h;
    }

    /// <summary>Grid lines along one axis: fine over the track, growing coarser out to the reach.</summary>
    private static List<float> Axis(float center, float innerHalf)
    {
        int fine = (int)MathF.Ceiling(innerHalf / Cell);
        var right = new List<float>();
        for (int i = 0; i <= fine; i++) right.Add(i * Cell);
        float pos = fine * Cell, step = Cell;
        while (pos < Reach)
        {
            step *= 1.5f;
            pos = MathF.Min(Reach, pos + step);
            right.Add(pos);
        }
        var axis = new List<float>(right.Count * 2);
        for (int i = right.Count - 1; i > 0; i--) axis.Add(center - right[i]);
        foreach (var r in right) axis.Add(center + r);
        return axis;
    }

    /// <summary>The visible mesh (flat-shaded, coloured per cell) and the collider's grid lines and heights (row by row along Z).</summary>
    public (Mesh Mesh, float[] Xs, float[] Zs, float[] Heights) Build()
    {
        var c = _track.Center;
        var xs = Axis(c.X, _innerHalf.X);
        var zs = Axis(c.Y, _innerHalf.Y);
        int nx = xs.Count, nz = zs.Count;
        var vertices = new Vector3[nx * nz];
        for (int j = 0; j < nz; j++)
        for (int i = 0; i < nx; i++)
            vertices[j * nx + i] = new Vector3(xs[i], Height(xs[i], zs[j]), zs[j]);

        var builder = new MeshBuilder();
        var ground = _theme.Terrain;
        var accent = _theme.TerrainAccent;
        for (int j = 0; j < nz - 1; j++)
        for (int i = 0; i < nx - 1; i++)
        {
            int a = j * nx + i, b = (j + 1) * nx + i, cc = (j + 1) * nx + i + 1, d = j * nx + i + 1;
            // Alternate the diagonal so the low-poly facets do not all lean one way (the collider splits its cells alike).
            bool flip = ((i + j) & 1) == 0;
            var (t0, t1) = flip ? ((a, b, cc), (a, cc, d)) : ((a, b, d), (b, cc, d));
            foreach (var (p, q, r) in new[] { t0, t1 })
            {
                var centroid = (vertices[p] + vertices[q] + vertices[r]) / 3f;
                builder.AddTriangle(vertices[p], vertices[q], vertices[r], Shade(centroid, ground, accent));
            }
        }
        var heights = new float[vertices.Length];
        for (int v = 0; v < vertices.Length; v++) heights[v] = vertices[v].Y;
        return (builder.Build("terrain"), xs.ToArray(), zs.ToArray(), heights);
    }

    private Color Shade(Vector3 p, Color ground, Color accent)
    {
        float t = Noise.Value(p.X / 9f, p.Z / 9f, _seed + 3) * 0.85f + Noise.Hash((int)MathF.Floor(p.X * 2f), (int)MathF.Floor(p.Z * 2f), _seed) * 0.15f;
        t = Noise.SmoothStep(0.35f, 0.8f, t);
        // Hollows (craters) take the darker tone.
        float natural = Natural(p.X, p.Z);
        if (_theme.Craters > 0 && natural < -0.4f) t = MathF.Max(t, 0.9f);
        return Color.Lerp(ground, accent, t * 0.85f);
    }
}
