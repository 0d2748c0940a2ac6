namespace Vaskelt.Engine.Mathematics;

/// <summary>The engine's global random generator. Tests seed it to make a run repeatable.</summary>
public static class GameRandom
{
    /// <summary>The seed the process started with, so a run can be repeated with <see cref="Seed"/>.</summary>
    public static int StartSeed { get; } = Environment.TickCount;

    [ThreadStatic] private static Random? _threadOverride;
    private static Random _shared = new(StartSeed); // after StartSeed: static fields start in order

    private static Random Current => _threadOverride ?? _shared;

    public static void Seed(int seed) => _shared = new Random(seed);

    /// <summary>Gives the calling thread its own seeded generator until the result is disposed (parallel tests).</summary>
    internal static IDisposable UseSeed(int seed)
    {
        var previous = _threadOverride;
        _threadOverride = new Random(seed);
        return new Restore(previous);
    }

    /// <summary>Integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> - 1.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Current.Next(minInclusive, maxExclusive);

    /// <summary>Float from min to max, both inclusive in practice.</summary>
    public static float Range(float min, float max) => min + (float)Current.NextDouble() * (max - min);

    /// <summary>A seed for a generator of its own, drawn from this one, so the whole run follows from one seed.</summary>
    public static int NextSeed() => Current.Next();

    /// <summary>Float in [0, 1).</summary>
    public static float Value => (float)Current.NextDouble();

    private sealed class Restore(Random? previous) : IDisposable
    {
        public void Dispose() => _threadOverride = previous;
    }
}
