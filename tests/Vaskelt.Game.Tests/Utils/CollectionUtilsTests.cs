/*
 * Checks the list and sequence helpers: shuffling, random picks, a predicate search and a test for
 * the first item. The shuffle tests install their own generator and get the old state back when
 * the using declaration is disposed at the end of the test, while the random pick is seeded
 * through the game's global generator. Helpers that take a sequence are run on a real collection
 * and on the lazy iterator from Yield, so both kinds of input must give the same answer.
 */
using Sources.Utils;
using Vaskelt.Engine.Mathematics;

namespace Vaskelt.Game.Tests.Utils;

public class CollectionUtilsTests
{
    /// <summary>Answers each draw from a script and records the bounds it was asked for.</summary>
    private sealed class ScriptedRandom(params int[] answers) : Random
    {
        /// <summary>
        /// Position of the next answer. A draw past the end of the script throws, so a surplus draw
        /// fails the test by itself.
        /// </summary>
        private int _next;
        public List<int> Bounds { get; } = [];

        /// <summary>
        /// Only this overload is scripted; a shuffle drawing through another one would leave Bounds
        /// empty and fail the assertions on it.
        /// </summary>
        public override int Next(int maxValue)
        {
            Bounds.Add(maxValue);
            return answers[_next++];
        }
    }

    [Fact]
    public void Shuffle_of_one_or_no_element_draws_nothing()
    {
        var random = new ScriptedRandom();
        using var _ = CollectionUtils.UseShuffleGenerator(random);
        var one = new List<string> { "only" };
        one.Shuffle();
        new List<int>().Shuffle();
        Assert.Equal(["only"], one);
        Assert.Empty(random.Bounds);
    }

    [Fact]
    public void Shuffle_swaps_from_the_end_with_one_draw_per_position()
    {
        // Each answer must lie below the bound it meets: 0 under 4, 0 under 3, 1 under 2. The last
        // remaining position needs no draw.
        var random = new ScriptedRandom(0, 0, 1);
        using var _ = CollectionUtils.UseShuffleGenerator(random);
        var list = new List<char> { 'a', 'b', 'c', 'd' };
        list.Shuffle();
        // k=0 swaps 0 and 3 (d b c a), k=0 swaps 0 and 2 (c b d a), k=1 swaps 1 with itself.
        Assert.Equal(['c', 'b', 'd', 'a'], list);
        Assert.Equal([4, 3, 2], random.Bounds);
    }

    [Fact]
    public void Shuffle_reaches_every_order_about_equally_often()
    {
        // The fixed seed makes the counts repeatable. Three items have 6 orders, so 6000 runs give
        // about 1000 each, and the range allows 15 percent either way.
        using var _ = CollectionUtils.UseShuffleGenerator(new Random(1234));
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 6000; i++)
        {
            var list = new[] { 1, 2, 3 };
            list.Shuffle();
            var key = string.Concat(list);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void Random_element_uses_the_global_generator_and_reaches_every_element()
    {
        var list = new[] { "a", "b", "c", "d" };
        var first = new List<string>();
        var second = new List<string>();
        // Equal sequences from equal seeds show that the picks come from the seeded generator.
        // With 400 picks among four items, about 100 of each are expected.
        using (GameRandom.UseSeed(42)) for (int i = 0; i < 400; i++) first.Add(list.GetRandomElement());
        using (GameRandom.UseSeed(42)) for (int i = 0; i < 400; i++) second.Add(list.GetRandomElement());
        Assert.Equal(first, second);
        Assert.All(list, item => Assert.InRange(first.Count(x => x == item), 60, 140));
    }

    [Fact]
    public void Random_element_of_an_empty_list_is_an_error() =>
        Assert.Throws<ArgumentException>(() => Array.Empty<int>().GetRandomElement());

    [Fact]
    public void Contains_stops_at_the_first_match()
    {
        // The match sits second and again fourth, so exactly two predicate calls prove that the
        // search ends at the first hit.
        foreach (var sequence in new IEnumerable<int>[] { new List<int> { 1, 5, 7, 5 }, Yield(1, 5, 7, 5) })
        {
            int calls = 0;
            Assert.True(sequence.Contains(x => { calls++; return x == 5; }));
            Assert.Equal(2, calls);
            Assert.False(sequence.Contains(x => x > 10));
        }
    }

    /// <summary>
    /// The empty row asks for 0, the default of int, so an empty sequence must not pass off a
    /// default value as its first item; the last row shows that a real 0 does count.
    /// </summary>
    public static TheoryData<int[], int, bool> FirstCases => new()
    {
        { [], 0, false },
        { [3, 4], 3, true },
        { [3, 4], 4, false },
        { [0], 0, true },
    };

    [Theory]
    [MemberData(nameof(FirstCases))]
    public void IsFirst_for_lists_and_lazy_sequences(int[] items, int item, bool expected)
    {
        Assert.Equal(expected, items.IsFirst(item));
        Assert.Equal(expected, Yield(items).IsFirst(item));
    }

    [Fact]
    public void IsFirst_uses_the_items_own_equality()
    {
        // Builds a separate instance with equal characters, so a comparison by reference would
        // fail here.
        var first = new string('x', 2);
        Assert.True(new[] { first }.IsFirst(new string('x', 2)));
    }

    /// <summary>
    /// An iterator offers neither a count nor an indexer, which forces the helpers to enumerate.
    /// </summary>
    private static IEnumerable<int> Yield(params int[] items)
    {
        foreach (var item in items) yield return item;
    }
}
