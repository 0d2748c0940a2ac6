using Vaskelt.Engine.Logging;

namespace Vaskelt.Game.Tests.Balance;

/// <summary>
/// Collects the log lines written by the code under one test (its thread and the tasks it starts),
/// so that tests running in parallel do not see each other's messages.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture?> Current = new();
    private static readonly object Gate = new();
    private static bool _sinkAdded;

    private readonly List<LogEntry> _entries = [];
    private readonly LogCapture? _previous;

    public LogCapture()
    {
        lock (Gate)
        {
            if (!_sinkAdded)
            {
                Log.AddSink(new Sink());
                _sinkAdded = true;
            }
        }
        _previous = Current.Value;
        Current.Value = this;
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return [.. _entries]; } }

    public IReadOnlyList<string> Errors =>
        Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToList();

    public void Dispose() => Current.Value = _previous;

    private sealed class Sink : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            var capture = Current.Value;
            if (capture == null) return;
            lock (capture._entries) capture._entries.Add(entry);
        }
    }
}
