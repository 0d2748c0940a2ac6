/*
 * Drives the long save tests from the command line and turns their counters into a printed summary
 * and an exit code. Run picks the mode, creates one KillRun or SaveFuzzer on a fresh temporary
 * folder, and calls its RunOne repeatedly; that object carries seed, folder and counters from one
 * round to the next. The folder is deleted at the end, whatever the outcome.
 */
using System.Diagnostics;
using Vaskelt.Game.Tests.Desktop;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Benchmarks;

/// <summary>
/// "reliability kills N [seed]" kills the headless game N times; "reliability fuzz N [seed]" loads N damaged
/// saves. Both print the figures the reliability notes quote.
/// </summary>
public static class ReliabilityRun
{
    public static int Run(string[] args)
    {
        // args[0] is the word "reliability" itself, so the mode starts at index 1. A count or seed
        // that is not a whole number throws here, before the folder is handed to a run.
        string mode = args.Length > 1 ? args[1] : "";
        int count = args.Length > 2 ? int.Parse(args[2]) : 1000;
        int seed = args.Length > 3 ? int.Parse(args[3]) : 20261224;
        var dir = Path.Combine(Path.GetTempPath(), "vaskelt-reliability-" + Guid.NewGuid().ToString("N"));
        var clock = Stopwatch.StartNew();
        try
        {
            switch (mode)
            {
                case "kills":
                {
                    var run = new KillRun(seed, dir);
                    for (int i = 0; i < count; i++)
                    {
                        run.RunOne();
                        if ((i + 1) % 50 == 0) Console.WriteLine($"{i + 1} kills, {run.SavesLost} saves lost, {clock.Elapsed.TotalSeconds:0} s");
                    }
                    Console.WriteLine($"kills: {run.Kills} (inside a save write: {run.KillsDuringWrite}); saves lost or less than the last finished save: {run.SavesLost}; starts that found a damaged save: {run.Restores}; temporary files left over: {run.LeftoversKept}; money at the end {run.LastSeenMoney}; {clock.Elapsed.TotalMinutes:0.0} min");
                    foreach (var p in run.Problems) Console.WriteLine("  " + p);
                    // Leftover temporary files are reported but do not fail the run; a lost save
                    // or a start that found a damaged one does.
                    return run.SavesLost == 0 && run.Restores == 0 ? 0 : 1;
                }
                case "fuzz":
                {
                    var fuzzer = new SaveFuzzer(seed, dir);
                    for (int i = 0; i < count; i++) fuzzer.RunOne();
                    Console.WriteLine($"fuzzed saves: {fuzzer.Inputs}; crashes: {fuzzer.Crashes}; out-of-range values in play: {fuzzer.OutOfRange}; damaged files not kept: {fuzzer.NotKept}; first saves failed: {fuzzer.FailedSaves}; slowest load {fuzzer.WorstMilliseconds:0} ms; {clock.Elapsed.TotalSeconds:0} s");
                    foreach (var p in fuzzer.Problems) Console.WriteLine("  " + p);
                    return fuzzer.Crashes + fuzzer.OutOfRange + fuzzer.NotKept + fuzzer.FailedSaves == 0 ? 0 : 1;
                }
                default:
                    Console.Error.WriteLine("usage: reliability kills|fuzz N [seed]");
                    return 2;
            }
        }
        finally
        {
            // After a wrong mode the folder was never made; the resulting
            // DirectoryNotFoundException is an IOException and is swallowed too.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
