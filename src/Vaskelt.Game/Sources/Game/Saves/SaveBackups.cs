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
        int days = 0;
        DateTime lastDay = default;
        // Marks what goes first, then deletes from the end, so the walk sees every entry as listed.
        Span<bool> drop = newestFirst.Count <= 256 ? stackalloc bool[newestFirst.Count] : new bool[newestFirst.Count];
        for (int i = 0; i < newestFirst.Count; i++)
        {
            var day = newestFirst[i].SavedAt.Date;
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
        for (int i = newestFirst.Count - 1; i >= 0; i--)
        {
            if (!drop[i]) continue;
            try { File.Delete(newestFirst[i].Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            newestFirst.RemoveAt(i);
        }
    }
}

/// <summary>
/// The backups of one save folder, for the writer that keeps one at every save: the folder is listed once and
/// the list kept in memory after that, so a save every few seconds lists nothing and builds one name only.
/// Used from one thread at a time.
/// </summary>
public sealed class SaveBackupKeeper(string saveDirectory)
{
    private readonly string _folder = Path.Combine(saveDirectory, SaveBackups.FolderName);
    private List<SaveBackups.Backup>? _known;
    private string? _temporary;
    private string? _source;
    private Action<Stream>? _copy;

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
            var known = _known ??= SaveBackups.List(saveDirectory);
            int at = 0;
            while (at < known.Count && known[at].SavedAt > savedAt) at++;
            if (at < known.Count && known[at].SavedAt == savedAt && File.Exists(known[at].Path)) return;

            var target = SaveBackups.PathFor(_folder, savedAt);
            if (!File.Exists(target))
            {
                _temporary ??= AtomicFile.TemporaryPath(_folder, "backup");
                _source = savePath;
                AtomicFile.Write(target, _folder, _temporary, _copy ??= CopySource);
                File.SetLastWriteTime(target, savedAt);
            }
            if (at < known.Count && known[at].SavedAt == savedAt) known[at] = new SaveBackups.Backup(target, savedAt);
            else known.Insert(at, new SaveBackups.Backup(target, savedAt));
            SaveBackups.Prune(known);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _known = null;
            Log.Warning($"The save backup could not be written: {e.Message}");
        }
    }

    private void CopySource(Stream stream)
    {
        using var source = new FileStream(_source!, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        source.CopyTo(stream);
    }
}
