namespace Vaskelt.Engine.Rendering;

/// <summary>
/// Grows the glyphs of a font atlas by a radius, so a text's outline is one pass over a fattened copy of the
/// atlas instead of many offset copies of the text. Works on the atlas's coverage (one byte a pixel).
/// </summary>
public sealed class OutlineAtlas
{
    private const float Infinity = 1e20f;
    private readonly int _width, _height;
    private readonly byte[] _coverage;
    private readonly float[] _distance;

    public OutlineAtlas(int width, int height, byte[] coverage)
    {
        ArgumentNullException.ThrowIfNull(coverage);
        if (width <= 0 || height <= 0 || coverage.Length != width * height)
            throw new ArgumentException("The coverage must hold width × height bytes.", nameof(coverage));
        _width = width;
        _height = height;
        _coverage = coverage;
        _distance = DistanceToInside(width, height, coverage);
    }

    public int Width => _width;
    public int Height => _height;

    /// <summary>Distance in pixels from a pixel's centre to the nearest pixel at least half covered (0 inside).</summary>
    public float DistanceAt(int x, int y) => _distance[y * _width + x];

    /// <summary>
    /// Coverage of the glyphs grown by <paramref name="radius"/> pixels, with a one-pixel soft rim;
    /// pixels the glyphs already cover keep at least their own coverage.
    /// </summary>
    public byte[] Grow(float radius)
    {
        var result = new byte[_coverage.Length];
        // Inside pixels sit at distance 0 and their neighbours at 1, so the rim starts half a pixel out.
        float edge = Math.Max(0f, radius) + 0.5f;
        for (int i = 0; i < result.Length; i++)
        {
            float grown = Math.Clamp(edge + 0.5f - _distance[i], 0f, 1f) * 255f;
            result[i] = (byte)Math.Max(_coverage[i], (int)(grown + 0.5f));
        }
        return result;
    }

    // Exact Euclidean distance transform: one pass down the columns, then one along the rows
    // (lower envelope of parabolas), so the cost is linear in the number of pixels.
    private static float[] DistanceToInside(int width, int height, byte[] coverage)
    {
        var squared = new float[width * height];
        for (int i = 0; i < squared.Length; i++) squared[i] = coverage[i] >= 128 ? 0f : Infinity;
        int longest = Math.Max(width, height);
        var f = new float[longest];
        var d = new float[longest];
        var v = new int[longest];
        var z = new float[longest + 1];
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++) f[y] = squared[y * width + x];
            Transform(f, height, d, v, z);
            for (int y = 0; y < height; y++) squared[y * width + x] = d[y];
        }
        for (int y = 0; y < height; y++)
        {
            Array.Copy(squared, y * width, f, 0, width);
            Transform(f, width, d, v, z);
            Array.Copy(d, 0, squared, y * width, width);
        }
        for (int i = 0; i < squared.Length; i++) squared[i] = MathF.Sqrt(squared[i]);
        return squared;
    }

    private static void Transform(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = -Infinity;
        z[1] = Infinity;
        for (int q = 1; q < n; q++)
        {
            if (f[q] >= Infinity) continue;
            if (f[v[k]] >= Infinity) { v[k] = q; continue; }
            float s = Intersect(f, q, v[k]);
            while (k > 0 && s <= z[k])
            {
                k--;
                s = Intersect(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = Infinity;
        }
        if (f[v[0]] >= Infinity)
        {
            Array.Fill(d, Infinity, 0, n);
            return;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    private static float Intersect(float[] f, int q, int p) => ((f[q] + q * q) - (f[p] + p * p)) / (2f * q - 2f * p);
}
