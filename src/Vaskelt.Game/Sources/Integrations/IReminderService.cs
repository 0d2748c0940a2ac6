namespace Sources.Integrations;

/// <summary>
/// The one notification channel the game registers. The desktop has no such thing; the values travel with
/// each reminder so a notification service that understands them (priority, vibration) can use them.
/// </summary>
public sealed record NotificationChannel
{
    public required string Id { get; init; }
    public required string Name { get; init; }
    public required string Description { get; init; }
    public int Style { get; init; }
    public bool ShowBadge { get; init; }
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }
    public bool IsHighPriority { get; init; }
    public int Privacy { get; init; }
    public IReadOnlyList<long> VibrationPattern { get; init; } = [];
}

/// <summary>One reminder: filled in by its creator, then handed back to be scheduled.</summary>
public sealed class ReminderNotification
{
    public required string ChannelId { get; init; }
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    public string Body { get; set; } = "";

    /// <summary>The term the body was translated from, so the game can show it again in the player's language.</summary>
    public string BodyTerm { get; set; } = "";

    /// <summary>Local time of day at which the reminder is due.</summary>
    public DateTime DeliveryTime { get; set; }
}

/// <summary>Keeps the reminder that invites the player back, and shows it when it falls due.</summary>
public interface IReminderService
{
    /// <summary>Registers the game's channel; reminders can be created only after this.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>A new reminder on the registered channel, or null when none can be made.</summary>
    ReminderNotification? CreateNotification();

    /// <summary>Keeps <paramref name="notification"/> until it is due, in place of any earlier one; false (and a logged reason) when it could not be kept.</summary>
    bool Schedule(ReminderNotification notification);

    /// <summary>The reminder that fell due while the game was closed, once: the second call gives null.</summary>
    ReminderNotification? TakeMissedReminder();
}
