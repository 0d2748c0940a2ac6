using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Time;

namespace Sources.Integrations;

public enum AnalyticsStartStatus
{
    Available,
    /// <summary>The log folder could not be created or written.</summary>
    FolderNotWritable,
    /// <summary>The log was already closed.</summary>
    Closed,
}

/// <summary>
/// Appends events as JSON lines to one file per UTC day, on a background thread so that a frame never
/// waits on the disk. Events sent before <see cref="Open"/> wait in the queue; <see cref="Flush"/> and
/// <see cref="Dispose"/> drain it.
/// </summary>
public sealed class AnalyticsEventLog : IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly BlockingCollection<AnalyticsEvent> _queue;
    private readonly ManualResetEventSlim _opened = new(false);
    private readonly object _progressGate = new();
    private readonly object _openGate = new();
    private readonly Thread _writer;
    private readonly Action<AnalyticsEvent>? _forward;
    private readonly IWallClock _clock;
    private long _accepted;
    private long _processed;
    private long _dropped;
    private int _openState; // 0 not yet, 1 open, 2 failed
    private bool _disposed;
    private StreamWriter? _file;
    private string? _fileName;
    private bool _writeErrorLogged;

    /// <param name="folder">Full path of the folder that holds the day files.</param>
    /// <param name="forward">Called on the writer thread with every event once written (the collector).</param>
    /// <param name="clock">Names the day file of a log opened only when it closes.</param>
    public AnalyticsEventLog(string folder, int capacity, Action<AnalyticsEvent>? forward = null, IWallClock? clock = null)
    {
        Folder = folder;
        _forward = forward;
        _clock = clock ?? new SystemWallClock();
        _queue = new BlockingCollection<AnalyticsEvent>(new ConcurrentQueue<AnalyticsEvent>(), Math.Max(1, capacity));
        _writer = new Thread(Run) { IsBackground = true, Name = "analytics writer" };
        _writer.Start();
    }

    public string Folder { get; }

    /// <summary>Events refused because the queue was full or the log closed.</summary>
    public long DroppedCount => Interlocked.Read(ref _dropped);

    public bool IsOpen => Volatile.Read(ref _openState) == 1;

    /// <summary>Creates the folder and checks that today's file can be written; the writer starts either way.</summary>
    public AnalyticsStartStatus Open(DateTime utcNow, out string? problem)
    {
        problem = null;
        if (Volatile.Read(ref _disposed)) return AnalyticsStartStatus.Closed;
        return OpenCore(utcNow, out problem);
    }

    private AnalyticsStartStatus OpenCore(DateTime utcNow, out string? problem)
    {
        problem = null;
        lock (_openGate)
        {
            if (_opened.IsSet) return IsOpen ? AnalyticsStartStatus.Available : AnalyticsStartStatus.FolderNotWritable;
            AnalyticsStartStatus status;
            try
            {
                Directory.CreateDirectory(Folder);
                // Opening the day file proves the folder is writable before the writer relies on it.
                using (new FileStream(Path.Combine(Folder, AnalyticsEventFormat.DayFileName(utcNow)), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
                Volatile.Write(ref _openState, 1);
                status = AnalyticsStartStatus.Available;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                problem = e.Message;
                Volatile.Write(ref _openState, 2);
                status = AnalyticsStartStatus.FolderNotWritable;
            }
            _opened.Set();
            return status;
        }
    }

    /// <summary>Queues an event without waiting; false when it was dropped.</summary>
    public bool Enqueue(AnalyticsEvent e)
    {
        lock (_progressGate)
        {
            if (_disposed || _queue.IsAddingCompleted || !_queue.TryAdd(e))
            {
                if (Interlocked.Increment(ref _dropped) == 1 && !_disposed)
                    Log.Error("Analytics queue is full; events are being dropped.");
                return false;
            }
            _accepted++;
            return true;
        }
    }

    /// <summary>
    /// Waits until every event queued so far is written (or handed on). False on time-out, or when the log
    /// has not been opened yet, since nothing is written before that.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        if (!_opened.IsSet) return false;
        var waited = Stopwatch.StartNew();
        lock (_progressGate)
        {
            long target = _accepted;
            while (_processed < target)
            {
                var left = timeout - waited.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_progressGate, left);
            }
            return true;
        }
    }

    private void Run()
    {
        _opened.Wait();
        foreach (var e in _queue.GetConsumingEnumerable())
        {
            if (IsOpen) Write(e);
            try { _forward?.Invoke(e); }
            catch (Exception ex) { Log.Error($"Analytics forwarding failed: {ex.Message}"); }
            if (_queue.Count == 0) FlushFile();
            lock (_progressGate)
            {
                _processed++;
                Monitor.PulseAll(_progressGate);
            }
        }
        FlushFile();
        _file?.Dispose();
        _file = null;
    }

    private void Write(AnalyticsEvent e)
    {
        try
        {
            var name = AnalyticsEventFormat.DayFileName(e.TimeUtc);
            if (_file == null || _fileName != name)
            {
                _file?.Dispose();
                _file = null;
                Directory.CreateDirectory(Folder);
                _file = new StreamWriter(new FileStream(Path.Combine(Folder, name), FileMode.Append, FileAccess.Write, FileShare.ReadWrite), Utf8);
                _fileName = name;
            }
            _file.Write(AnalyticsEventFormat.ToJsonLine(e));
            _file.Write('\n');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeErrorLogged) Log.Error($"Analytics events could not be written: {ex.Message}");
            _writeErrorLogged = true;
            _file?.Dispose();
            _file = null;
        }
    }

    private void FlushFile()
    {
        try { _file?.Flush(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeErrorLogged) Log.Error($"Analytics events could not be written: {ex.Message}");
            _writeErrorLogged = true;
            _file = null;
        }
    }

    /// <summary>Writes everything still queued, then stops the writer. A log never opened is opened here so nothing is lost.</summary>
    public void Dispose()
    {
        lock (_progressGate)
        {
            if (_disposed) return;
            _disposed = true;
            _queue.CompleteAdding();
        }
        // A log never opened is opened now, so that what was queued still reaches the disk.
        OpenCore(_clock.UtcNow, out _);
        if (_writer.Join(TimeSpan.FromSeconds(10))) _queue.Dispose();
        else Log.Error("Analytics writer did not finish in time; some events may be missing.");
    }
}
