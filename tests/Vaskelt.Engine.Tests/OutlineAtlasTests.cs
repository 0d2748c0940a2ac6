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
}
