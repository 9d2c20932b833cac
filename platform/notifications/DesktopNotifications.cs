using Tmds.DBus.Protocol;

namespace Platform;

/// <summary>
/// The freedesktop notification service on the session bus ("org.freedesktop.Notifications"). Without a
/// session bus, or with no service on it, a send answers false and the caller shows its own toast.
/// </summary>
public static class DesktopNotifications
{
    const string Service = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";

    static readonly SemaphoreSlim Gate = new(1, 1);

    /// <summary>The bus to use; null takes the session bus the environment names (tests point it at their own).</summary>
    public static string? BusAddress { get; set; }

    /// <summary>The application's name as the desktop shows it.</summary>
    public static string AppName { get; set; } = AppInfo.ProductName;

    /// <summary>An icon file or icon name for the notifications.</summary>
    public static string AppIcon { get; set; } = "";

    public static async Task<bool> TrySend(ScheduledNotification n)
    {
        var address = BusAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrEmpty(address)) return false;
        await Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            // notifications are rare: one connection each, closed after the answer
            using var connection = new DBusConnection(address);
            await connection.ConnectAsync().ConfigureAwait(false);
            var message = NotifyMessage(connection, n);
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            var call = connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
            await call.WaitAsync(cts.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is DBusConnectionException or DBusErrorReplyException or DBusMessageException or DBusReadException or DBusUnexpectedValueException or IOException or OperationCanceledException or TimeoutException or System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException)
        {
            Log.Debug($"desktop notification service not reached: {ex.Message}");
            return false;
        }
        finally { Gate.Release(); }
    }

    static MessageBuffer NotifyMessage(DBusConnection connection, ScheduledNotification n)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(AppIcon);
        writer.WriteString(n.Title);
        writer.WriteString(n.Text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(1);
        // not silent: the desktop's message sound, with a bell icon where the theme has one
        writer.WriteDictionaryEntryStart();
        writer.WriteString("sound-name");
        writer.WriteVariantString("message-new-instant");
        writer.WriteDictionaryEntryStart();
        writer.WriteString("image-path");
        writer.WriteVariantString("notification-bell");
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }
}
