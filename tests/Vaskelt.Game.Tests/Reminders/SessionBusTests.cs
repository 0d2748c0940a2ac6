/*
 * Sends a reminder through DbusDesktopNotifier over a running D-Bus daemon instead of a double.
 * InitializeAsync starts dbus-daemon, which must be installed, on a socket in a temporary folder
 * and keeps the address it prints. StartServer then opens a second connection that plays the
 * notification service, and its handler passes the received arguments to the test through
 * Received. One test follows a reminder from scheduling to the answer; the other leaves the
 * service name unowned and expects connecting to fail.
 */
using System.Diagnostics;
using Sources.Game;
using Sources.Integrations;
using Tmds.DBus.Protocol;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Time;
using Vaskelt.Game.Tests.Balance;

namespace Vaskelt.Game.Tests.Reminders;

/// <summary>
/// The reminder on a real session bus: a private bus daemon of the test's own, with no services to start, and a
/// small notification server in the test that records what it is sent.
/// </summary>
public sealed class SessionBusTests : IAsyncLifetime
{
    /// <summary>
    /// The upper limit for waits on the daemon and the connections. WaitAsync throws a
    /// TimeoutException when it runs out, so a silent bus fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vaskelt-bus-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null until the daemon has been started, which DisposeAsync allows for.
    /// </summary>
    private Process? _daemon;
    private string _address = "";

