using Tmds.DBus.Protocol;

namespace Sources.Integrations;

/// <summary>
/// The freedesktop notification service on the session bus, which every common Linux desktop runs (and starts
/// on demand). Connecting asks for the server's name, so a bus without the service is found out at the start.
/// </summary>
public sealed class DbusDesktopNotifier(string? busAddress) : IDesktopNotifier, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const string Interface = "org.freedesktop.Notifications";

    /// <summary>Normal urgency: a reminder is not worth interrupting anyone for.</summary>
    private const byte NormalUrgency = 1;
    private const byte CriticalUrgency = 2;

    private DBusConnection? _connection;

    public static DbusDesktopNotifier ForSession() => new(DBusAddress.Session);

    public Task<string> ConnectAsync() => Task.Run(async () =>
    {
        if (string.IsNullOrEmpty(busAddress)) throw new InvalidOperationException("no session bus");
        var connection = new DBusConnection(busAddress);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var name = await connection.CallMethodAsync(ServerInformation(connection),
                static (Message m, object? _) =>
                {
                    var reader = m.GetBodyReader();
                    string server = reader.ReadString(), vendor = reader.ReadString(), version = reader.ReadString();
                    return $"{server} {version} by {vendor}";
                }, null).ConfigureAwait(false);
            _connection = connection;
            return name;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    });

    public Task ShowAsync(ReminderNotification reminder, NotificationChannel channel)
    {
        var connection = _connection ?? throw new InvalidOperationException("not connected to the notification service");
        return connection.CallMethodAsync(Notify(connection, reminder, channel));
    }

    public void Dispose() => _connection?.Dispose();

    private static MessageBuffer ServerInformation(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "GetServerInformation", null, MessageFlags.None);
        return writer.CreateMessage();
    }

    private static MessageBuffer Notify(DBusConnection connection, ReminderNotification reminder, NotificationChannel channel)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString("Vaskelt");            // application
        writer.WriteUInt32(0);                    // a new notification, replacing none
        writer.WriteString("");                   // no themed icon is installed for the game
        writer.WriteString("Vaskelt");            // summary line: the game's name, as on the loading screen
        writer.WriteString(reminder.Body);
        writer.WriteArray(Array.Empty<string>()); // no actions
        writer.WriteDictionary(new Dictionary<string, VariantValue>
        {
            ["urgency"] = channel.IsHighPriority ? CriticalUrgency : NormalUrgency,
        });
        writer.WriteInt32(-1);                    // the server's own display time
        return writer.CreateMessage();
    }
}
