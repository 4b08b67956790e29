using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>
/// The run's subscription socket: it speaks the graphql-ws message set (connection_init,
/// connection_ack, start, data, ka, complete, stop, error) and runs a receive loop whose
/// dispatcher hands data messages to their subscriptions' callbacks. Subscriptions share one socket; each
/// ends on its own ("complete", "error", a cancel), and the socket is closed only when the last
/// one is cancelled. A socket that closed or was lost is replaced by the next subscription. The
/// socket and its subscriptions belong to the current client run and end with it.
/// </summary>
public static class WebSocketHandler
{
    /// <summary>Size of the receive buffer; longer messages arrive in several pieces and are joined.</summary>
    public const int receiveBufferSize = 1024;

    /// <summary>How long opening or closing the socket may take.</summary>
    public static readonly TimeSpan connectTimeout = TimeSpan.FromSeconds(30);

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>The current socket of the run; null until the first subscription creates it.</summary>
    public static ClientWebSocket? connection => Volatile.Read(ref state.current)?.socket;

    /// <summary>
    /// Opens a socket at <paramref name="subscriptionUrl"/> (https becomes wss, http becomes ws),
    /// with <paramref name="protocol"/> as sub-protocol, performs the hand-shake and makes it the
    /// current one. A failure is logged as "woe " and its message; the operation still completes
    /// and the socket stays stored.
    /// </summary>
    public static Task CreateWebsocket(string subscriptionUrl, string? authToken, string protocol)
    {
        var held = state;
        lock (held.gate)
        {
            return held.NewSocket(subscriptionUrl, authToken, protocol).opening;
        }
    }

    /// <summary>Sends connection_init on the current socket and starts its receive loop.</summary>
    public static Task WebsocketInit() =>
        (state.current ?? throw new InvalidOperationException("There is no WebSocket connection")).Init();