    /// <summary>
    /// xUnit awaits this before each test, so every test gets its own daemon and no bus name is
    /// left over from another one.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        var config = Path.Combine(_dir, "bus.conf");
        // Nothing to activate: a name nobody owns stays unowned, whatever is installed on the machine.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={_dir}/bus</listen>
              <auth>EXTERNAL</auth>
              <!-- Without a receive rule nothing comes back, replies included, and every call hangs. -->
              <policy context="default">
                <allow send_destination="*"/>
                <allow receive_sender="*"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        // With --nofork the started process is the daemon itself, so killing it in DisposeAsync is
        // enough. --print-address=1 writes the address to descriptor 1, the redirected standard
        // output.
        _daemon = Process.Start(new ProcessStartInfo("dbus-daemon", ["--config-file=" + config, "--nofork", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Waiting for this line also waits until the daemon is listening. A null line means that
        // it closed its output without printing an address, for example because it rejected the
        // configuration.
        _address = (await _daemon.StandardOutput.ReadLineAsync().WaitAsync(Patience))?.Trim()
            ?? throw new InvalidOperationException("dbus-daemon printed no address");
    }

    public Task DisposeAsync()
    {
        // The pattern also fails for null, so a daemon that never started is skipped. It is
        // stopped before the folder holding its socket is deleted.
        if (_daemon is { HasExited: false }) _daemon.Kill();
        _daemon?.Dispose();
        Directory.Delete(_dir, recursive: true);
        return Task.CompletedTask;
    }

    private sealed class NotificationServer : IPathMethodHandler
    {
        public record Sent(string App, uint Replaces, string Icon, string Summary, string Body, string[] Actions, byte Urgency, int Timeout);

        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// handler and hold up the connection that is still processing the message.
        /// </summary>
        public readonly TaskCompletionSource<Sent> Received = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != "org.freedesktop.Notifications") return ValueTask.CompletedTask;
            switch (request.MemberAsString)
            {
                case "GetServerInformation":
                {
                    // The reply is four strings in a fixed order: name, vendor, version and
                    // specification version. The first three return in the log line the test
                    // expects, "test-server 1.0 by the tests".
                    using var writer = context.CreateReplyWriter("ssss");
                    writer.WriteString("test-server");
                    writer.WriteString("the tests");
                    writer.WriteString("1.0");
                    writer.WriteString("1.2");
                    context.Reply(writer.CreateMessage());
                    break;
                }
                // The signature guard is part of the check. A Notify call with other argument
                // types matches no case, nothing is recorded, and the test fails on its timeout.
                case "Notify" when request.SignatureAsString == "susssasa{sv}i":
                {
                    // The reader only moves forward, so the reads must follow the signature:
                    // string, uint, three strings, a string array, a dictionary of variants, and
                    // an int. Swapping two of them would misread everything after that point.
                    var reader = request.GetBodyReader();
                    string app = reader.ReadString();
                    uint replaces = reader.ReadUInt32();
                    string icon = reader.ReadString(), summary = reader.ReadString(), body = reader.ReadString();
                    string[] actions = reader.ReadArrayOfString();
                    var hints = reader.ReadDictionaryOfStringToVariantValue();
                    int timeout = reader.ReadInt32();
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(7);
                    context.Reply(writer.CreateMessage());
                    // Only the first call is kept, since TrySetResult ignores later ones. The
                    // lookup throws if the urgency hint is missing.
                    Received.TrySetResult(new Sent(app, replaces, icon, summary, body, actions, hints["urgency"].GetByte(), timeout));
                    break;
                }
            }
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// The handler is added before the name is requested, so a call sent to that name cannot arrive
    /// while nothing is there to answer it. The caller owns the returned connection and must
    /// dispose of it, which also gives up the name.
    /// </summary>
    private async Task<(DBusConnection Connection, NotificationServer Server)> StartServer()
    {
        var connection = new DBusConnection(_address);
        await connection.ConnectAsync().AsTask().WaitAsync(Patience);
        var server = new NotificationServer();
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync("org.freedesktop.Notifications").WaitAsync(Patience);
        return (connection, server);
    }

    private static ReminderNotification Reminder(DateTime due) => new()
    {
        ChannelId = NotificationsController.Channel.Id,
        DeliveryTime = due,
        Body = "Your racers have collected a reward for you. Come and take it!",
        BodyTerm = NotificationsController.RewardTextTerm,
    };

    [Fact]
    public async Task A_due_reminder_reaches_the_notification_service_with_the_standard_call_and_is_then_forgotten()
    {
        // The server has to be up before Initialize, because the service connects and asks for the
        // server's details at the start.
        var (connection, server) = await StartServer();
        using var _ = connection;
        using var log = new LogCapture();
        var clock = new ManualWallClock(new DateTime(2026, 6, 10, 13, 0, 0, DateTimeKind.Utc));
        var world = new World(clock);
        using var desktop = new DbusDesktopNotifier(_address);
        var store = new ReminderStore(_dir);
        var service = new DesktopReminderService(world, store, desktop);
        service.Initialize();
        service.RegisterChannel(NotificationsController.Channel);
        await service.DesktopConnection!.WaitAsync(Patience);
        // The connection task has finished, but its result is taken over during a world step; only
        // then is IsDesktopReady true.
        world.Step(1 / 60f);
        Assert.True(service.IsDesktopReady);
        Assert.Contains("Reminders go to the desktop's notification service (test-server 1.0 by the tests).", log.Messages);

        Assert.True(service.Schedule(Reminder(clock.Now)));
        world.SetApplicationPaused(true);
        service.DeliverIfDue();
        var sent = await server.Received.Task.WaitAsync(Patience);
        // In the notification standard, a replaces id of 0 means a new notification, urgency 1 is
        // normal, and a timeout of -1 leaves the display time to the server.
        Assert.Equal(("Vaskelt", 0u, "", "Vaskelt", "Your racers have collected a reward for you. Come and take it!", (byte)1, -1),
            (sent.App, sent.Replaces, sent.Icon, sent.Summary, sent.Body, sent.Urgency, sent.Timeout));
        Assert.Empty(sent.Actions);

        // The answer comes back on the main thread with the next frame.
        await service.LastDelivery!.WaitAsync(Patience);
        // The delivery has finished in the background, yet the reminder is still pending. This
        // pins down that service state changes only on the main thread, in the step that follows.
        Assert.NotNull(service.Pending);
        world.Step(1 / 60f);
        Assert.Null(service.Pending);
        Assert.False(File.Exists(store.FilePath));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task A_bus_without_a_notification_service_is_found_out_at_the_start()
    {
        using var desktop = new DbusDesktopNotifier(_address);
        var failure = await Assert.ThrowsAsync<DBusErrorReplyException>(() => desktop.ConnectAsync().WaitAsync(Patience));
        // The bus answers this when a name has no owner and no service file can start one, which
        // the daemon's configuration guarantees here.
        Assert.Equal("org.freedesktop.DBus.Error.ServiceUnknown", failure.ErrorName);
    }
}
