using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>
/// The process's subscription socket: it speaks the graphql-ws message set (connection_init,
/// connection_ack, start, data, ka, complete, stop, error) and runs a receive loop that hands
/// data messages to <see cref="WebSocketEventHandler"/>. Subscriptions share one socket; each
/// ends on its own ("complete", "error", a cancel), and the socket is closed only when the last
/// one is cancelled. A socket that closed or was lost is replaced by the next subscription.
/// </summary>
public static class WebSocketHandler
{
    /// <summary>Size of the receive buffer; longer messages arrive in several pieces and are joined.</summary>
    public const int receiveBufferSize = 1024;

    /// <summary>How long opening or closing the socket may take.</summary>
    public static readonly TimeSpan connectTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Guards the current socket, the running subscriptions and each socket's list.</summary>
    internal static readonly object gate = new();

    private static readonly HttpMessageInvoker _invoker = new(GraphQLConnections.CreateHandler(false, 1));

    /// <summary>Running subscriptions by id, on whichever socket they use.</summary>
    private static readonly Dictionary<string, Subscription> _running = new();

    private static SubscriptionSocket? _current;

    /// <summary>The current socket of the process; null until the first subscription creates it.</summary>
    public static ClientWebSocket? connection => Volatile.Read(ref _current)?.socket;

    /// <summary>
    /// Opens a socket at <paramref name="subscriptionUrl"/> (https becomes wss, http becomes ws),
    /// with <paramref name="protocol"/> as sub-protocol, performs the hand-shake and makes it the
    /// current one. A failure is logged as "woe " and its message; the operation still completes
    /// and the socket stays stored.
    /// </summary>
    public static Task CreateWebsocket(string subscriptionUrl, string? authToken, string protocol)
    {
        lock (gate)
        {
            return NewSocket(subscriptionUrl, authToken, protocol).opening;
        }
    }

    /// <summary>Sends connection_init on the current socket and starts its receive loop.</summary>
    public static Task WebsocketInit() =>
        (_current ?? throw new InvalidOperationException("There is no WebSocket connection")).Init();

