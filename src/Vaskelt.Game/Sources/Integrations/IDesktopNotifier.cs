namespace Sources.Integrations;

/// <summary>The desktop's notification service, as the reminder service uses it. Both calls may run off the main thread.</summary>
public interface IDesktopNotifier
{
    /// <summary>Finds the service; the answer names it, or the task fails saying why there is none.</summary>
    Task<string> ConnectAsync();

    /// <summary>Puts the reminder on the desktop; fails when the service refused it or went away.</summary>
    Task ShowAsync(ReminderNotification reminder, NotificationChannel channel);
}

/// <summary>
/// For headless runs and tests: a desktop that is there (or not, when told) and keeps what it was shown, answering
/// at once.
/// </summary>
public sealed class HeadlessDesktopNotifier : IDesktopNotifier
{
    public bool IsAvailable { get; set; } = true;

    public List<ReminderNotification> Shown { get; } = [];

    public Task<string> ConnectAsync() => IsAvailable
        ? Task.FromResult("the headless desktop")
        : Task.FromException<string>(new InvalidOperationException("the headless desktop has no notification service"));

    public Task ShowAsync(ReminderNotification reminder, NotificationChannel channel)
    {
        if (!IsAvailable) return Task.FromException(new InvalidOperationException("the headless desktop has no notification service"));
        Shown.Add(reminder);
        return Task.CompletedTask;
    }
}
