/*
 * Checks the sprite rasteriser, the mipmap chain and the paint job by working out the same results
 * in a slower, plainer way. A fixed set of drawings, built by kind name, feeds both the rasteriser
 * comparison and the paint job test. The reference renderer covers and blends on its own but ends
 * in the rasteriser's Resolve, so only coverage and blending are checked independently. The mipmap
 * test recomputes each level from the one above it in the shared pixel array.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.UI;
using Rect = Vaskelt.Engine.Rendering.Rect;

namespace Vaskelt.Engine.Tests;

public class SpritePaintingTests
{
    /// <summary>Every pixel of a triangle's bounding box tested, with the same blend: what the span walk must match.</summary>
    private static byte[] ReferenceRender(SpriteDrawing drawing)
    {
        // All work is done at the supersampled size: with a supersample of 2, a 40 by 24 drawing
        // becomes 80 by 48. The buffer holds four floats a pixel, premultiplied by alpha, and
        // starts fully transparent.
        int ss = drawing.Supersample, w = drawing.Width * ss, h = drawing.Height * ss;
        var acc = new float[w * h * 4];
        var v = drawing.Vertices;
        // Twice the signed area of the triangle a, b, p; the sign tells on which side of the line
        // p lies. For (0,0), (4,0), (0,3) it is 4 * 3 - 0 * 0 = 12.
        static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        // Three vertices in a row make a triangle, and list order is paint order, since later ones
        // blend over earlier ones.
        for (int t = 0; t + 2 < v.Count; t += 3)
        {
            var (a, b, c) = (v[t], v[t + 1], v[t + 2]);
            var p0 = a.Position * ss; var p1 = b.Position * ss; var p2 = c.Position * ss;
            float area = Edge(p0, p1, p2);
            // A triangle with almost no area would make the reciprocal below blow up.
            if (MathF.Abs(area) < 1e-6f) continue;
            // Dividing by the signed area makes the weights positive inside for either winding,
            // and they add up to 1.
            float inv = 1f / area;
            // Visits the whole canvas, not only the triangle's box; pixels outside fail the weight
            // test.
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(p1, p2, p) * inv, w1 = Edge(p2, p0, p) * inv, w2 = Edge(p0, p1, p) * inv;
                // A weight of exactly zero counts as inside, so a sample on an edge shared by two
                // triangles is painted by both. The span walk must treat edges the same way.
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float al = a.Color.A * w0 + b.Color.A * w1 + c.Color.A * w2;
                int i = (y * w + x) * 4;
                float k = 1f - al;
                // Interpolates the straight colour, then multiplies by alpha once. White at alpha
                // 0.5 over opaque black gives 1 * 0.5 + 0 * 0.5 = 0.5, and alpha 0.5 + 1 * 0.5 =
                // 1.
                acc[i] = (a.Color.R * w0 + b.Color.R * w1 + c.Color.R * w2) * al + acc[i] * k;
                acc[i + 1] = (a.Color.G * w0 + b.Color.G * w1 + c.Color.G * w2) * al + acc[i + 1] * k;
                acc[i + 2] = (a.Color.B * w0 + b.Color.B * w1 + c.Color.B * w2) * al + acc[i + 2] * k;
                acc[i + 3] = al + acc[i + 3] * k;
            }
        }
        var bytes = new byte[w * h * 4];
        // Adding a half before the cut rounds to nearest: 0.5 * 255 + 0.5 = 128.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)(acc[i] * 255f + 0.5f), 0, 255);
        return SpriteRasterizer.Resolve(drawing, bytes, flipped: false);
    }

    /// <summary>
    /// Each name needs a case in Make; without one the drawing comes back with nothing painted on
    /// it.
    /// </summary>
    private static readonly string[] Kinds = ["shapes", "slivers", "random", "off the edges"];

    public static TheoryData<string> Drawings => new(Kinds);

    private static SpriteDrawing Make(string kind)
    {
        var p = new SpritePainter(40, 24);
        var white = Color.White;
        switch (kind)
        {
            case "shapes":
                p.RoundedRect(new Rect(1, 1, 38, 22), 9, Color.FromHex("#3366CC"), Color.FromHex("#112244"));
                p.Circle(new Vector2(12, 12), 7.3f, white.WithAlpha(0.5f));
                p.Star(new Vector2(28, 12), 9, 4, 5, Color.FromHex("#FFD23F"));
                p.RoundedFrame(new Rect(3, 3, 34, 18), 6, 2, Color.FromHex("#101010"));
                break;
            case "slivers":
                // Nearly level and nearly upright edges, where a span worked out from the edge slopes can go wrong.
                p.Triangle(new Vector2(0, 5), new Vector2(40, 5.02f), new Vector2(0, 5.9f), white);
                p.Triangle(new Vector2(20, 0), new Vector2(20.01f, 24), new Vector2(21.3f, 12), white.WithAlpha(0.7f));
                // At a supersample of 4 the corner 2.125 becomes 8.5, a sample centre, so both
                // straight edges run exactly through samples.
                p.Triangle(new Vector2(2.125f, 2.125f), new Vector2(30.125f, 2.125f), new Vector2(2.125f, 20.125f), Color.FromHex("#C03030"));
                p.Line(new Vector2(1, 23), new Vector2(39, 1), 0.3f, white);
                break;
            case "random":
                // The fixed seed repeats the same picture on each run. Points reach 2 units past
                // each side, and the order of the calls to the generator decides the shapes.
                var rng = new Random(7);
                for (int i = 0; i < 60; i++)
                {
                    Vector2 Pt() => new((float)rng.NextDouble() * 44 - 2, (float)rng.NextDouble() * 28 - 2);
                    var col = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
                    p.Triangle(Pt(), Pt(), Pt(), col, white.WithAlpha(0.3f), col);
                }
                break;
            case "off the edges":
                // All three corners lie outside the canvas, and the circle is centred on a canvas
                // corner, so spans must be clipped.
                p.Triangle(new Vector2(-30, -10), new Vector2(70, 12), new Vector2(-5, 60), Color.FromHex("#22AA44"));
                p.Circle(new Vector2(40, 0), 12, white.WithAlpha(0.8f));
                break;
        }
        return p.Drawing;
    }

    [Theory]
    [MemberData(nameof(Drawings))]
    public void Span_rasteriser_paints_exactly_the_pixels_of_the_full_box_test(string kind)
    {
        var drawing = Make(kind);
        // Compares bytes with no tolerance, so a change to the blend or its rounding has to be
        // made in both renderers.
        Assert.Equal(ReferenceRender(drawing), SpriteRasterizer.Render(drawing));
    }

    /// <summary>
    /// Each side halves, rounded down but never below 1, until both are 1: 5 by 3 gives 2 by 1,
    /// then 1 by 1.
    /// </summary>
    [Theory]
    // width, height -> size of every level, largest first
    [InlineData(4, 4, new[] { 4, 4, 2, 2, 1, 1 })]
    [InlineData(5, 3, new[] { 5, 3, 2, 1, 1, 1 })]
    [InlineData(1, 6, new[] { 1, 6, 1, 3, 1, 1 })]
    [InlineData(1, 1, new[] { 1, 1 })]
    public void Mipmap_chain_holds_every_level_each_the_average_of_the_one_above(int width, int height, int[] sizes)
    {
        var rgba = new byte[width * height * 4];
        // In buffers this small all the values differ, so a swapped pixel or channel shows.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 % 251);
        var texture = Texture.FromPixelsWithMipmaps(width, height, rgba);
        var chain = texture.Mipmaps!;

        Assert.Equal(sizes.Length / 2, chain.Levels);
        int total = 0;
        for (int l = 0; l < sizes.Length; l += 2) total += sizes[l] * sizes[l + 1];
        // For 4 by 4 that is 16 + 4 + 1 = 21 pixels, 84 bytes, with no gaps between levels.
        Assert.Equal(total * 4, chain.Pixels.Length);
        Assert.Same(chain.Pixels, texture.Pixels);
        Assert.Equal(rgba, chain.Pixels[..rgba.Length]);

        // Each level from the one above it: a 2×2 box, clamped at an odd edge, rounded to nearest.
        int from = 0;
        for (int l = 2; l < sizes.Length; l += 2)
        {
            int w = sizes[l - 2], h = sizes[l - 1], nw = sizes[l], nh = sizes[l + 1];
            int to = from + w * h * 4;
            for (int y = 0; y < nh; y++)
            for (int x = 0; x < nw; x++)
            for (int c = 0; c < 4; c++)
            {
                // The clamp acts only where a side is already 1: in the 1 by 6 case column 0
                // counts twice. At width 5 the reads stop at column 3, so the last column has no
                // part in the next level.
                int At(int px, int py) => chain.Pixels[from + (Math.Min(py, h - 1) * w + Math.Min(px, w - 1)) * 4 + c];
                int sum = At(2 * x, 2 * y) + At(2 * x + 1, 2 * y) + At(2 * x, 2 * y + 1) + At(2 * x + 1, 2 * y + 1);
                Assert.Equal((sum + 2) / 4, chain.Pixels[to + (y * nw + x) * 4 + c]);
            }
            from = to;
        }

        // New pixels drop the levels made from the old ones: the driver makes them again.
        texture.SetPixels(new byte[width * height * 4]);
        Assert.Null(texture.Mipmaps);
    }

    [Fact]
    public void Paint_job_gives_each_drawing_its_pixels_in_order_and_the_caller_can_do_all_of_it()
    {
        var drawings = Kinds.Select(Make).ToList();
        // No workers: what a machine whose pool threads are all busy gets, and the same code the workers run.
        var job = SpritePaintJob.Start(drawings, workers: 0);
        // With no workers nothing is painted until Help is called, which makes the unfinished
        // state certain here.
        Assert.False(job.IsDone);
        Assert.Throws<InvalidOperationException>(() => job.TextureOf(0));

        // No time left still paints one; then each call paints at least one while any is left.
        Assert.True(job.Help(TimeSpan.Zero));
        Assert.False(job.IsDone);
        // One drawing was painted above, so these calls finish the rest, and the next has nothing
        // left to do and returns false.
        for (int i = 1; i < drawings.Count; i++) Assert.True(job.Help(TimeSpan.Zero));
        Assert.False(job.Help(TimeSpan.Zero));

        Assert.True(job.IsDone);
        for (int i = 0; i < drawings.Count; i++)
        {
            var texture = job.TextureOf(i);
            Assert.Equal((drawings[i].OutputWidth, drawings[i].OutputHeight), (texture.Width, texture.Height));
            var expected = SpriteRasterizer.Render(drawings[i]);
            // The smaller levels follow the full-size pixels in the same array, so only the front
            // part is compared. The drawings share one canvas size, so it is the pixels that prove
            // the order.
            Assert.Equal(expected, texture.Pixels![..expected.Length]);
            Assert.NotNull(texture.Mipmaps);
        }
    }
}
