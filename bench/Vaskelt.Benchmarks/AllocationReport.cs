namespace Vaskelt.Benchmarks;

/// <summary>
/// "allocations [frames] [plain|combat]": steps the composed game headless for many frames (spawns, deaths,
/// finishes, fly-off texts and autosaves among them) and prints the bytes the main thread allocated a frame.
/// </summary>
public static class AllocationReport
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 36_000;
        bool combat = args.Length <= 2 || args[2] != "plain";
        Action step;
        Action cleanup;
        if (combat)
        {
            var bench = new CombatFrameBenchmarks();
            bench.Setup();
            step = bench.WholeFrame;
            cleanup = bench.Cleanup;
        }
        else
        {
            var bench = new FrameBenchmarks();
            bench.Setup();
            step = bench.WholeFrame;
            cleanup = bench.Cleanup;
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{(combat ? "combat" : "plain")}: {bytes} bytes in {frames} frames, {bytes / (double)frames:0.0} B a frame");
        cleanup();
        return 0;
    }
}