    /// <summary>
    /// Sends the start message of subscription <paramref name="id"/> with <paramref name="details"/>
    /// as its query on the current socket, without registering anything.
    /// </summary>
    public static async Task Subscribe(string? id, string details)
    {
        try
        {
            var socket = state.current ?? throw new InvalidOperationException("There is no WebSocket connection");
            await socket.Send(StartMessage(id ?? "", details, null)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            StandardOutput.Line("Connection probably not initialized");
            StandardOutput.Line(e);
            throw;
        }
    }

    /// <summary>The receive loop of the current socket, which runs until the socket closes; started once per socket.</summary>
    public static Task GetWsReturn() => state.current?.StartLoop() ?? Task.CompletedTask;

    /// <summary>
    /// Stops subscription <paramref name="socketId"/>: its completion is cancelled and "stop" is
    /// sent for it. The socket is closed (1000 "Closed") only when no subscription remains on it.
    /// Nothing happens without a socket.
    /// </summary>
    public static async Task WebsocketDisconnect(string? socketId)
    {
        var id = socketId ?? "";
        var held = state;
        SubscriptionSocket? socket;
        Subscription? stopped = null;
        bool close;
        lock (held.gate)
        {
            if (held.running.TryGetValue(id, out stopped))
            {
                socket = stopped.socket;
                Remove(stopped);
            }
            else
            {
                socket = held.current;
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
    /// still running is refused. The payloads go to <paramref name="callBack"/> as JSON trees on
    /// the subscription's own lane, or to <paramref name="utf8CallBack"/> as UTF-8 on the socket's dispatcher.
    /// </summary>
    internal static async Task<Subscription> Start(string url, string? id, string query, JsonObject? variables,
        Action<JsonNode?>? callBack, SubscriptionDataHandler? utf8CallBack = null)
    {
        if (callBack is null && utf8CallBack is null)
        {
            throw new ArgumentNullException(nameof(callBack));
        }
        id ??= "";
        var held = state;
        for (var attempt = 1; ; attempt++)
        {
            SubscriptionSocket socket;
            lock (held.gate)
            {
                held.RefuseRunning(id);
                socket = held.current is { usable: true } current ? current : held.NewSocket(url, null, "graphql-wss");
            }
            await socket.opening.ConfigureAwait(false);
            Subscription subscription;
            lock (held.gate)
            {
                held.RefuseRunning(id);
                if ((socket.closing || socket.ended) && attempt < 3)
                {
                    continue;
                }
                subscription = new Subscription(id, callBack, utf8CallBack, socket);
                held.running[id] = subscription;
                socket.subscriptions[id] = subscription;
                if (callBack is not null)
                {
                    WebSocketEventHandler.RegisterSubscriptionEvent(id, callBack);
                }
                else
                {
                    WebSocketEventHandler.LogRegistered(id, [utf8CallBack!]);
                }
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
                lock (held.gate)
                {
                    Remove(subscription);
                }
                StandardOutput.Line("Connection probably not initialized");
                StandardOutput.Line(e);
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
        lock (socket.gate)
        {
            return socket.subscriptions.GetValueOrDefault(id);
        }
    }

    /// <summary>The subscription whose id is <paramref name="id"/> running on <paramref name="socket"/>, or null; no string is made of the id.</summary>
    internal static Subscription? Running(SubscriptionSocket socket, ReadOnlySpan<char> id)
    {
        lock (socket.gate)
        {
            return socket.byId.TryGetValue(id, out var subscription) ? subscription : null;
        }
    }

    /// <summary>The end of a subscription, reached on its lane: its id is free again, then its completion ends.</summary>
    internal static void Finish(Subscription subscription, Exception? failure)
    {
        lock (subscription.socket.gate)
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
        lock (socket.gate)
        {
            open = socket.subscriptions.Values.ToList();
        }
        foreach (var subscription in open)
        {
            subscription.PostEnd(failure);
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

    /// <summary>Takes a subscription off its socket, the running list and the callbacks. Called under the socket's gate.</summary>
    private static void Remove(Subscription subscription)
    {
        if (subscription.removed)
        {
            return;
        }
        subscription.removed = true;
        var running = subscription.socket.owner.running;
        if (running.TryGetValue(subscription.id, out var listed) && listed == subscription)
        {
            running.Remove(subscription.id);
        }
        if (subscription.socket.subscriptions.TryGetValue(subscription.id, out var own) && own == subscription)
        {
            subscription.socket.subscriptions.Remove(subscription.id);
        }
        if (subscription.callBack is { } callBack)
        {
            WebSocketEventHandler.UnregisterSubscriptionEvent(subscription.id, callBack);
        }
    }

    /// <summary>
    /// What one run holds: its sockets' connector, the current socket and the running
    /// subscriptions. At the run's end every socket is dropped and every open subscription cancelled.
    /// </summary>
    internal sealed class State : IDisposable
    {
        /// <summary>Guards the current socket, the running subscriptions and each socket's list.</summary>
        public readonly object gate = new();

        public readonly HttpMessageInvoker invoker = new(GraphQLConnections.CreateHandler(false, 1));

        /// <summary>Running subscriptions by id, on whichever socket they use.</summary>
        public readonly Dictionary<string, Subscription> running = new();

        public readonly TimeProvider time = ClientRun.current.time;

        public SubscriptionSocket? current;

        private readonly List<SubscriptionSocket> _sockets = new();
        private bool _disposed;

        /// <summary>Creates the socket, makes it current and starts opening it. Called under <see cref="gate"/>.</summary>
        public SubscriptionSocket NewSocket(string subscriptionUrl, string? authToken, string protocol)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var client = new ClientWebSocket();
            client.Options.AddSubProtocol(protocol);
            if (!string.IsNullOrEmpty(authToken))
            {
                client.Options.SetRequestHeader("Authorization", "Bearer " + authToken);
            }
            var socket = new SubscriptionSocket(client, this);
            _sockets.RemoveAll(s => s.ended);
            _sockets.Add(socket);
            Volatile.Write(ref current, socket);
            socket.opening = Open(socket, subscriptionUrl);
            return socket;
        }

        public void RefuseRunning(string id)
        {
            if (running.ContainsKey(id))
            {
                throw new InvalidOperationException(
                    $"The subscription {id} is already running; cancel it or wait for its end before starting it again");
            }
        }

        public void Dispose()
        {
            List<Subscription> open;
            List<SubscriptionSocket> sockets;
            lock (gate)
            {
                _disposed = true;
                open = running.Values.ToList();
                foreach (var subscription in open)
                {
                    Remove(subscription);
                }
                sockets = _sockets.ToList();
                _sockets.Clear();
                foreach (var socket in sockets)
                {
                    // Dropped on purpose: the loop ends without reporting a failure.
                    socket.closing = true;
                }
                current = null;
            }
            foreach (var socket in sockets)
            {
                socket.socket.Abort();
                socket.socket.Dispose();
            }
            foreach (var subscription in open)
            {
                subscription.Cancel();
            }
            invoker.Dispose();
        }

        private async Task Open(SubscriptionSocket socket, string subscriptionUrl)
        {
            try
            {
                using var deadline = new CancellationTokenSource(connectTimeout, time);
                await socket.socket.ConnectAsync(new Uri(SocketAddress(subscriptionUrl)), invoker, deadline.Token).ConfigureAwait(false);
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
    }
}
