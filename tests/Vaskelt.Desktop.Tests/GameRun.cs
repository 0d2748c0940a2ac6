/*
 * Starts Vaskelt.dll from the test output folder in a child process and returns its exit code with
 * the lines of both output streams. Reading begins before the wait, since a full pipe would block
 * the child.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vaskelt.Desktop.Tests;

/// <summary>The built game executable beside the tests, run to its end with its output kept.</summary>
internal static class GameRun
{
    public static (int ExitCode, IReadOnlyList<string> Lines) Start(IEnumerable<string> args, TimeSpan limit, string what)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vaskelt.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // The handlers run on other threads, hence the concurrent queue; a null line only marks
        // the end of a stream.
        var log = new ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) log.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) log.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{what} did not end within {limit}.");
        }
        // The timed wait can return before the last lines arrive; this one also waits for both
        // streams to end.
        process.WaitForExit();
        return (process.ExitCode, [.. log]);
    }
}
