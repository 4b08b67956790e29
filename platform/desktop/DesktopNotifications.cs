using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace BriskWrapper.Platform.Desktop;

/// <summary>
/// Desktop notifications through the freedesktop Notifications service on the session D-Bus.
/// Each notification carries the default action, so a click on it comes back as
/// <see cref="clicked"/> with the URL it was shown with. Without a session bus or without a
/// notification service on it, one line is logged and showing does nothing.
/// </summary>
public sealed class DesktopNotifications : IDisposable
{
    public const string serviceName = "org.freedesktop.Notifications";
    public const string objectPath = "/org/freedesktop/Notifications";
    public const string interfaceName = "org.freedesktop.Notifications";
    public const string defaultAction = "default";

    private readonly DBusConnection _connection;
    private readonly string _appName;
    private readonly string _iconPath;
    private readonly ConcurrentDictionary<uint, string?> _shown = new();
    private readonly List<IDisposable> _watches = new();
    private int _unavailableLogged;

    private DesktopNotifications(DBusConnection connection, string appName, string iconPath)
    {
        _connection = connection;
        _appName = appName;
        _iconPath = iconPath;
    }

    /// <summary>Raised on the bus's thread when the user clicks a notification of this client: its id and URL (or null).</summary>
    public event Action<uint, string?>? clicked;

    /// <summary>
    /// Connects to the bus at <paramref name="address"/> (the session bus when null); null, after
    /// one log line, when there is no bus to connect to.
    /// </summary>
    public static async Task<DesktopNotifications?> ConnectAsync(string appName, string iconPath, string? address = null)
    {
        address ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            Log.Info("[NOTIFICATIONS] No session bus (DBUS_SESSION_BUS_ADDRESS is not set); push messages are not shown on the desktop");
            return null;
        }
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var notifications = new DesktopNotifications(connection, appName, iconPath);
            await notifications.WatchAsync().ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
            return notifications;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException)
        {
            connection.Dispose();
            Log.Info("[NOTIFICATIONS] The session bus could not be reached (" + e.Message + "); push messages are not shown on the desktop");
            return null;
        }
    }

    /// <summary>Shows a notification; its id, or null when no notification service answered.</summary>
    public async Task<uint?> ShowAsync(string title, string body, string? url)
    {
        try
        {
            // The reply completes on the bus's receive loop: the caller's code must not run there, or it would hold up the signals.
            var id = await _connection.CallMethodAsync(CreateNotify(title, body), (Message m, object? _) => m.GetBodyReader().ReadUInt32())
                .ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
            _shown[id] = url;
            return id;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException)
        {
            if (Interlocked.Exchange(ref _unavailableLogged, 1) == 0)
            {
                Log.Info("[NOTIFICATIONS] No notification service on the session bus (" + e.Message + "); push messages are not shown on the desktop");
            }
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var watch in _watches)
        {
            watch.Dispose();
        }
        _watches.Clear();
        _connection.Dispose();
    }

    private MessageBuffer CreateNotify(string title, string body)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: serviceName, path: objectPath, @interface: interfaceName,
            signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(_appName);
        writer.WriteUInt32(0);
        writer.WriteString(_iconPath);
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(new[] { defaultAction, "Open" });
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariant(VariantValue.String("briskwrapper"));
        writer.WriteDictionaryEntryStart();
        writer.WriteString("image-path");
        writer.WriteVariant(VariantValue.String(_iconPath));
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private async Task WatchAsync()
    {
        _watches.Add(await _connection.WatchSignalAsync(null, objectPath, interfaceName, "ActionInvoked",
            (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                return (id: reader.ReadUInt32(), action: reader.ReadString());
            },
            (Notification<(uint id, string action)> signal) =>
            {
                if (signal.HasValue && signal.Value.action == defaultAction && _shown.TryRemove(signal.Value.id, out var url))
                {
                    clicked?.Invoke(signal.Value.id, url);
                }
            }, ObserverFlags.None, false, null).ConfigureAwait(false));
        _watches.Add(await _connection.WatchSignalAsync(null, objectPath, interfaceName, "NotificationClosed",
            (Message m, object? _) => m.GetBodyReader().ReadUInt32(),
            (Notification<uint> signal) =>
            {
                if (signal.HasValue)
                {
                    _shown.TryRemove(signal.Value, out _);
                }
            }, ObserverFlags.None, false, null).ConfigureAwait(false));
    }
}
