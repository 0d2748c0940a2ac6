using BenchmarkDotNet.Running;

namespace Vaskelt.Benchmarks;

public static class Program
{
    /// <summary>
    /// "traffic [seconds] [cars] [location]" prints the traffic of every location (or one); "reliability ..." runs
    /// the long save attacks (<see cref="ReliabilityRun"/>); anything else goes to BenchmarkDotNet.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "traffic") return TrafficReport.Run(args);
        if (args.Length > 0 && args[0] == "reliability") return ReliabilityRun.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
