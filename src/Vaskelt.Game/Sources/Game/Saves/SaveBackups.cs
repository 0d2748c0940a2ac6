using System.Globalization;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Storage;

namespace Sources.Game.Saves;

/// <summary>What a start had to do beyond reading the save: restore a backup, or begin a new game.</summary>
public enum SaveLoadNoticeKind { Restored, NewGame }

/// <param name="SavedAt">Local time the restored progress was saved; null for a new game.</param>
public sealed record SaveLoadNotice(SaveLoadNoticeKind Kind, DateTime? SavedAt);

/// <summary>
/// Rolling copies of the save in "backups" beside it: before a save replaces the file, the old one is copied
/// here, named by the time it was saved. The newest five are kept, and the newest of each of the seven latest
/// days, so a fault noticed days later still finds a good copy.
/// </summary>
public static class SaveBackups
{
    public const string FolderName = "backups";
    public const int KeepNewest = 5;
    public const int KeepDays = 7;
    private const string Prefix = "game-";
    private const string Suffix = ".save";
    private const string StampFormat = "yyyyMMdd-HHmmss-fff";

    public sealed record Backup(string Path, DateTime SavedAt);

    /// <summary>The backups in <paramref name="saveDirectory"/>, newest first.</summary>
    public static List<Backup> List(string saveDirectory)
    {
        var folder = System.IO.Path.Combine(saveDirectory, FolderName);
        var list = new List<Backup>();
        if (!Directory.Exists(folder)) return list;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, Prefix + "*" + Suffix))
            {
                var name = System.IO.Path.GetFileName(file);
                var stamp = name[Prefix.Length..^Suffix.Length];
                if (DateTime.TryParseExact(stamp, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var at))
                    list.Add(new Backup(file, at));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The save backups could not be listed: {e.Message}");
        }
        list.Sort((a, b) => b.SavedAt.CompareTo(a.SavedAt));
        return list;
    }

    internal static string NameFor(DateTime savedAt) => Prefix + savedAt.ToString(StampFormat, CultureInfo.InvariantCulture) + Suffix;

    /// <summary>The backup of <paramref name="savedAt"/> in <paramref name="folder"/>, built as one string.</summary>
    internal static string PathFor(string folder, DateTime savedAt)
    {
        bool separator = folder.Length > 0 && !System.IO.Path.EndsInDirectorySeparator(folder);
        int length = folder.Length + (separator ? 1 : 0) + Prefix.Length + StampFormat.Length + Suffix.Length;
        return string.Create(length, (folder, savedAt, separator), static (span, state) =>
        {
            state.folder.AsSpan().CopyTo(span);
            int at = state.folder.Length;
            if (state.separator) span[at++] = System.IO.Path.DirectorySeparatorChar;
            Prefix.AsSpan().CopyTo(span[at..]);
            at += Prefix.Length;
            if (!state.savedAt.TryFormat(span[at..], out int written, StampFormat, CultureInfo.InvariantCulture) || written != StampFormat.Length)
                throw new FormatException("The backup's time stamp did not fit its name.");
            Suffix.AsSpan().CopyTo(span[(at + written)..]);
        });
    }

    /// <summary>Copies <paramref name="savePath"/> into the backups, then drops the ones no longer kept.</summary>
    public static void Keep(string saveDirectory, string savePath)
    {
        try
        {
            if (!File.Exists(savePath)) return;
            var savedAt = File.GetLastWriteTime(savePath);
            var folder = System.IO.Path.Combine(saveDirectory, FolderName);
            var target = System.IO.Path.Combine(folder, NameFor(savedAt));
            if (!File.Exists(target))
            {
                AtomicFile.Write(target, stream =>
                {
                    using var source = new FileStream(savePath, FileMode.Open, FileAccess.Read, FileShare.Read);
                    source.CopyTo(stream);
                });
                File.SetLastWriteTime(target, savedAt);
            }
            Prune(saveDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save itself matters more than its copy: it goes on.
            Log.Warning($"The save backup could not be written: {e.Message}");
        }
    }

    /// <summary>Deletes every backup that is neither among the newest five nor the newest of one of the latest seven days.</summary>
    public static void Prune(string saveDirectory) => Prune(List(saveDirectory));

    /// <summary>
    /// <see cref="Prune(string)"/> over a list already made, newest first; what it deletes leaves the list too.
    /// </summary>
    internal static void Prune(List<Backup> newestFirst)
    {
        // Marks what goes first, then deletes from the end, so the walk sees every entry as listed.
        Span<bool> drop = newestFirst.Count <= 256 ? stackalloc bool[newestFirst.Count] : new bool[newestFirst.Count];
        MarkDropped(newestFirst.Count, i => newestFirst[i].SavedAt, drop);
        for (int i = newestFirst.Count - 1; i >= 0; i--)
        {
            if (!drop[i]) continue;
            try { File.Delete(newestFirst[i].Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            newestFirst.RemoveAt(i);
        }
    }

    /// <summary>The rule of <see cref="Prune(string)"/>: which of <paramref name="count"/> backups, newest first, go.</summary>
    internal static void MarkDropped(int count, Func<int, DateTime> savedAt, Span<bool> drop)
    {
        int days = 0;
        DateTime lastDay = default;
        for (int i = 0; i < count; i++)
        {
            var day = savedAt(i).Date;
            bool newestOfDay = i == 0 || day != lastDay;
            lastDay = day;
            bool keptForDay = false;
            if (newestOfDay && days < KeepDays)
            {
                days++;
                keptForDay = true;
            }
            drop[i] = i >= KeepNewest && !keptForDay;
        }
    }

    /// <summary>Writes the backup name of <paramref name="savedAt"/> as UTF-8 into <paramref name="into"/>; returns its length.</summary>
    internal static int WriteName(DateTime savedAt, Span<byte> into)
    {
        int at = System.Text.Encoding.UTF8.GetBytes(Prefix, into);
        if (!savedAt.TryFormat(into[at..], out int written, StampFormat, CultureInfo.InvariantCulture))
            throw new FormatException("The backup's name did not fit its buffer.");
        at += written;
        return at + System.Text.Encoding.UTF8.GetBytes(Suffix, into[at..]);
    }

    internal const int LongestName = 64;
}

/// <summary>
/// The backups of one save folder, for the writer that keeps one at every save: the folder is listed once and
/// the times of the backups kept in memory after that, so a save every few seconds lists nothing. Where files
/// go by descriptor (<see cref="DescriptorFiles"/>), the names are written into a kept buffer and a backup makes
/// no garbage. Used from one thread at a time.
/// </summary>
public sealed class SaveBackupKeeper
{
    private readonly string _saveDirectory;
    private readonly string _folder;
    // Newest first, as the folder's listing.
    private List<DateTime>? _known;
    private readonly Func<int, DateTime> _knownAt;
    private readonly Action<Stream> _copy;
    private string? _temporary;
    private string? _source;

    // By descriptor: the folder with a separator, then the name, zero-terminated.
    private readonly byte[]? _folderBytes;
    private readonly byte[]? _target;
    private readonly int _targetStart;
    private byte[]? _temporaryBytes;
    private byte[]? _sourceBytes;
    private readonly DescriptorStream? _stream;
    private readonly byte[]? _copyBuffer;

    public SaveBackupKeeper(string saveDirectory)
    {
        _saveDirectory = saveDirectory;
        _folder = Path.Combine(saveDirectory, SaveBackups.FolderName);
        _knownAt = i => _known![i];
        _copy = CopySource;
        if (!DescriptorFiles.Supported) return;
        _folderBytes = DescriptorFiles.Encode(_folder);
        var withSeparator = DescriptorFiles.Encode(Path.EndsInDirectorySeparator(_folder) ? _folder : _folder + Path.DirectorySeparatorChar);
        _targetStart = withSeparator.Length - 1;
        _target = new byte[_targetStart + SaveBackups.LongestName];
        withSeparator.AsSpan(0, _targetStart).CopyTo(_target);
        _stream = new DescriptorStream();
        _copyBuffer = new byte[16 * 1024];
    }

    /// <summary>Lists the folder again at the next keep (something other than this keeper changed it).</summary>
    public void Forget() => _known = null;

    /// <summary>Copies <paramref name="savePath"/> into the backups, then drops the ones no longer kept.</summary>
    public void Keep(string savePath)
    {
        try
        {
            if (!File.Exists(savePath)) return;
            var written = File.GetLastWriteTime(savePath);
            // Names hold milliseconds: the listed times do too.
            var savedAt = new DateTime(written.Ticks - written.Ticks % TimeSpan.TicksPerMillisecond, written.Kind);
            var known = _known ??= ListTimes();
            int at = 0;
            while (at < known.Count && known[at] > savedAt) at++;
            bool listed = at < known.Count && known[at] == savedAt;
            bool exists = Exists(savedAt);
            if (listed && exists) return;
            if (!exists) Copy(savePath, savedAt);
            if (!listed) known.Insert(at, savedAt);
            Prune(known);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _known = null;
            Log.Warning($"The save backup could not be written: {e.Message}");
        }
    }

    private List<DateTime> ListTimes()
    {
        var listed = SaveBackups.List(_saveDirectory);
        var times = new List<DateTime>(Math.Max(16, listed.Count + 1));
        foreach (var backup in listed) times.Add(backup.SavedAt);
        return times;
    }

    private void Prune(List<DateTime> known)
    {
        Span<bool> drop = known.Count <= 256 ? stackalloc bool[known.Count] : new bool[known.Count];
        SaveBackups.MarkDropped(known.Count, _knownAt, drop);
        for (int i = known.Count - 1; i >= 0; i--)
        {
            if (!drop[i]) continue;
            try { Delete(known[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            known.RemoveAt(i);
        }
    }

    private ReadOnlySpan<byte> Target(DateTime savedAt)
    {
        int length = SaveBackups.WriteName(savedAt, _target.AsSpan(_targetStart, SaveBackups.LongestName - 1));
        _target![_targetStart + length] = 0;
        return _target.AsSpan(0, _targetStart + length + 1);
    }

    private bool Exists(DateTime savedAt) =>
        _target != null ? DescriptorFiles.Exists(Target(savedAt)) : File.Exists(SaveBackups.PathFor(_folder, savedAt));

    private void Delete(DateTime savedAt)
    {
        if (_target != null) DescriptorFiles.Delete(Target(savedAt));
        else File.Delete(SaveBackups.PathFor(_folder, savedAt));
    }

    private void Copy(string savePath, DateTime savedAt)
    {
        _temporary ??= AtomicFile.TemporaryPath(_folder, "backup");
        if (_target == null)
        {
            var target = SaveBackups.PathFor(_folder, savedAt);
            _source = savePath;
            AtomicFile.Write(target, _folder, _temporary, _copy);
            File.SetLastWriteTime(target, savedAt);
            return;
        }
        _temporaryBytes ??= DescriptorFiles.Encode(_temporary);
        if (!ReferenceEquals(_source, savePath))
        {
            _source = savePath;
            _sourceBytes = DescriptorFiles.Encode(savePath);
        }
        DescriptorFiles.Replace(Target(savedAt), _folder, _folderBytes, _temporaryBytes, _stream!, _copy, savedAt);
    }

    private void CopySource(Stream stream)
    {
        if (_sourceBytes != null && _copyBuffer != null)
        {
            DescriptorFiles.CopyInto(_sourceBytes, stream, _copyBuffer);
            return;
        }
        using var source = new FileStream(_source!, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        source.CopyTo(stream);
    }
}