    /// <summary>
    /// Sends the start message of subscription <paramref name="id"/> with <paramref name="details"/>
    /// as its query on the current socket, without registering anything.
    /// </summary>
    public static async Task Subscribe(string? id, string details)
    {
        try
        {
            var socket = _current ?? throw new InvalidOperationException("There is no WebSocket connection");
            await socket.Send(StartMessage(id ?? "", details, null)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Console.WriteLine("Connection probably not initialized");
            Console.WriteLine(e);
            throw;
        }
    }

    /// <summary>The receive loop of the current socket, which runs until the socket closes; started once per socket.</summary>
    public static Task GetWsReturn() => _current?.StartLoop() ?? Task.CompletedTask;

    /// <summary>
    /// Stops subscription <paramref name="socketId"/>: its completion is cancelled and "stop" is
    /// sent for it. The socket is closed (1000 "Closed") only when no subscription remains on it.
    /// Nothing happens without a socket.
    /// </summary>
    public static async Task WebsocketDisconnect(string? socketId)
    {
        var id = socketId ?? "";
        SubscriptionSocket? socket;
        Subscription? stopped = null;
        bool close;
        lock (gate)
        {
            if (_running.TryGetValue(id, out stopped))
            {
                socket = stopped.socket;
                Remove(stopped);
            }
            else
            {
                socket = _current;
            }
            if (socket is null)
            {
                return;
            }
            close = socket.subscriptions.Count == 0 && !socket.closing && !socket.ended;
            socket.closing |= close;
        }
        stopped?.Cancel();
        if (socket.ended || socket.socket.State != WebSocketState.Open)
        {
            return;
        }
        await socket.Send(StopMessage(id)).ConfigureAwait(false);
        if (close)
        {
            await socket.Close().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Starts subscription <paramref name="id"/> on the current socket, opening one when there is
    /// none or the last one closed. Its callback is registered before the start message goes
    /// out, so no early data is missed, and removed again when sending fails. An id that is
    /// still running is refused.
    /// </summary>
    internal static async Task<Subscription> Start(string url, string? id, string query, JsonObject? variables,
        Action<JsonNode?> callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        id ??= "";
        for (var attempt = 1; ; attempt++)
        {
            SubscriptionSocket socket;
            lock (gate)
            {
                RefuseRunning(id);
                socket = _current is { usable: true } current ? current : NewSocket(url, null, "graphql-wss");
            }
            await socket.opening.ConfigureAwait(false);
            Subscription subscription;
            lock (gate)
            {
                RefuseRunning(id);
                if ((socket.closing || socket.ended) && attempt < 3)
                {
                    continue;
                }
                subscription = new Subscription(id, callBack, socket);
                _running[id] = subscription;
                socket.subscriptions[id] = subscription;
                WebSocketEventHandler.RegisterSubscriptionEvent(id, callBack);
            }
            try
            {
                if (socket.closing || socket.ended)
                {
                    throw new WebSocketException("The subscription socket closed before the subscription could start");
                }
                await socket.Send(StartMessage(id, query, variables)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                lock (gate)
                {
                    Remove(subscription);
                }
                Console.WriteLine("Connection probably not initialized");
                Console.WriteLine(e);
                throw;
            }
            return subscription;
        }
    }

    /// <summary>The subscription <paramref name="id"/> running on <paramref name="socket"/>, or null.</summary>
    internal static Subscription? Running(SubscriptionSocket socket, string? id)
    {
        if (id is null)
        {
            return null;
        }
        lock (gate)
        {
            return socket.subscriptions.GetValueOrDefault(id);
        }
    }

    /// <summary>The subscription whose id is <paramref name="id"/> running on <paramref name="socket"/>, or null; no string is made of the id.</summary>
    internal static Subscription? Running(SubscriptionSocket socket, ReadOnlySpan<char> id)
    {
        lock (gate)
        {
            return socket.byId.TryGetValue(id, out var subscription) ? subscription : null;
        }
    }

    /// <summary>The end of a subscription, reached on its lane: its id is free again, then its completion ends.</summary>
    internal static void Finish(Subscription subscription, Exception? failure)
    {
        lock (gate)
        {
            if (subscription.removed)
            {
                return;
            }
            Remove(subscription);
        }
        if (failure is null)
        {
            subscription.Complete();
        }
        else
        {
            subscription.Fail(failure);
        }
    }

    /// <summary>Ends every subscription still open on <paramref name="socket"/> with <paramref name="failure"/>, after their queued messages.</summary>
    internal static void EndAll(SubscriptionSocket socket, Exception failure)
    {
        List<Subscription> open;
        lock (gate)
        {
            open = socket.subscriptions.Values.ToList();
        }
        foreach (var subscription in open)
        {
            subscription.PostEnd(failure);
        }
    }

    /// <summary>Drops every socket and subscription so a test can start from none.</summary>
    internal static void Forget()
    {
        lock (gate)
        {
            foreach (var subscription in _running.Values.ToList())
            {
                Remove(subscription);
                subscription.socket.socket.Abort();
                subscription.Cancel();
            }
            _current?.socket.Abort();
            _current = null;
        }
    }

    internal static string StartMessage(string id, string query, JsonObject? variables)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("id", id);
            writer.WriteString("type", "start");
            writer.WriteStartObject("payload");
            writer.WriteString("query", query);
            if (variables is not null)
            {
                writer.WritePropertyName("variables");
                variables.WriteTo(writer);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The stop message, written by the JSON writer so an id cannot add members of its own.</summary>
    internal static string StopMessage(string id)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("type", "stop");
            writer.WriteString("id", id);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The socket's address: the scheme https becomes wss and http becomes ws; the rest is kept.</summary>
    internal static string SocketAddress(string url)
    {
        if (url.StartsWith("https:", StringComparison.OrdinalIgnoreCase))
        {
            return "wss:" + url["https:".Length..];
        }
        if (url.StartsWith("http:", StringComparison.OrdinalIgnoreCase))
        {
            return "ws:" + url["http:".Length..];
        }
        return url;
    }

    /// <summary>Creates the socket, makes it current and starts opening it. Called under <see cref="gate"/>.</summary>
    private static SubscriptionSocket NewSocket(string subscriptionUrl, string? authToken, string protocol)
    {
        var client = new ClientWebSocket();
        client.Options.AddSubProtocol(protocol);
        if (!string.IsNullOrEmpty(authToken))
        {
            client.Options.SetRequestHeader("Authorization", "Bearer " + authToken);
        }
        var socket = new SubscriptionSocket(client);
        Volatile.Write(ref _current, socket);
        socket.opening = Open(socket, subscriptionUrl);
        return socket;
    }

    private static async Task Open(SubscriptionSocket socket, string subscriptionUrl)
    {
        try
        {
            using var deadline = new CancellationTokenSource(connectTimeout);
            await socket.socket.ConnectAsync(new Uri(SocketAddress(subscriptionUrl)), _invoker, deadline.Token).ConfigureAwait(false);
            if (socket.socket.State == WebSocketState.Open)
            {
                Log.Info("connected");
            }
            await socket.Init().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error("woe " + e.Message);
        }
    }

    private static void RefuseRunning(string id)
    {
        if (_running.ContainsKey(id))
        {
            throw new InvalidOperationException(
                $"The subscription {id} is already running; cancel it or wait for its end before starting it again");
        }
    }

    /// <summary>Takes a subscription off its socket, the running list and the callbacks. Called under <see cref="gate"/>.</summary>
    private static void Remove(Subscription subscription)
    {
        if (subscription.removed)
        {
            return;
        }
        subscription.removed = true;
        if (_running.TryGetValue(subscription.id, out var running) && running == subscription)
        {
            _running.Remove(subscription.id);
        }
        if (subscription.socket.subscriptions.TryGetValue(subscription.id, out var listed) && listed == subscription)
        {
            subscription.socket.subscriptions.Remove(subscription.id);
        }
        WebSocketEventHandler.UnregisterSubscriptionEvent(subscription.id, subscription.callBack);
    }
}
