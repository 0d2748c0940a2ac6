using System.Runtime.InteropServices;

namespace Vaskelt.Engine.Storage;

/// <summary>Writes a file so that a crash or power loss leaves either the old or the new content.</summary>
public static partial class AtomicFile
{
    /// <summary>The temporary files this class leaves behind when the process is killed mid-write start so.</summary>
    public static string TemporaryPattern(string fileName) => $".{fileName}.*.tmp";

    public static void WriteAllText(string path, string text) =>
        Write(path, stream =>
        {
            using var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false), leaveOpen: true);
            writer.Write(text);
        });

    /// <summary>
    /// Lets <paramref name="writeContent"/> fill a temporary file beside <paramref name="path"/>, flushes it to the
    /// disk, renames it over the old file and flushes the folder, so the rename itself survives a power loss.
    /// If writing fails, the old file stays as it was.
    /// </summary>
    public static void Write(string path, Action<Stream> writeContent)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Write(path, directory, TemporaryPath(directory, Path.GetFileName(path)), writeContent);
    }

    /// <summary>
    /// The temporary file a write from this thread fills in <paramref name="directory"/>, for a file named
    /// <paramref name="fileName"/>. A file written again and again keeps it, with its folder, for
    /// <see cref="Write(string, string, string, Action{Stream})"/>.
    /// </summary>
    public static string TemporaryPath(string directory, string fileName) =>
        Path.Combine(directory, $".{fileName}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp");

    /// <summary>
    /// <see cref="Write(string, Action{Stream})"/> with the full folder and the temporary file already worked
    /// out (<see cref="TemporaryPath"/>, on the thread that writes), so a write repeated for hours builds no paths.
    /// </summary>
    public static void Write(string path, string directory, string temporaryPath, Action<Stream> writeContent)
    {
        if (!Directory.Exists(directory)) Directory.CreateDirectory(directory);
        try
        {
            // No stream buffer: callers write whole blocks.
            using (var stream = new FileStream(temporaryPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporaryPath, path, overwrite: true);
            FlushDirectory(directory);
        }
        finally
        {
            if (File.Exists(temporaryPath)) File.Delete(temporaryPath);
        }
    }

    /// <summary>Deletes the temporary files a killed write left in <paramref name="directory"/>; returns how many.</summary>
    public static int RemoveLeftovers(string directory, string fileName)
    {
        if (!Directory.Exists(directory)) return 0;
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(directory, TemporaryPattern(fileName)))
        {
            try { File.Delete(file); removed++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>
    /// Makes the folder's entries durable. Windows keeps renames in its file system journal and has no such call
    /// for a folder; elsewhere the folder is opened and synced.
    /// </summary>
    public static void FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(directory, 0);
            if (fd < 0) return;
            _ = Fsync(fd);
            _ = Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the file itself is flushed, which is most of the guarantee.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
