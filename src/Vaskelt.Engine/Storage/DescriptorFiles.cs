using System.Runtime.InteropServices;
using System.Text;

namespace Vaskelt.Engine.Storage;

/// <summary>
/// The atomic replace of <see cref="AtomicFile"/> done on Linux by file descriptor, with paths already encoded
/// (zero-terminated UTF-8) and one kept stream: a file rewritten every few seconds for hours then makes no
/// garbage at all. A file stream, its strategy and its handle are objects made for every open; a descriptor is
/// a number. Other systems use <see cref="AtomicFile"/> itself.
/// </summary>
public static unsafe partial class DescriptorFiles
{
    public static bool Supported => OperatingSystem.IsLinux();

    private const int ReadOnly = 0, WriteOnly = 1, Create = 0x40, Truncate = 0x200, CloseOnExec = 0x80000;
    private const int Interrupted = 4, NoSuchEntry = 2;
    // What a file stream creates a file with, before the process's mask.
    private const int NewFileMode = 0x1B6; // 0666
    private const long TimeOmitted = (1L << 30) - 2;

    /// <summary><paramref name="path"/> as zero-terminated UTF-8.</summary>
    public static byte[] Encode(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    public static bool Exists(ReadOnlySpan<byte> path)
    {
        fixed (byte* p = path) return Access(p, 0) == 0;
    }

    /// <summary>Removes the file; one that is not there is no failure.</summary>
    public static void Delete(ReadOnlySpan<byte> path)
    {
        fixed (byte* p = path)
        {
            if (Unlink(p) == 0) return;
            int error = Marshal.GetLastPInvokeError();
            if (error != NoSuchEntry) throw Failure(error, "delete", path);
        }
    }

    /// <summary>
    /// Lets <paramref name="writeContent"/> fill <paramref name="temporary"/> through <paramref name="stream"/>,
    /// gives it <paramref name="lastWriteTime"/> if one is given, flushes it to the disk, renames it over
    /// <paramref name="path"/> and flushes <paramref name="directory"/>. If anything fails the old file stays as it was.
    /// </summary>
    public static void Replace(ReadOnlySpan<byte> path, string directory, ReadOnlySpan<byte> directoryBytes,
        ReadOnlySpan<byte> temporary, DescriptorStream stream, Action<Stream> writeContent, DateTime? lastWriteTime = null)
    {
        if (!Directory.Exists(directory)) Directory.CreateDirectory(directory);
        fixed (byte* target = path, temp = temporary, folder = directoryBytes)
        {
            try
            {
                int fd = Open(temp, WriteOnly | Create | Truncate | CloseOnExec, NewFileMode);
                if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), "create", temporary);
                try
                {
                    stream.Attach(fd, temporary);
                    writeContent(stream);
                    if (lastWriteTime is { } time) SetWriteTime(fd, time, temporary);
                    if (Fsync(fd) != 0) throw Failure(Marshal.GetLastPInvokeError(), "flush", temporary);
                }
                finally
                {
                    stream.Detach();
                    _ = Close(fd);
                }
                if (Rename(temp, target) != 0) throw Failure(Marshal.GetLastPInvokeError(), "rename", temporary);
                // Makes the rename itself durable.
                int dir = Open(folder, ReadOnly | CloseOnExec, 0);
                if (dir >= 0)
                {
                    _ = Fsync(dir);
                    _ = Close(dir);
                }
            }
            finally
            {
                if (Access(temp, 0) == 0) _ = Unlink(temp);
            }
        }
    }

    /// <summary>Writes the whole of <paramref name="source"/> into <paramref name="target"/>, through <paramref name="buffer"/>.</summary>
    public static void CopyInto(ReadOnlySpan<byte> source, Stream target, byte[] buffer)
    {
        fixed (byte* from = source, into = buffer)
        {
            int fd = Open(from, ReadOnly | CloseOnExec, 0);
            if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), "open", source);
            try
            {
                while (true)
                {
                    nint read = Read(fd, into, buffer.Length);
                    if (read < 0)
                    {
                        int error = Marshal.GetLastPInvokeError();
                        if (error == Interrupted) continue;
                        throw Failure(error, "read", source);
                    }
                    if (read == 0) return;
                    target.Write(buffer, 0, (int)read);
                }
            }
            finally
            {
                _ = Close(fd);
            }
        }
    }

    private static void SetWriteTime(int fd, DateTime time, ReadOnlySpan<byte> path)
    {
        long ticks = time.ToUniversalTime().Ticks - DateTime.UnixEpoch.Ticks;
        var times = stackalloc TimeSpec[2];
        times[0] = new TimeSpec { Seconds = 0, Nanoseconds = (nint)TimeOmitted };
        long seconds = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out long rest);
        if (rest < 0) { seconds--; rest += TimeSpan.TicksPerSecond; }
        times[1] = new TimeSpec { Seconds = (nint)seconds, Nanoseconds = (nint)(rest * 100) };
        if (Futimens(fd, times) != 0) throw Failure(Marshal.GetLastPInvokeError(), "set the time of", path);
    }

    internal static IOException Failure(int error, string what, ReadOnlySpan<byte> path)
    {
        int end = path.IndexOf((byte)0);
        var name = Encoding.UTF8.GetString(end < 0 ? path : path[..end]);
        return new IOException($"Could not {what} '{name}': {Marshal.GetPInvokeErrorMessage(error)}.");
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static partial int Open(byte* path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static partial nint Read(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    internal static partial nint Write(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static partial int Rename(byte* from, byte* to);

    [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true)]
    private static partial int Unlink(byte* path);

    [LibraryImport("libc", EntryPoint = "access", SetLastError = true)]
    private static partial int Access(byte* path, int mode);

    [LibraryImport("libc", EntryPoint = "futimens", SetLastError = true)]
    private static partial int Futimens(int fd, TimeSpec* times);

    internal const int InterruptedError = Interrupted;
}

/// <summary>
/// A write-only stream over a descriptor that <see cref="DescriptorFiles.Replace"/> opened, kept and handed the
/// next descriptor at every write. It buffers nothing: each write goes to the file at once.
/// </summary>
public sealed unsafe class DescriptorStream : Stream
{
    private int _fd = -1;
    private byte[] _path = [0];
    private long _written;

    internal void Attach(int fd, ReadOnlySpan<byte> path)
    {
        _fd = fd;
        if (_path.Length < path.Length) _path = new byte[path.Length];
        path.CopyTo(_path);
        _written = 0;
    }

    internal void Detach() => _fd = -1;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => _fd >= 0;
    public override long Length => _written;
    public override long Position { get => _written; set => throw new NotSupportedException(); }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (_fd < 0) throw new ObjectDisposedException(nameof(DescriptorStream), "The file is not open.");
        fixed (byte* p = buffer)
        {
            int done = 0;
            while (done < buffer.Length)
            {
                nint n = DescriptorFiles.Write(_fd, p + done, buffer.Length - done);
                if (n < 0)
                {
                    int error = Marshal.GetLastPInvokeError();
                    if (error == DescriptorFiles.InterruptedError) continue;
                    throw DescriptorFiles.Failure(error, "write", _path);
                }
                done += (int)n;
            }
        }
        _written += buffer.Length;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    // Nothing is held back; the flush to the disk is the replace's own.
    public override void Flush() { }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
