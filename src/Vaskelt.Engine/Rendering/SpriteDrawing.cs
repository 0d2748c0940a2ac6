using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vaskelt.Engine.Rendering;

/// <summary>One corner of a sprite triangle: position in design pixels (top-left origin) and a straight-alpha colour.</summary>
public readonly record struct SpriteVertex(Vector2 Position, Color Color);

/// <summary>
/// A picture described as coloured triangles, painted back to front, to be turned into a texture by a
/// backend. It is rasterised at <see cref="Supersample"/> times its design size and reduced to
/// <see cref="OutputScale"/> times: hard-edged triangles come out smooth.
/// </summary>
public sealed class SpriteDrawing
{
    public SpriteDrawing(int width, int height, int supersample = 4, int outputScale = 2)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (supersample < 1 || outputScale < 1 || supersample % outputScale != 0)
            throw new ArgumentException("The supersampling factor must be a multiple of the output scale.", nameof(supersample));
        Width = width;
        Height = height;
        Supersample = supersample;
        OutputScale = outputScale;
    }

    public int Width { get; }
    public int Height { get; }
    public int Supersample { get; }
    public int OutputScale { get; }
    public int OutputWidth => Width * OutputScale;
    public int OutputHeight => Height * OutputScale;

    /// <summary>Triangles as consecutive triples.</summary>
    public List<SpriteVertex> Vertices { get; } = new(256);

    public int TriangleCount => Vertices.Count / 3;
}

/// <summary>Turns sprite drawings into pixels on the CPU, and the shared last step of every backend.</summary>
public static class SpriteRasterizer
{
    // The loops here run at start-up, on worker threads, before the runtime would have optimised them:
    // they are compiled optimised from the first call.

    /// <summary>Rasterises on the CPU: the same result as a window's render textures.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Render(SpriteDrawing drawing)
    {
        int ss = drawing.Supersample;
        int w = drawing.Width * ss, h = drawing.Height * ss;
        int size = w * h * 4;
        // Kept per thread: a fresh pair of buffers for every sprite cost more in zeroed pages and collections
        // than the painting itself when the sprites are painted side by side.
        var acc = _accumulator is { } kept && kept.Length >= size ? kept : _accumulator = new float[size]; // premultiplied RGBA
        var bytes = _bytes is { } keptBytes && keptBytes.Length >= size ? keptBytes : _bytes = new byte[size];
        Array.Clear(acc, 0, size);
        var v = drawing.Vertices;
        for (int t = 0; t + 2 < v.Count; t += 3)
            FillTriangle(acc, w, h, ss, v[t], v[t + 1], v[t + 2]);
        for (int i = 0; i < size; i++) bytes[i] = (byte)Math.Clamp((int)(acc[i] * 255f + 0.5f), 0, 255);
        return Resolve(drawing, bytes.AsSpan(0, size), flipped: false);
    }

    [ThreadStatic] private static float[]? _accumulator;
    [ThreadStatic] private static byte[]? _bytes;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FillTriangle(float[] acc, int w, int h, int ss, SpriteVertex a, SpriteVertex b, SpriteVertex c)
    {
        var p0 = a.Position * ss; var p1 = b.Position * ss; var p2 = c.Position * ss;
        float area = Edge(p0, p1, p2);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        float inv = 1f / area;
        for (int y = y0; y <= y1; y++)
        {
            // Each weight is linear along the row: only the span where all three can be positive is
            // visited (widened by a pixel, the exact test below still decides), not the whole box.
            float py = y + 0.5f;
            float from = x0, to = x1;
            if (!Narrow(p1, p2, py, inv, ref from, ref to) || !Narrow(p2, p0, py, inv, ref from, ref to) || !Narrow(p0, p1, py, inv, ref from, ref to))
                continue;
            int xs = Math.Max(x0, (int)MathF.Floor(from) - 1), xe = Math.Min(x1, (int)MathF.Ceiling(to) + 1);
            for (int x = xs; x <= xe; x++)
            {
                var p = new Vector2(x + 0.5f, py);
                float w0 = Edge(p1, p2, p) * inv, w1 = Edge(p2, p0, p) * inv, w2 = Edge(p0, p1, p) * inv;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float r = a.Color.R * w0 + b.Color.R * w1 + c.Color.R * w2;
                float g = a.Color.G * w0 + b.Color.G * w1 + c.Color.G * w2;
                float bl = a.Color.B * w0 + b.Color.B * w1 + c.Color.B * w2;
                float al = a.Color.A * w0 + b.Color.A * w1 + c.Color.A * w2;
                int i = (y * w + x) * 4;
                float k = 1f - al;
                acc[i] = r * al + acc[i] * k;
                acc[i + 1] = g * al + acc[i + 1] * k;
                acc[i + 2] = bl * al + acc[i + 2] * k;
                acc[i + 3] = al + acc[i + 3] * k;
            }
        }
    }

