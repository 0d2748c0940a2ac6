/*
 * Runs DesktopReminderService against a real ReminderStore in a temporary folder, a clock the
 * tests move by hand, and a World whose pause and focus state says whether the player is away.
 * xUnit creates a new instance for each test case, so the folder, clock, log and world start
 * fresh. Start builds and initialises a service over the folder, and calling it again plays the
 * part of the next launch. Tests then compare what the service holds in Pending, what lies in the
 * file, what was logged and what the desktop double received. The last two tests go through
 * NotificationsController instead of calling Schedule themselves.
 */
using Sources.Game;
using Sources.Integrations;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Time;
using Vaskelt.Game.Tests.Balance;
using Vaskelt.Game.Tests.Core;

namespace Vaskelt.Game.Tests.Reminders;

/// <summary>The kept reminder: its file, when it falls due, and where it is shown.</summary>
public sealed class ReminderServiceTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case its own folder, so no reminder file carries over from another
    /// test or an earlier run.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vaskelt-reminders-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Tests move this with Advance. Cases such as "due exactly now" need the time to stand still
    /// between writing a reminder and checking it.
    /// </summary>
    private readonly ManualWallClock _clock = new(new DateTime(2026, 6, 10, 13, 0, 0, DateTimeKind.Utc));
    private readonly LogCapture _log = new();
    private readonly World _world;

    public ReminderServiceTests()
    {
        Directory.CreateDirectory(_dir);
        _world = new World(_clock);
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// A new store on each use, so a test reads the file through a different object from the one
    /// the service holds.
    /// </summary>
    private ReminderStore Store => new(_dir);
    private string FilePath => Path.Combine(_dir, ReminderStore.FileName);

    /// <summary>
    /// Initialize comes first and picks up a reminder already in the folder, so a test that needs a
    /// stored one must write it before calling this. With no argument the service gets a headless
    /// desktop.
    /// </summary>
    private DesktopReminderService Start(IDesktopNotifier? desktop = null)
    {
        var service = new DesktopReminderService(_world, Store, desktop ?? new HeadlessDesktopNotifier());
        service.Initialize();
        service.RegisterChannel(NotificationsController.Channel);
        return service;
    }

    /// <summary>
    /// The delivery time is relative to the test clock: a negative dueIn gives an overdue reminder,
    /// and TimeSpan.Zero one that is due at this very moment.
    /// </summary>
    private ReminderNotification Reminder(TimeSpan dueIn, string term = NotificationsController.PrizeFundTextTerm) => new()
    {
        ChannelId = NotificationsController.Channel.Id,
        DeliveryTime = _clock.Now + dueIn,
        Body = "The prize fund for the race is waiting for you, hurry up!",
        BodyTerm = term,
        SmallIcon = NotificationsController.SmallIcon,
        LargeIcon = NotificationsController.LargeIcon,
    };

    [Fact]
    public void A_stored_reminder_reads_back_as_written_and_a_missing_file_is_no_reminder()
    {
        Assert.Null(Store.Load());
        var written = Reminder(TimeSpan.FromHours(20));
        Assert.True(Store.Write(written));
        var read = Store.Load()!;
        // DateTime equality compares ticks and ignores Kind, which is why the kind is asserted
        // separately on the next line.
        Assert.Equal(written.DeliveryTime, read.DeliveryTime);
        Assert.Equal(DateTimeKind.Local, read.DeliveryTime.Kind);
        Assert.Equal((written.ChannelId, written.Body, written.BodyTerm, written.SmallIcon, written.LargeIcon),
            (read.ChannelId, read.Body, read.BodyTerm, read.SmallIcon, read.LargeIcon));
        Assert.Empty(_log.Messages);
    }

    /// <summary>
    /// Each row pairs a file's content with a piece of text its error must contain. The row {}
    /// lacks all three required values yet expects the channel message, so the channel is checked
    /// first; the next two rows lack only the text and only the time. The last row is 70 * 1024 + 2
    /// = 71,682 bytes, over the limit of 65,536. Its padding is legal JSON whitespace, so without
    /// the size check it would be reported as a missing channel.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{\"ChannelId\": \"vaskelt_channel\", \"Body\": \"Come back", "line 1" },
        { "null", "holds no reminder" },
        { "[1, 2]", "line 1" },
        { "{}", "channel is missing" },
        { "{\"ChannelId\": \"vaskelt_channel\", \"DeliveryTime\": \"2026-06-11T13:00:00+00:00\"}", "text is missing" },
        { "{\"ChannelId\": \"vaskelt_channel\", \"Body\": \"Come back\"}", "delivery time is missing" },
        { "{\"ChannelId\": \"vaskelt_channel\", \"Body\": \"Come back\", \"DeliveryTime\": \"tomorrow\"}", "DeliveryTime" },
        { "{\"ChannelId\": \"vaskelt_channel\", \"Body\": \"Come back\", \"DeliveryTime\": 5}", "DeliveryTime" },
        { "\u0000\u0001PK\u0003\u0004", "line 1" },
        { new string(' ', 70 * 1024) + "{}", "larger than 64 KB" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_reminder_file_gets_one_line_naming_it_and_is_dropped(string content, string said)
    {
        File.WriteAllText(FilePath, content);
        var service = Start();
        Assert.Null(service.Pending);
        Assert.Null(service.TakeMissedReminder());
        // Exactly one error covers the start and both queries above, so asking for the pending or
        // missed reminder does not report the bad file again.
        var error = Assert.Single(_log.Errors);
        Assert.Contains(FilePath, error);
        Assert.Contains(said, error);
        // Matters for the row with control characters: the message must not copy a raw NUL from
        // the file into the log.
        Assert.DoesNotContain('\u0000', error);
        // Once the file is gone, the next start has nothing to complain about.
        Assert.False(File.Exists(FilePath));
        // The game goes on: the next reminder is kept as usual.
        Assert.True(service.Schedule(Reminder(TimeSpan.FromDays(1))));
        Assert.NotNull(Store.Load());
    }

    [Fact]
    public void A_reminder_due_at_the_start_is_shown_once_and_one_not_yet_due_waits()
    {
        Assert.True(Store.Write(Reminder(-TimeSpan.FromMinutes(1))));
        var first = Start();
        var missed = first.TakeMissedReminder();
        Assert.NotNull(missed);
        Assert.Equal(NotificationsController.PrizeFundTextTerm, missed!.BodyTerm);
        // Taking the missed reminder uses it up, both in the service and on disk.
        Assert.Null(first.TakeMissedReminder());
        Assert.False(File.Exists(FilePath));
        Assert.Null(Start().TakeMissedReminder());   // the next start has nothing to show

        // Due exactly now counts as due; a minute ahead does not.
        Assert.True(Store.Write(Reminder(TimeSpan.Zero)));
        Assert.NotNull(Start().TakeMissedReminder());
        Assert.True(Store.Write(Reminder(TimeSpan.FromMinutes(1))));
        var later = Start();
        Assert.Null(later.TakeMissedReminder());
        // A reminder that is not yet due stays pending and keeps its file, so this run or a later
        // one can still show it.
        Assert.NotNull(later.Pending);
        Assert.True(File.Exists(FilePath));
    }

    /// <summary>
    /// The missed reminder and the newly scheduled one must be held apart. Schedule overwrites the
    /// file while the missed one is still waiting in memory, and taking the missed one must not
    /// then delete the file, which by now belongs to the new reminder.
    /// </summary>
    [Fact]
    public void A_reminder_scheduled_before_the_missed_one_is_taken_is_not_lost()
    {
        Assert.True(Store.Write(Reminder(-TimeSpan.FromHours(2))));
        var service = Start();
        Assert.True(service.Schedule(Reminder(TimeSpan.FromDays(1), NotificationsController.RewardTextTerm)));
        Assert.NotNull(service.TakeMissedReminder());
        Assert.Equal(NotificationsController.RewardTextTerm, Store.Load()!.BodyTerm);
    }

    [Fact]
    public void A_due_reminder_goes_to_the_desktop_only_while_the_game_is_away_and_is_dropped_when_the_player_is_back()
    {
        var desktop = new HeadlessDesktopNotifier();
        var service = Start(desktop);
        Assert.True(service.IsDesktopReady);

        // Not yet due: nothing, whatever the window does.
        Assert.True(service.Schedule(Reminder(TimeSpan.FromHours(1))));
        // Pausing stands for a minimised window. The tests call DeliverIfDue directly here, so no
        // frames need to run.
        _world.SetApplicationPaused(true);
        service.DeliverIfDue();
        Assert.Empty(desktop.Shown);

        // Due while minimised: on the desktop, once, and the file is gone.
        _clock.Advance(TimeSpan.FromHours(1));
        service.DeliverIfDue();
        service.DeliverIfDue();
        // The second call finds nothing pending, so the count stays at one. The result is visible
        // without a world step because the headless desktop finishes at once; over a real bus it
        // takes one more frame.
        Assert.Single(desktop.Shown);
        Assert.Null(service.Pending);
        Assert.False(File.Exists(FilePath));
        Assert.Contains("Reminder shown on the desktop: \"The prize fund for the race is waiting for you, hurry up!\".", _log.Messages);

        // Behind another window counts as away too.
        _world.SetApplicationPaused(false);
        _world.SetApplicationFocused(false);
        Assert.True(service.Schedule(Reminder(TimeSpan.Zero)));
        service.DeliverIfDue();
        // Two in total: the earlier delivery while paused and this one while unfocused.
        Assert.Equal(2, desktop.Shown.Count);

        // Due while the player is playing: not put on the desktop, and forgotten.
        _world.SetApplicationFocused(true);
        Assert.True(service.Schedule(Reminder(TimeSpan.Zero)));
        service.DeliverIfDue();
        // The count is still two, and the asserts below show that the reminder was discarded
        // rather than held back for later.
        Assert.Equal(2, desktop.Shown.Count);
        Assert.Null(service.Pending);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void The_check_runs_by_itself_once_a_second()
    {
        var desktop = new HeadlessDesktopNotifier();
        var service = Start(desktop);
        Assert.True(service.Schedule(Reminder(TimeSpan.FromSeconds(10))));
        _world.SetApplicationPaused(true);
        // Nothing calls DeliverIfDue here, so only the service's own periodic check can deliver.
        // The clock and the world must both move: the clock decides whether the reminder is due,
        // and the steps drive the check. The limit is 60 * 12 = 720 frames, or 12 seconds, which
        // leaves about two seconds after the due time for a check to come round.
        for (int frame = 0; frame < 60 * 12 && desktop.Shown.Count == 0; frame++)
        {
            _clock.Advance(TimeSpan.FromSeconds(1 / 60.0));
            _world.Step(1 / 60f);
        }
        Assert.Single(desktop.Shown);
    }

    [Fact]
    public void With_no_desktop_service_one_line_is_logged_and_the_reminder_waits_for_the_next_start()
    {
        var desktop = new HeadlessDesktopNotifier { IsAvailable = false };
        var service = Start(desktop);
        Assert.False(service.IsDesktopReady);
        Assert.Single(_log.Messages, m => m.StartsWith("No desktop notifications (", StringComparison.Ordinal));

        Assert.True(service.Schedule(Reminder(TimeSpan.Zero)));
        _world.SetApplicationPaused(true);
        for (int i = 0; i < 5; i++) service.DeliverIfDue();
        Assert.NotNull(service.Pending);
        Assert.True(File.Exists(FilePath));
        // Five attempts add no further line about the desktop; the one from the start is still the
        // only one.
        Assert.Single(_log.Messages, m => m.Contains("desktop", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(_log.Errors);
        // The reminder left in the file is already due, so the second start offers it as a missed
        // one.
        Assert.NotNull(Start().TakeMissedReminder());
    }

    [Fact]
    public void A_desktop_that_refuses_the_reminder_is_not_asked_again_and_the_reminder_is_kept()
    {
        var desktop = new RefusingDesktop();
        var service = Start(desktop);
        Assert.True(service.Schedule(Reminder(TimeSpan.Zero)));
        _world.SetApplicationPaused(true);
        for (int i = 0; i < 5; i++) service.DeliverIfDue();
        // Five checks lead to a single ShowAsync call, so one refusal stops further attempts by
        // this service.
        Assert.Equal(1, desktop.Calls);
        Assert.Single(_log.Entries, e => e.Level == Vaskelt.Engine.Logging.LogLevel.Warning && e.Message.Contains("did not take the reminder (no room)"));
        Assert.True(File.Exists(FilePath));
    }

    /// <summary>
    /// Connecting succeeds, so the service believes it has a desktop. ShowAsync then returns a
    /// failed task instead of throwing directly, which is how an asynchronous refusal arrives.
    /// </summary>
    private sealed class RefusingDesktop : IDesktopNotifier
    {
        public int Calls;
        public Task<string> ConnectAsync() => Task.FromResult("a full desktop");
        public Task ShowAsync(ReminderNotification reminder, NotificationChannel channel)
        {
            Calls++;
            return Task.FromException(new InvalidOperationException("no room"));
        }
    }

    public static TheoryData<string?, string> MissingBuses => new()
    {
        { null, "no session bus" },
        { "", "no session bus" },
        { "unix:path=/nonexistent/vaskelt-test-bus", "" },
    };

    [Theory]
    [MemberData(nameof(MissingBuses))]
    public async Task Without_a_session_bus_the_start_logs_one_line_and_goes_on(string? address, string reason)
    {
        using var desktop = new DbusDesktopNotifier(address);
        var service = Start(desktop);
        // A failure inside this task would be rethrown by the await, so passing this line shows
        // that the service absorbs the connection error. The steps below give it frames in which
        // to log the outcome.
        await service.DesktopConnection!;
        for (int i = 0; i < 3; i++) _world.Step(1 / 60f);
        var line = Assert.Single(_log.Messages, m => m.StartsWith("No desktop notifications (", StringComparison.Ordinal));
        Assert.Contains(reason, line);
        Assert.False(service.IsDesktopReady);
        Assert.Empty(_log.Errors);

        Assert.True(service.Schedule(Reminder(TimeSpan.Zero)));
        _world.SetApplicationPaused(true);
        service.DeliverIfDue();
        // The reminder is due and the player is away, yet it stays pending because there is
        // nowhere to show it.
        Assert.NotNull(service.Pending);
    }

    [Fact]
    public void The_controller_schedules_nothing_before_it_has_started_and_a_reminder_on_every_pause_after()
    {
        var service = new DesktopReminderService(_world, Store, new HeadlessDesktopNotifier());
        service.Initialize();
        var holder = _world.LoadEmptyScene().CreateObject("NotificationsController");
        // The object is inactive while the component is added, so Construct can hand over the
        // service before the controller starts.
        holder.SetActive(false);
        var controller = holder.AddComponent<NotificationsController>();
        controller.Construct(service, null!);

        // A pause and resume before the start must leave no reminder behind.
        _world.SetApplicationPaused(true);
        _world.SetApplicationPaused(false);
        Assert.False(controller.IsApplicationStarted);
        Assert.False(File.Exists(FilePath));

        // Activating the object and stepping once lets the controller start; from here on, pauses
        // count.
        holder.SetActive(true);
        _world.Step(1 / 60f);
        for (int pause = 1; pause <= 2; pause++)
        {
            // Thirteen hours move the pauses to different times of day: 02:00 UTC on the following
            // day, then 15:00.
            _clock.Advance(TimeSpan.FromHours(13));
            _world.SetApplicationPaused(true);
            _world.SetApplicationPaused(false);
            // The count equals the number of pauses so far, so resuming schedules nothing.
            Assert.Equal(pause, _log.Messages.Count(m => m.StartsWith("Scheduled a notification at ", StringComparison.Ordinal)));
            var kept = Store.Load()!;
            // The delivery time has a random part, so the expected range comes from running the
            // same calculation with the random source at its lowest value and just below 1.
            Assert.InRange(kept.DeliveryTime, NotificationsController.GetDeliveryTime(_clock.Now, () => 0.0),
                NotificationsController.GetDeliveryTime(_clock.Now, () => 0.999999));
        }
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_reminder_that_cannot_be_made_is_logged_and_nothing_is_scheduled()
    {
        var holder = _world.LoadEmptyScene().CreateObject("NotificationsController");
        holder.SetActive(false);
        var controller = holder.AddComponent<NotificationsController>();
        var none = new NoReminders();
        controller.Construct(none, null!);
        holder.SetActive(true);
        _world.Step(1 / 60f);
        _world.SetApplicationPaused(true);
        Assert.Equal(["Failed to create notification."], _log.Errors);
        Assert.Equal(0, none.Scheduled);
    }

    /// <summary>
    /// CreateNotification returns null, which forces the controller down its failure path, and
    /// Scheduled shows whether it called Schedule regardless.
    /// </summary>
    private sealed class NoReminders : IReminderService
    {
        public int Scheduled;
        public void RegisterChannel(NotificationChannel channel) { }
        public ReminderNotification? CreateNotification() => null;
        /// <summary>
        /// Counts the call and reports success in one expression, since the count is at least 1
        /// after the increment.
        /// </summary>
        public bool Schedule(ReminderNotification notification) => ++Scheduled > 0;
        public ReminderNotification? TakeMissedReminder() => null;
    }
}
