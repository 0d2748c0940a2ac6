using System.Globalization;
using Sources.GraphicInterface.Setupable;
using Sources.Integrations;
using Sources.Utils;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Scenes;

namespace Sources.Game;

/// <summary>
/// Invites the player back: each time the game goes to the background, one reminder is scheduled for about a
/// day later, moved into the late morning when that would be at night. A reminder that fell due while the game
/// was closed is shown in the game at the start.
/// </summary>
public sealed class NotificationsController : Component
{
    public const float EARLY_HOURS = 10f;
    public const float LATE_HOURS = 22f;
    public const float DELIVERY_START = 10f;
    public const float DELIVERY_END = 12f;

    public const string SmallIcon = "push_icon_small";
    public const string LargeIcon = "push_icon_big";
    public const string RewardTextTerm = "Notification_Reward";
    public const string PrizeFundTextTerm = "Notification_PrizeFund";

    public static readonly NotificationChannel Channel = new()
    {
        Id = "vaskelt_channel",
        Name = "Vaskelt Channel",
        Description = "Vaskelt notifications",
        Style = 3,
        ShowBadge = true,
        EnableLights = false,
        EnableVibration = true,
        IsHighPriority = false,
        Privacy = 1,
        VibrationPattern = [500, 100, 100, 100],
    };

    private IReminderService _notifyManager = null!;
    private UiManager _uiManager = null!;
    private IReadOnlyList<string> _notifyTexts = [];
    private bool _isApplicationStarted;

    /// <summary>Where the hour offset in the morning window comes from: uniform in [0, 1).</summary>
    internal Func<double> _random = static () => GameRandom.Value;

    public void Construct(IReminderService notifyManager, UiManager uiManager)
    {
        _notifyManager = notifyManager;
        _uiManager = uiManager;
    }

    public bool IsApplicationStarted => _isApplicationStarted;

    protected override void OnCreated()
    {
        _notifyTexts = [RewardTextTerm, PrizeFundTextTerm];
        _isApplicationStarted = true;
        _notifyManager.RegisterChannel(Channel);
    }

    protected override void OnStarted() => ShowMissedReminder();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && _isApplicationStarted) ScheduleNotification();
    }

    // Closing the window is how a desktop player leaves; a phone passes through a pause on the way out.
    protected override void OnApplicationQuit()
    {
        if (_isApplicationStarted) ScheduleNotification();
    }

    public void ScheduleNotification()
    {
        var notification = _notifyManager.CreateNotification();
        if (notification == null)
        {
            Log.Error("Failed to create notification.");
            return;
        }
        notification.DeliveryTime = GetDeliveryTime(World.Clock.Now, _random);
        notification.SmallIcon = SmallIcon;
        notification.LargeIcon = LargeIcon;
        notification.BodyTerm = _notifyTexts.GetRandomElement();
        notification.Body = Localization.Translate(notification.BodyTerm);
        // A reminder that could not be kept is not reported as scheduled; the service said why.
        if (!_notifyManager.Schedule(notification)) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Scheduled a notification at {0:D} with text \"{1}\".",
            notification.DeliveryTime, notification.Body));
    }

    /// <summary>
    /// A day after <paramref name="now"/>; when that falls after 22:00 or before 10:00 it moves to a random moment
    /// between 10:00 and 12:00 of the next morning, so a reminder never arrives at night.
    /// </summary>
    public static DateTime GetDeliveryTime(DateTime now, Func<double> random)
    {
        var t = now.AddDays(1);
        var timeOfDay = t.TimeOfDay;
        if (timeOfDay > TimeSpan.FromHours(LATE_HOURS)) return t.Date.AddDays(1) + MorningTime(random);
        if (timeOfDay < TimeSpan.FromHours(EARLY_HOURS)) return t.Date + MorningTime(random);
        return t;
    }

    private static TimeSpan MorningTime(Func<double> random) =>
        TimeSpan.FromHours(DELIVERY_START + random() * (DELIVERY_END - DELIVERY_START));

    private void ShowMissedReminder()
    {
        if (_notifyManager.TakeMissedReminder() is not { } missed) return;
        Log.Info($"Showing the reminder that fell due at {missed.DeliveryTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} while the game was closed.");
        // Above any welcome-back window of the same start, so it is read first.
        _uiManager.Show<ReminderWindow>(new ReminderWindowSetup { Reminder = missed }, CanvasType.TopCanvas);
    }
}
