using R3;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Scenes;

namespace Sources.Integrations;

/// <summary>
/// Reminders on a desktop, which has no service that keeps them for a closed program. So the game keeps the one
/// pending reminder in its data folder; while it runs in the background it puts the reminder on the desktop
/// when it falls due (where a notification service is there), and at the next start it shows, inside the
/// game, a reminder that fell due while it was closed.
/// </summary>
public sealed class DesktopReminderService(World world, ReminderStore store, IDesktopNotifier notifier)
    : IReminderService, IInitializable, IDisposable
{
    /// <summary>How often a due reminder is looked for, in real seconds.</summary>
    public const double CheckSeconds = 1;

    private NotificationChannel? _channel;
    private ReminderNotification? _pending;
    private ReminderNotification? _missed;
    private bool _desktopReady;
    private bool _showing;
    private IDisposable? _timer;

    /// <summary>The look for the desktop's service, done once at the start; answered on the main thread.</summary>
    public Task? DesktopConnection { get; private set; }

    /// <summary>The last handing of a reminder to the desktop; its answer is taken on the main thread.</summary>
    public Task? LastDelivery { get; private set; }

    /// <summary>The reminder waiting to fall due, if any.</summary>
    public ReminderNotification? Pending => _pending;

    public bool IsDesktopReady => _desktopReady;

    public void Initialize()
    {
        var stored = store.Load();
        if (stored != null && IsDue(stored)) _missed = stored;
        else _pending = stored;
        DesktopConnection = OnMainThread(notifier.ConnectAsync(), OnConnected);
        _timer = Observable.Interval(TimeSpan.FromSeconds(CheckSeconds), world.RealTimeProvider())
            .Subscribe(this, static (_, self) => self.DeliverIfDue());
    }

    public void RegisterChannel(NotificationChannel channel) => _channel = channel;

    public ReminderNotification? CreateNotification() =>
        _channel == null ? null : new ReminderNotification { ChannelId = _channel.Id };

    public bool Schedule(ReminderNotification notification)
    {
        if (!store.Write(notification)) return false;
        _pending = notification;
        return true;
    }

    public ReminderNotification? TakeMissedReminder()
    {
        var missed = _missed;
        if (missed == null) return null;
        _missed = null;
        // A reminder scheduled since the start has replaced it in the file already.
        if (_pending == null) store.Delete();
        return missed;
    }

    /// <summary>Once a second: a due reminder goes to the desktop while the player is away, and is dropped when they are back.</summary>
    public void DeliverIfDue()
    {
        if (_pending is not { } reminder || _showing || !IsDue(reminder)) return;
        if (!world.IsApplicationInBackground)
        {
            Log.Info("The reminder fell due while the game is in front; it is not shown.");
            Forget();
            return;
        }
        // Without a desktop service it stays in the file; the game shows one at its next start.
        if (!_desktopReady || _channel == null) return;
        Deliver(reminder, _channel);
    }

    // Apart from the check: the answer's closure would otherwise be made on every check, due or not.
    private void Deliver(ReminderNotification reminder, NotificationChannel channel)
    {
        _showing = true;
        LastDelivery = OnMainThread(notifier.ShowAsync(reminder, channel), e => OnShown(reminder, e));
    }

    public void Dispose() => _timer?.Dispose();

    private bool IsDue(ReminderNotification reminder) => reminder.DeliveryTime.ToUniversalTime() <= world.Clock.UtcNow;

    private void OnConnected(Exception? failure, string? service)
    {
        if (failure == null)
        {
            _desktopReady = true;
            Log.Info($"Reminders go to the desktop's notification service ({service}).");
        }
        else Log.Info($"No desktop notifications ({Reason(failure)}); a reminder is shown in the game at its next start instead.");
    }

    private void OnShown(ReminderNotification reminder, Exception? failure)
    {
        _showing = false;
        if (failure == null)
        {
            Log.Info($"Reminder shown on the desktop: \"{reminder.Body}\".");
            if (ReferenceEquals(_pending, reminder)) Forget();
            return;
        }
        // One line, not one a second: the desktop is not asked again in this run.
        _desktopReady = false;
        Log.Warning($"The desktop did not take the reminder ({Reason(failure)}); it is kept for the game's next start.");
    }

    private void Forget()
    {
        _pending = null;
        store.Delete();
    }

    // An answer that is there at once is taken at once, so a headless run does not depend on thread timing.
    private async Task OnMainThread<T>(Task<T> task, Action<Exception?, T?> answer)
    {
        bool atOnce = task.IsCompleted;
        T? value = default;
        Exception? failure = null;
        try { value = await task.ConfigureAwait(false); }
        catch (Exception e) { failure = e; }
        if (atOnce) answer(failure, value);
        else world.Post(() => answer(failure, value));
    }

    private async Task OnMainThread(Task task, Action<Exception?> answer)
    {
        bool atOnce = task.IsCompleted;
        Exception? failure = null;
        try { await task.ConfigureAwait(false); }
        catch (Exception e) { failure = e; }
        if (atOnce) answer(failure);
        else world.Post(() => answer(failure));
    }

    private static string Reason(Exception e) => Vaskelt.Engine.Storage.JsonProblem.Clean(e.Message, 200).TrimEnd('.');
}
