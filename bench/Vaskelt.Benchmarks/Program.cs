using BenchmarkDotNet.Running;

namespace Vaskelt.Benchmarks;

public static class Program
{
    /// <summary>
    /// "traffic [seconds] [cars] [location]" prints the traffic of every location (or one); "challenges [trials]
    /// [cars levels] [only=NAME]" how often a tap-and-upgrade player wins each challenge kind; "fuzz-data [inputs] [seed]"
    /// runs the long form of the table and location-file fuzzing; "fuzz-font [inputs] [seed]" hands damaged
    /// copies of the font that pass the font check to the native rasteriser; "reliability ..." runs the long save
    /// attacks (<see cref="ReliabilityRun"/>); "allocations ..." the allocation report (<see cref="AllocationReport"/>) and
    /// "allocation-stacks TRACE" its trace by stack (<see cref="AllocationStacks"/>); anything else goes to BenchmarkDotNet.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "traffic") return TrafficReport.Run(args);
        if (args.Length > 0 && args[0] == "challenges") return ChallengeReport.Run(args);
        if (args.Length > 0 && args[0] == "fuzz-data") return DataFuzzReport.Run(args);
        if (args.Length > 0 && args[0] == "fuzz-font") return FontFuzzReport.Run(args);
        if (args.Length > 1 && args[0] == "fuzz-font-load") return FontFuzzReport.Load(args[1]);
        if (args.Length > 0 && args[0] == "reliability") return ReliabilityRun.Run(args);
        if (args.Length > 0 && args[0] == "allocations") return AllocationReport.Run(args);
        if (args.Length > 0 && args[0] == "allocation-stacks") return AllocationStacks.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
