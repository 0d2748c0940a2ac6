using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vaskelt.Game.Tests.Desktop;

/// <summary>The built game executable, run as a player would run it, its log lines read as they come.</summary>
public sealed partial class GameProcess : IDisposable
{
    public const int SigHup = 1, SigInt = 2, SigKill = 9, SigTerm = 15;

    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _all = [];

    public GameProcess(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ExecutablePath);
        foreach (var a in args) info.ArgumentList.Add(a);
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => { if (e.Data == null) _lines.CompleteAdding(); else Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_all) _all.Add(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void Add(string line)
    {
        lock (_all) _all.Add(line);
        try { _lines.Add(line); } catch (InvalidOperationException) { }
    }

    public int Id => _process.Id;

    public IReadOnlyList<string> Output { get { lock (_all) return [.. _all]; } }

    /// <summary>
    /// The next log line that matches, or null when the process ended first. The timeout only guards
    /// against a hung process; the caller steps on lines, not on time.
    /// </summary>
    public string? NextLine(Func<string, bool> match, TimeSpan? hangGuard = null)
    {
        var deadline = DateTime.UtcNow + (hangGuard ?? TimeSpan.FromMinutes(2));
        while (DateTime.UtcNow < deadline)
        {
            if (!_lines.TryTake(out var line, TimeSpan.FromMilliseconds(200)))
            {
                if (_lines.IsCompleted) return null;
                continue;
            }
            if (match(line)) return line;
        }
        throw new TimeoutException("The game stopped writing its log.\n" + string.Join("\n", Output.TakeLast(30)));
    }

    public void Signal(int signal)
    {
        if (signal == SigKill) { _process.Kill(); return; }
        if (Kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({signal}) failed");
    }

    /// <summary>
    /// Whether this process was started with hangups ignored (nohup): a child inherits that, and the runtime
    /// leaves an ignored signal ignored even where a handler is registered.
    /// </summary>
    public static bool HangupIgnoredHere()
    {
        if (!OperatingSystem.IsLinux()) return false;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (SigHup - 1))) != 0;
        return false;
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(TimeSpan.FromMinutes(2))) throw new TimeoutException("The game did not exit.\n" + string.Join("\n", Output.TakeLast(30)));
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
        _process.WaitForExit(TimeSpan.FromSeconds(30));
        _process.Dispose();
    }

    /// <summary>The game's build beside this one: same configuration, in the source tree.</summary>
    public static string ExecutablePath
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = here.Name, configuration = here.Parent!.Name;
            for (var dir = here; dir != null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Vaskelt.sln"))) continue;
                var path = Path.Combine(dir.FullName, "src", "Vaskelt.Desktop", "bin", configuration, framework, "Vaskelt.dll");
                if (File.Exists(path)) return path;
                throw new FileNotFoundException($"The game is not built ({path}).");
            }
            throw new DirectoryNotFoundException("The source tree was not found above " + here.FullName);
        }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
