using Vaskelt.Engine.Rendering;

namespace Vaskelt.Engine.Tests;

public class OutlineAtlasTests
{
    private const int Size = 16;

    /// <summary>A 16×16 atlas with one covered pixel at (4, 4) and a half-covered one at (12, 12).</summary>
    private static OutlineAtlas Dots()
    {
        var coverage = new byte[Size * Size];
        coverage[4 * Size + 4] = 255;
        coverage[12 * Size + 12] = 128;
        return new OutlineAtlas(Size, Size, coverage);
    }

    [Theory]
    [InlineData(4, 4, 0f)]
    [InlineData(7, 8, 5f)]     // 3-4-5 from the first dot
    [InlineData(4, 0, 4f)]
    [InlineData(8, 8, 5.657f)] // halfway between the dots, √32 from either
    [InlineData(12, 15, 3f)]   // half coverage counts as inside
    public void Distances_are_exact_euclidean_ones_to_the_nearest_covered_pixel(int x, int y, float expected)
        => Assert.Equal(expected, Dots().DistanceAt(x, y), 3);

    [Fact]
    public void Growing_fills_a_disc_of_the_radius_with_a_soft_rim()
    {
        var grown = Dots().Grow(2f);
        byte At(int x, int y) => grown[y * Size + x];
        Assert.Equal(255, At(4, 4));
        Assert.Equal(255, At(6, 4));      // 2 away
        Assert.Equal(255, At(5, 5));      // 1.41 away
        Assert.InRange(At(6, 5), 1, 254); // 2.24 away: the rim
        Assert.Equal(0, At(7, 4));        // 3 away
        Assert.Equal(0, At(8, 4));        // 4 away
        Assert.Equal(0, At(8, 8));

        // No radius still keeps the glyph's own coverage, and grows nothing beyond the rim.
        var none = Dots().Grow(0f);
        Assert.Equal(255, none[4 * Size + 4]);
        Assert.Equal(0, none[4 * Size + 6]);
    }

    [Fact]
    public void An_empty_atlas_grows_nothing_and_a_wrong_size_is_refused()
    {
        var empty = new OutlineAtlas(8, 4, new byte[32]);
        Assert.All(empty.Grow(3f), b => Assert.Equal(0, b));
        Assert.Throws<ArgumentException>(() => new OutlineAtlas(8, 4, new byte[31]));
    }

    // The grown atlases are uploaded with mipmaps made on a worker: a wrong level size or offset shows as
    // garbled outlines on small text only, so the layout is checked here.
    [Theory]
    [InlineData(16, 16, 5)]
    [InlineData(8, 2, 4)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 1, 1)]
    public void Mipmap_levels_follow_each_other_down_to_one_pixel_each_a_box_average(int width, int height, int levels)
    {
        var grown = RaylibFontCache.WithMipmaps(width, height, (pixels, i) =>
        {
            pixels[i * 2] = 255;
            pixels[i * 2 + 1] = (byte)(i % width < (width + 1) / 2 ? 200 : 0);   // left half covered
        });

        Assert.Equal(levels, grown.Levels);
        int expected = 0;
        for (int w = width, h = height, l = 0; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += w * h;
        Assert.Equal(expected * 2, grown.Pixels.Length);
        if (levels == 1) return;

        // Level 1 starts right after level 0 and its first pixel averages a covered 2×2 block; the next
        // level's last pixel averages covered and empty ones; every grey value stays white.
        int at = width * height * 2;
        Assert.Equal(200, grown.Pixels[at + 1]);
        Assert.InRange(grown.Pixels[^1], 1, 199);
        for (int i = 0; i < grown.Pixels.Length; i += 2) Assert.Equal(255, grown.Pixels[i]);
    }

    [Fact]
    public void A_grown_atlas_with_mipmaps_keeps_the_grown_coverage_as_its_first_level()
    {
        var atlas = Dots();
        var alpha = atlas.Grow(2f);
        var grown = RaylibFontCache.GrowWithMipmaps(atlas, 2f);
        for (int i = 0; i < alpha.Length; i++) Assert.Equal(alpha[i], grown.Pixels[i * 2 + 1]);
    }
}
