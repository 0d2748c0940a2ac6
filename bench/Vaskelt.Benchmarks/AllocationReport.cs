namespace Vaskelt.Benchmarks;

/// <summary>
/// "allocations [frames] [plain|combat|save] [warm-up frames]": steps the composed game headless for many frames
/// (spawns, deaths, finishes, fly-off texts and autosaves among them) and prints the bytes the main thread, and all
/// threads, allocated a frame: first over the warm-up (as many frames as measured unless told), where logs and
/// tables that stop at a size still grow, then over the frames measured. "save" instead writes the plain game's save
/// that many times, one after the other, and prints the bytes a save.
/// </summary>
public static class AllocationReport
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 36_000;
        if (args.Length > 2 && args[2] == "save") return Saves(frames);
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

        int warmUp = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : frames;
        string name = combat ? "combat" : "plain";
        if (warmUp > 0) Measure(step, warmUp, $"{name}, warm-up", marked: false);
        Measure(step, frames, name, marked: true);
        cleanup();
        return 0;
    }

    private static void Measure(Action step, int frames, string name, bool marked)
    {
        // Made before the count: a trace of the run is cut to the measured frames by these marks (allocation-stacks).
        var marks = AllocationMarks.Log;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long beforeAll = GC.GetTotalAllocatedBytes(precise: true);
        if (marked) marks.MeasuredBegin();
        for (int i = 0; i < frames; i++) step();
        if (marked) marks.MeasuredEnd();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Every thread: the save writer's work shows here and not in the main thread's count.
        long all = GC.GetTotalAllocatedBytes(precise: true) - beforeAll;
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{name}: {bytes} bytes in {frames} frames, {bytes / (double)frames:0.00} B a frame on the main thread; all threads {all} bytes, {all / (double)frames:0.00} B a frame"));
    }

    private static int Saves(int saves)
    {
        var bench = new FrameBenchmarks();
        bench.Setup();
        for (int i = 0; i < 3; i++) Save();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long beforeAll = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < saves; i++) Save();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long all = GC.GetTotalAllocatedBytes(precise: true) - beforeAll;
        Console.WriteLine($"save: {bytes / (double)saves:0.0} B a save on the main thread, {all / (double)saves:0.0} B a save on all threads ({saves} saves)");
        bench.Cleanup();
        return 0;

        static void Save()
        {
            Sources.Game.Saves.PortfolioManager.Save();
            if (!Sources.Game.Saves.PortfolioManager.WaitForSave(TimeSpan.FromSeconds(30))) throw new TimeoutException("The save did not finish.");
        }
    }
}
