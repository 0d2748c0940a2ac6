using System.Globalization;
using System.Text.Json;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Storage;

namespace Sources.Integrations;

/// <summary>
/// The pending reminder, kept in one small file of the data folder so that it outlives the game: the desktop
/// has no service that would hold it while the game is closed. The file is read as untrusted; a damaged one
/// is reported in one line and removed, since a reminder is worth less than a start without noise.
/// </summary>
public sealed class ReminderStore(string directory)
{
    public const string FileName = "reminder.json";

    // A reminder is a few hundred bytes; anything far larger is not one of ours.
    private const long MaxFileBytes = 64 * 1024;

    private const int MaxBodyLength = 400;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public string FilePath { get; } = Path.Combine(directory, FileName);

    /// <summary>The stored reminder, or null when there is none or the file was bad (then it is gone).</summary>
    public ReminderNotification? Load()
    {
        if (!File.Exists(FilePath)) return null;
        string text;
        try
        {
            if (new FileInfo(FilePath).Length > MaxFileBytes)
                return Drop(string.Create(CultureInfo.InvariantCulture, $"it is larger than {MaxFileBytes / 1024} KB"));
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The reminder file \"{FilePath}\" could not be read ({e.Message}); no reminder is pending.");
            return null;
        }

        StoredReminder? stored;
        try { stored = JsonSerializer.Deserialize<StoredReminder>(text, Json); }
        catch (JsonException e) { return Drop(JsonProblem.Describe(text, e)); }
        if (stored == null) return Drop("it holds no reminder");
        if (string.IsNullOrWhiteSpace(stored.ChannelId)) return Drop("the channel is missing");
        if (string.IsNullOrWhiteSpace(stored.Body)) return Drop("the text is missing");
        if (stored.DeliveryTime is not { } due) return Drop("the delivery time is missing");

        return new ReminderNotification
        {
            ChannelId = stored.ChannelId,
            // Shown on screen and on the desktop: one tidy line of reasonable length.
            Body = JsonProblem.Clean(stored.Body, MaxBodyLength),
            BodyTerm = stored.BodyTerm ?? "",
            SmallIcon = stored.SmallIcon ?? "",
            LargeIcon = stored.LargeIcon ?? "",
            DeliveryTime = due.LocalDateTime,
        };
    }

    /// <summary>Replaces the stored reminder; false (and one logged line) when the folder cannot be written.</summary>
    public bool Write(ReminderNotification reminder)
    {
        var stored = new StoredReminder
        {
            ChannelId = reminder.ChannelId,
            DeliveryTime = new DateTimeOffset(DateTime.SpecifyKind(reminder.DeliveryTime, DateTimeKind.Local)),
            Body = reminder.Body,
            BodyTerm = reminder.BodyTerm,
            SmallIcon = reminder.SmallIcon,
            LargeIcon = reminder.LargeIcon,
        };
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(stored, Json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The reminder could not be written to \"{FilePath}\": {e.Message}");
            return false;
        }
    }

    /// <summary>Forgets the stored reminder (shown, delivered or no longer wanted).</summary>
    public void Delete()
    {
        try { File.Delete(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The reminder file \"{FilePath}\" could not be removed: {e.Message}");
        }
    }

    private ReminderNotification? Drop(string problem)
    {
        Log.Error($"The reminder file \"{FilePath}\" is not valid ({problem}); it is dropped.");
        Delete();
        return null;
    }

    private sealed class StoredReminder
    {
        public string? ChannelId { get; set; }
        public DateTimeOffset? DeliveryTime { get; set; }
        public string? Body { get; set; }
        public string? BodyTerm { get; set; }
        public string? SmallIcon { get; set; }
        public string? LargeIcon { get; set; }
    }
}
