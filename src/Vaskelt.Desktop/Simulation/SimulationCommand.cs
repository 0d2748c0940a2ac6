/*
 * Runs game simulations from the launch options and returns a process exit code, 0 only when all
 * went well. RunOne plays a single run in this process, draws its plots and prints a summary.
 * RunMany starts this same executable once per seed through SelfCommand, passes the children's
 * output on with a run number, and draws the spread of those that succeeded. The log sink at the
 * end keeps the console to warnings and errors.
 */
using System.Diagnostics;
using System.Globalization;
using Vaskelt.Engine.Logging;

namespace Vaskelt.Desktop.Simulation;

/// <summary>The --simulate option: one run in this process, or --runs N child processes and their spread.</summary>
public static class SimulationCommand
{
    public const string DefaultOut = "simulation";
    public const string DefaultPolicy = "active";

    /// <summary>
    /// Made absolute here, so the folders handed to child processes do not depend on their working
    /// directory.
    /// </summary>
    public static string OutDir(LaunchOptions o) => Path.GetFullPath(o.Out ?? DefaultOut);

    /// <summary>Plays one run; the data folder and the log are already set up.</summary>
    public static int RunOne(LaunchOptions o)
    {
        var settings = new SimulationSettings
        {
            Hours = o.SimulateHours!.Value,
            Policy = o.Policy ?? DefaultPolicy,
            OutDir = OutDir(o),
            Seed = o.Seed ?? Sources.Core.GameEntry.HeadlessSeed,
            ClockShifts = o.ClockJumps ?? [],
        };
        var label = $"{settings.Policy} seed {settings.Seed}";
        var progress = ProgressView.ForConsole(label);
        var simulator = new Simulator(settings, progress);
        int code = simulator.Run();
        // A failed run keeps its own exit code and gets neither plots nor a summary.
        if (code != 0) return code;
        try
        {
            // Reads back the files in OutDir, so it has to follow the run. The exceptions caught
            // below cover unreadable or empty data and a native library that fails to load; they
            // give exit code 1.
            SimulationPlots.DrawRun(settings.OutDir, label);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or TypeInitializationException or DllNotFoundException)
        {
            Log.Error($"The plots could not be drawn: {e.Message}");
            return 1;
        }
        // In seconds, to compare with real time: 24 hours are 86400 s, and played in 100 s they
        // give 864x. The second figure counts 60 frames as one second of play. The 1e-3 floor
        // avoids dividing by zero.
        double simulated = settings.Hours * 3600;
        progress.Done(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {settings.Hours:0.##} simulated hours in {simulator.RealTime.TotalSeconds:0} s ({simulated / Math.Max(simulator.RealTime.TotalSeconds, 1e-3):0}x over all, {simulator.Frames / 60.0 / Math.Max(simulator.RealTime.TotalSeconds, 1e-3):0.0}x while open); {simulator.Problems.Count} warnings or errors; results in {settings.OutDir}"));
        return 0;
    }

    /// <summary>Starts one child process per seed, waits for them all, then draws their spread.</summary>
    public static int RunMany(LaunchOptions o)
    {
        int runs = o.Runs!.Value;
        int seed0 = o.Seed ?? Sources.Core.GameEntry.HeadlessSeed;
        string policy = o.Policy ?? DefaultPolicy;
        string outDir = OutDir(o);
        var (exe, prefix) = SelfCommand();
        var children = new List<(Process Process, string Dir)>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++)
        {
            // Each child has its own result and data folders, so runs going on side by side do not
            // write into each other's.
            var dir = Path.Combine(outDir, $"run-{i + 1}");
            var data = Path.Combine(o.DataDir ?? Path.Combine(outDir, "data"), $"run-{i + 1}");
            var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in prefix) start.ArgumentList.Add(a);
            // Seeds count up from the first: seed 5 with three runs gives 5, 6 and 7. --runs is
            // not passed on, so a child plays one run.
            foreach (var a in new[] { "--simulate", o.SimulateHours!.Value.ToString(CultureInfo.InvariantCulture), "--policy", policy,
                         "--seed", (seed0 + i).ToString(CultureInfo.InvariantCulture), "--out", dir, "--data-dir", data })
                start.ArgumentList.Add(a);
            if (o.ClockJumps is { Count: > 0 } jumps)
            {
                start.ArgumentList.Add("--clock-jumps");
                // Writes signed hours, such as "+2h,-1.5h", with a dot whatever the system's
                // culture.
                start.ArgumentList.Add(string.Join(",", jumps.Select(j => j.TotalHours.ToString("+0.###;-0.###", CultureInfo.InvariantCulture) + "h")));
            }
            var p = Process.Start(start) ?? throw new InvalidOperationException("A run could not be started.");
            // A copy for the handlers below: they run later, and a captured i would by then have
            // moved on.
            int run = i + 1;
            p.OutputDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine($"[run {run}] {e.Data}"); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"[run {run}] {e.Data}"); };
            // Both streams must be read while the child runs; a full pipe would block it, and the
            // wait below would not end.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            children.Add((p, dir));
        }
        int failed = 0;
        foreach (var (p, _) in children)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) failed++;
        }
        clock.Stop();
        var good = children.Where(c => c.Process.ExitCode == 0).Select(c => c.Dir).ToList();
        if (good.Count > 0) SimulationPlots.DrawSpread(outDir, $"{policy}, seeds {seed0} to {seed0 + runs - 1}", good);
        // Counts successful runs only: with 4 runs of 10 hours and one failure it is 108000 s.
        double simulated = o.SimulateHours!.Value * 3600 * good.Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{runs} runs of {o.SimulateHours:0.##} simulated hours in {clock.Elapsed.TotalSeconds:0} s: {simulated / Math.Max(clock.Elapsed.TotalSeconds, 1e-3):0} simulated seconds per second together; {failed} failed; spread in {outDir}"));
        return failed == 0 ? 0 : 1;
    }

    /// <summary>How to start this executable again: the app host itself, or "dotnet Vaskelt.dll".</summary>
    private static (string Exe, string[] Prefix) SelfCommand()
    {
        // Under the dotnet host the process path is dotnet itself, so the assembly has to be its
        // first argument; an app host needs no prefix.
        var path = Environment.ProcessPath ?? "dotnet";
        var dll = typeof(SimulationCommand).Assembly.Location;
        return Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? (path, [dll]) : (path, []);
    }
}

/// <summary>Warnings and errors to the console; information only to the log file.</summary>
internal sealed class ProblemConsoleLogSink : ILogSink
{
    private readonly ConsoleLogSink _inner = new();

    public void Write(in LogEntry entry)
    {
        if (entry.Level != LogLevel.Info) _inner.Write(entry);
    }
}
