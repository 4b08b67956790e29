/*
 * Stands in for the desktop's notification daemon on a test bus. Register connects and claims the
 * service name; from then on HandleMethodAsync receives the client's Notify calls, queues what was
 * shown and replies with an id. A test takes the entries in order with Next and passes an id to
 * Click, which sends back the signals of a user's click. The queue and the semaphore are shared
 * between the bus handler and the waiting test, and each queued entry is matched by one semaphore
 * release.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace BriskWrapper.Tests.Desktop;

/// <summary>
/// A notification service the test puts on the bus under the freedesktop name: it records every
/// Notify call, answers with increasing ids, and can play the user's click on a notification.
/// </summary>
public sealed class FakeNotificationService : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// Serves both as the interface name in messages and as the bus name that Register requests.
    /// </summary>
    private const string Interface = "org.freedesktop.Notifications";
    private DBusConnection? _connection;
    /// <summary>
    /// Incremented before use, so the first notification gets id 42 and the next 43.
    /// </summary>
    private uint _nextId = 41;

    public string Path => "/org/freedesktop/Notifications";

    public bool HandlesChildPaths => false;

    private readonly ConcurrentQueue<Shown> _shown = new();
    private readonly SemaphoreSlim _arrived = new(0);

    /// <summary>The next notification shown, awaited without blocking a thread.</summary>
    public async Task<Shown> Next()
    {
        // On a timeout the first condition is already true, so nothing is dequeued; otherwise the
        // permit taken stands for one queued entry.
        if (!await _arrived.WaitAsync(TimeSpan.FromSeconds(60)) || !_shown.TryDequeue(out var shown))
        {
            throw new TimeoutException("No notification was shown");
        }
        return shown;
    }

    public sealed record Shown(uint id, string app, string icon, string summary, string body, string[] actions, Dictionary<string, string> hints, int timeout);

    public static async Task<FakeNotificationService> Register(string address)
    {
        var service = new FakeNotificationService();
        service._connection = new DBusConnection(address);
        await service._connection.ConnectAsync();
        // The handler is in place before the name is requested, so a client that finds the name
        // also finds the object behind it.
        service._connection.AddMethodHandler(service);
        (await service._connection.TryRequestNameAsync(Interface, RequestNameOptions.None)).ShouldBeTrueOrThrow();
        return service;
    }

    /// <summary>The user clicks the notification: the service reports its default action, then closes it.</summary>
    public void Click(uint id)
    {
        var connection = _connection!;
        // The values must be written in the order and types of the signature: "us" is a uint32
        // followed by a string. The null destination makes it a broadcast signal.
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteSignalHeader(null, Path, Interface, "ActionInvoked", "us");
            writer.WriteUInt32(id);
            writer.WriteString("default");
            connection.TrySendMessage(writer.CreateMessage());
        }
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteSignalHeader(null, Path, Interface, "NotificationClosed", "uu");
            writer.WriteUInt32(id);
            writer.WriteUInt32(2);
            connection.TrySendMessage(writer.CreateMessage());
        }
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString == Interface && request.MemberAsString == "Notify")
        {
            var reader = request.GetBodyReader();
            var app = reader.ReadString();
            // The arguments can be read just in sequence, so this number (replaces_id in the
            // freedesktop signature) is read and dropped to reach the icon.
            reader.ReadUInt32();
            var icon = reader.ReadString();
            var summary = reader.ReadString();
            var body = reader.ReadString();
            var actions = reader.ReadArrayOfString();
            var hints = new Dictionary<string, string>();
            var end = reader.ReadDictionaryStart();
            while (reader.HasNext(end))
            {
                var key = reader.ReadString();
                var value = reader.ReadVariantValue();
                // Strings are unwrapped so that a test can compare the bare text; other variant
                // types are kept as their printed form.
                hints[key] = value.Type == VariantValueType.String ? value.GetString() : value.ToString();
            }
            var timeout = reader.ReadInt32();
            var id = Interlocked.Increment(ref _nextId);
            // Enqueue comes before Release, because a waiter woken first could find the queue
            // empty and report a timeout.
            _shown.Enqueue(new Shown(id, app, icon, summary, body, actions, hints, timeout));
            _arrived.Release();
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(id);
            context.Reply(writer.CreateMessage());
        }
        return default;
    }

    public void Dispose()
    {
        _connection?.Dispose();
    }
}

internal static class NameRequest
{
    public static void ShouldBeTrueOrThrow(this bool acquired)
    {
        if (!acquired)
        {
            throw new InvalidOperationException("The notification service name is taken on the test bus");
        }
    }
}