    /// <summary>
    /// Narrows [from, to] (pixel columns) to where the weight of edge a→b is not negative on the row through
    /// <paramref name="py"/>; false when no column is left.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Narrow(Vector2 a, Vector2 b, float py, float inv, ref float from, ref float to)
    {
        // weight(px) = (slope * px + offset) * inv, with px the pixel's centre (x + 0.5).
        float slope = -(b.Y - a.Y) * inv;
        float offset = ((b.X - a.X) * (py - a.Y) + (b.Y - a.Y) * a.X) * inv;
        // Nearly level along the row: no narrowing, the exact test decides.
        if (MathF.Abs(slope) < 1e-6f) return offset >= -1e-3f;
        float edge = -offset / slope - 0.5f;
        if (slope > 0) from = MathF.Max(from, edge);
        else to = MathF.Min(to, edge);
        return from <= to + 2f;
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>
    /// From premultiplied RGBA at the supersampled size (rows from the top, or from the bottom when
    /// <paramref name="flipped"/>, as render textures read back) to straight-alpha RGBA at the output size.
    /// Transparent pixels take their neighbours' colour so mipmaps do not darken the edges.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Resolve(SpriteDrawing drawing, ReadOnlySpan<byte> premultiplied, bool flipped)
    {
        int factor = drawing.Supersample / drawing.OutputScale;
        int sw = drawing.Width * drawing.Supersample, sh = drawing.Height * drawing.Supersample;
        int ow = drawing.OutputWidth, oh = drawing.OutputHeight;
        var outPixels = new byte[ow * oh * 4];
        float norm = 1f / (factor * factor);
        for (int oy = 0; oy < oh; oy++)
        for (int ox = 0; ox < ow; ox++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int dy = 0; dy < factor; dy++)
            {
                int sy = oy * factor + dy;
                int row = flipped ? sh - 1 - sy : sy;
                int baseIndex = (row * sw + ox * factor) * 4;
                for (int dx = 0; dx < factor; dx++)
                {
                    int i = baseIndex + dx * 4;
                    r += premultiplied[i]; g += premultiplied[i + 1]; b += premultiplied[i + 2]; a += premultiplied[i + 3];
                }
            }
            int o = (oy * ow + ox) * 4;
            a *= norm;
            if (a < 0.5f) continue;
            outPixels[o] = ToByte(r * norm * 255f / a);
            outPixels[o + 1] = ToByte(g * norm * 255f / a);
            outPixels[o + 2] = ToByte(b * norm * 255f / a);
            outPixels[o + 3] = ToByte(a);
        }
        Dilate(outPixels, ow, oh, passes: 4);
        return outPixels;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Dilate(byte[] px, int w, int h, int passes)
    {
        var filled = new bool[w * h];
        for (int i = 0; i < filled.Length; i++) filled[i] = px[i * 4 + 3] > 0;
        var next = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (filled[i]) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                    int j = ny * w + nx;
                    if (!filled[j]) continue;
                    r += px[j * 4]; g += px[j * 4 + 1]; b += px[j * 4 + 2]; n++;
                }
                if (n == 0) continue;
                px[i * 4] = (byte)(r / n); px[i * 4 + 1] = (byte)(g / n); px[i * 4 + 2] = (byte)(b / n);
                next.Add(i);
            }
            if (next.Count == 0) break;
            foreach (var i in next) filled[i] = true;
        }
    }
}
