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

    /// <summary>Copies <paramref name="savePath"/> into the backups, then drops the ones no longer kept.</summary>
    public static void Keep(string saveDirectory, string savePath)
    {
        try
        {
            if (!File.Exists(savePath)) return;
            var savedAt = File.GetLastWriteTime(savePath);
            var folder = System.IO.Path.Combine(saveDirectory, FolderName);
            var target = System.IO.Path.Combine(folder, Prefix + savedAt.ToString(StampFormat, CultureInfo.InvariantCulture) + Suffix);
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
    public static void Prune(string saveDirectory)
    {
        var all = List(saveDirectory);
        var keep = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < all.Count && i < KeepNewest; i++) keep.Add(all[i].Path);
        var days = new HashSet<DateTime>();
        foreach (var backup in all)
        {
            if (days.Count >= KeepDays && !days.Contains(backup.SavedAt.Date)) break;
            if (days.Add(backup.SavedAt.Date)) keep.Add(backup.Path);
        }
        foreach (var backup in all)
        {
            if (keep.Contains(backup.Path)) continue;
            try { File.Delete(backup.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
