using System.Diagnostics;
using Vaskelt.Fuzz;

namespace Vaskelt.Benchmarks;

/// <summary>The long run of the data fuzzer: the figures for the reliability notes.</summary>
public static class DataFuzzReport
{
    public static int Run(string[] args)
    {
        int inputs = args.Length > 1 ? int.Parse(args[1]) : 10_000;
        int seed = args.Length > 2 ? int.Parse(args[2]) : 20261224;
        // Thousands of warnings are the point of the run; only the tallies are shown.
        var clock = Stopwatch.StartNew();
        var tables = DataFuzzer.FuzzTables(inputs, seed);
        Report("Tables", tables, clock);
        clock.Restart();
        var locations = DataFuzzer.FuzzLocations(inputs, seed, maxBuilds: int.MaxValue);
        Report("Location files", locations, clock);
        return tables.Clean && locations.Clean && tables.SlowInputs == 0 && locations.SlowInputs == 0 ? 0 : 1;
    }

    private static void Report(string what, FuzzTally tally, Stopwatch clock)
    {
        Console.WriteLine($"{what}: {tally} in {clock.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine("  by kind: " + string.Join(", ", tally.Kinds.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")));
        foreach (var failure in tally.Failures) Console.WriteLine("  " + failure);
    }
}
