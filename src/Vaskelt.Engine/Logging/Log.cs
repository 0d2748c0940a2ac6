using System.Collections.Concurrent;
using System.Globalization;

namespace Vaskelt.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// Process-wide log. Messages go to every registered sink; the last few hundred are kept
/// for the in-game console. Safe to call from any thread.
/// </summary>
public static class Log
{
    public const int RecentCapacity = 256;

    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];
    private static readonly LogEntry[] Recent = new LogEntry[RecentCapacity];
    private static int _recentStart;
    private static int _recentCount;
    private static long _version;

    /// <summary>Grows by one with every message; lets the console redraw only on change.</summary>
    public static long Version => Interlocked.Read(ref _version);

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.Now, level, message);
        ILogSink[] sinks;
        lock (Gate)
        {
            int index = (_recentStart + _recentCount) % RecentCapacity;
            Recent[index] = entry;
            if (_recentCount < RecentCapacity) _recentCount++;
            else _recentStart = (_recentStart + 1) % RecentCapacity;
            sinks = _sinks;
            _version++;
        }
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    /// <summary>Copies the kept messages, oldest first, into <paramref name="target"/>.</summary>
    public static void CopyRecent(List<LogEntry> target)
    {
        lock (Gate)
        {
            target.Clear();
            for (int i = 0; i < _recentCount; i++) target.Add(Recent[(_recentStart + i) % RecentCapacity]);
        }
    }

    public static IDisposable AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
        return new SinkRegistration(sink);
    }

    private static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    private sealed class SinkRegistration(ILogSink sink) : IDisposable
    {
        private int _disposed;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0)
            {
                RemoveSink(sink);
                (sink as IDisposable)?.Dispose();
            }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    private readonly LogLineBuffer _line = new();

    public void Write(in LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        // Written as one line, so lines from two threads never mix; built in a kept buffer, so a line a save
        // for hours makes no garbage.
        lock (_line)
        {
            var line = _line.Start(entry.Message.Length + 32);
            int at = 0;
            line[at++] = '[';
            entry.Time.TryFormat(line[at..], out int written, "HH:mm:ss", CultureInfo.InvariantCulture);
            at += written;
            line[at++] = ']';
            line[at++] = ' ';
            at += LogLineBuffer.Put(Prefix(entry.Level), line[at..]);
            at += LogLineBuffer.Put(entry.Message, line[at..]);
            writer.WriteLine(line[..at]);
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => "",
    };
}

/// <summary>
/// Appends to a log file from a background thread so the frame never waits on the disk. When the file passes
/// <see cref="MaxBytes"/> it becomes "NAME.1" (replacing the one before) and a new file starts, so a game left
/// running for days keeps at most twice that on disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    // Entries, not lines: the line is made on the writer's thread, in a kept buffer.
    private readonly BlockingCollection<LogEntry> _queue = new(new ConcurrentQueue<LogEntry>(), 4096);
    private readonly LogLineBuffer _line = new();
    private readonly Thread _writer;
    private StreamWriter _stream;
    private long _bytes;

    public string Path { get; }
    public long MaxBytes { get; }

    /// <summary>The file the log moves to when it is full.</summary>
    public string PreviousPath => Path + ".1";

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        Path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _stream = Open(FileMode.Append);
        _bytes = _stream.BaseStream.Length;
        _writer = new Thread(Run) { IsBackground = true, Name = "log writer" };
        _writer.Start();
    }

    private StreamWriter Open(FileMode mode) =>
        new(new FileStream(Path, mode, FileAccess.Write, FileShare.Read | FileShare.Delete)) { AutoFlush = false };

    public void Write(in LogEntry entry)
    {
        if (!_queue.IsAddingCompleted) _queue.TryAdd(entry, 100);
    }

    // "2026-01-01 12:00:00.000 INFO    message": the level's name in capitals, padded to seven.
    private static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARNING ",
        LogLevel.Error => "ERROR   ",
        _ => "INFO    ",
    };

    private void Run()
    {
        foreach (var entry in _queue.GetConsumingEnumerable())
        {
            var buffer = _line.Start(entry.Message.Length + 40);
            entry.Time.TryFormat(buffer, out int at, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            buffer[at++] = ' ';
            at += LogLineBuffer.Put(LevelText(entry.Level), buffer[at..]);
            at += LogLineBuffer.Put(entry.Message, buffer[at..]);
            var line = buffer[..at];
            _stream.WriteLine(line);
            _bytes += System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
            if (_bytes >= MaxBytes) Rotate();
            else if (_queue.Count == 0) _stream.Flush();
        }
        _stream.Flush();
    }

    private void Rotate()
    {
        _stream.Dispose();
        try
        {
            File.Move(Path, PreviousPath, overwrite: true);
            _stream = Open(FileMode.Append);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file cannot be moved aside: start this one again rather than let it grow.
            try { _stream = Open(FileMode.Create); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { _stream = StreamWriter.Null; }
        }
        _bytes = 0;
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(5));
        _stream.Dispose();
    }
}

/// <summary>A kept buffer a sink builds its line in, grown for a longer message.</summary>
internal sealed class LogLineBuffer
{
    private char[] _chars = new char[256];

    public Span<char> Start(int room)
    {
        if (_chars.Length < room) _chars = new char[Math.Max(room, _chars.Length * 2)];
        return _chars;
    }

    public static int Put(string text, Span<char> into)
    {
        text.AsSpan().CopyTo(into);
        return text.Length;
    }
}
