using Vaskelt.Engine.Mathematics;

namespace Sources.Utils;

/// <summary>Random picks, shuffles and small sequence tests. Main thread only (the shuffle generator is not shared-safe).</summary>
public static class CollectionUtils
{
    private static Random _generator = new(GameRandom.NextSeed());
    [ThreadStatic] private static Random? _threadGenerator;

    private static Random Generator => _threadGenerator ?? _generator;

    /// <summary>Makes <see cref="Shuffle{T}"/> repeatable from here on.</summary>
    public static void SeedShuffle(int seed) => _generator = new Random(seed);

    /// <summary>
    /// Shuffles on the calling thread use <paramref name="generator"/> until the result is disposed,
    /// so parallel tests can seed it or count its draws without touching each other.
    /// </summary>
    internal static IDisposable UseShuffleGenerator(Random generator)
    {
        var previous = _threadGenerator;
        _threadGenerator = generator;
        return new Restore(previous);
    }

    private sealed class Restore(Random? previous) : IDisposable
    {
        public void Dispose() => _threadGenerator = previous;
    }

    /// <summary>A uniformly chosen element, drawn by the engine's global generator. The list must not be empty.</summary>
    public static T GetRandomElement<T>(this IReadOnlyList<T> list)
    {
        if (list.Count == 0) throw new ArgumentException("Cannot pick from an empty list.", nameof(list));
        return list[GameRandom.Range(0, list.Count)];
    }

    /// <summary>In-place Fisher–Yates shuffle from the end; a list of one element draws nothing.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var generator = Generator;
        int m = list.Count;
        while (m > 1)
        {
            int k = generator.Next(m);
            m--;
            (list[k], list[m]) = (list[m], list[k]);
        }
    }

    /// <summary>True when some element satisfies <paramref name="predicate"/>; stops at the first match.</summary>
    public static bool Contains<T>(this IEnumerable<T> sequence, Func<T, bool> predicate)
    {
        if (sequence is IReadOnlyList<T> list)
        {
            // Indexing avoids boxing a list enumerator on per-frame paths.
            for (int i = 0; i < list.Count; i++)
                if (predicate(list[i])) return true;
            return false;
        }
        foreach (var element in sequence)
            if (predicate(element)) return true;
        return false;
    }

    /// <summary>True when the sequence has a first element and <paramref name="item"/> equals it.</summary>
    public static bool IsFirst<T>(this IEnumerable<T> sequence, T item)
    {
        if (sequence is IReadOnlyList<T> list)
            return list.Count > 0 && EqualityComparer<T>.Default.Equals(item, list[0]);
        using var enumerator = sequence.GetEnumerator();
        return enumerator.MoveNext() && EqualityComparer<T>.Default.Equals(item, enumerator.Current);
    }
}
