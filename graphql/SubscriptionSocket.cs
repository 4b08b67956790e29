using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>
/// One WebSocket with its subscriptions and its receive loop. The loop runs until the socket
/// closes: "complete" and "error" end only the subscription they name, and a close from the
/// server (answered), a lost connection or a refused hand-shake ends every subscription still
/// open with the reason. Its subscription list is guarded by <see cref="WebSocketHandler"/>'s lock.
/// </summary>
internal sealed class SubscriptionSocket
{
    private readonly SemaphoreSlim _sending = new(1, 1);
    private Task? _loop;

    public SubscriptionSocket(ClientWebSocket socket)
    {
        this.socket = socket;
    }

    public ClientWebSocket socket { get; }

    /// <summary>Connecting and the hand-shake; completes (without failing) when they are done or have failed.</summary>
    public Task opening { get; set; } = Task.CompletedTask;

    /// <summary>The open subscriptions by id.</summary>
    public Dictionary<string, Subscription> subscriptions { get; } = new();

    /// <summary>Set when this client began closing the socket; nothing new starts on it.</summary>
    public bool closing { get; set; }

    /// <summary>Set when the receive loop has ended; the socket is done.</summary>
    public bool ended { get; set; }

    /// <summary>Whether a new subscription may use this socket: not closing or ended, and open or still opening.</summary>
    public bool usable => !closing && !ended && (!opening.IsCompleted || socket.State == WebSocketState.Open);

    /// <summary>Sends one text frame; outgoing messages are ASCII (the JSON writer escapes everything else).</summary>
    public async Task Send(string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        await _sending.WaitAsync().ConfigureAwait(false);
        try
        {
            await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>Sends connection_init and starts the receive loop.</summary>
    public async Task Init()
    {
        await Send("{\"type\":\"connection_init\"}").ConfigureAwait(false);
        _ = StartLoop();
    }

    /// <summary>The receive loop, started once; a later call returns the loop already running.</summary>
    public Task StartLoop()
    {
        lock (this)
        {
            return _loop ??= Task.Run(Receiving);
        }
    }

    /// <summary>
    /// Sends our close (1000 "Closed" unless told otherwise); the loop ends when the server's
    /// answer arrives, or the socket is dropped when none comes in time.
    /// </summary>
    public async Task Close(WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure, string description = "Closed")
    {
        lock (WebSocketHandler.gate)
        {
            closing = true;
        }
        if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            using var deadline = new CancellationTokenSource(WebSocketHandler.connectTimeout);
            await socket.CloseOutputAsync(status, description, deadline.Token).ConfigureAwait(false);
        }
        if (_loop is null)
        {
            socket.Abort();
            return;
        }
        _ = Task.Delay(WebSocketHandler.connectTimeout).ContinueWith(_ =>
        {
            if (!ended)
            {
                socket.Abort();
            }
        }, TaskScheduler.Default);
    }

    private async Task Receiving()
    {
        var piece = new byte[WebSocketHandler.receiveBufferSize];
        var message = new ArrayBufferWriter<byte>(WebSocketHandler.receiveBufferSize);
        try
        {
            while (true)
            {
                message.ResetWrittenCount();
                ValueWebSocketReceiveResult received;
                do
                {
                    received = await socket.ReceiveAsync(piece.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                    if (received.MessageType == WebSocketMessageType.Close)
                    {
                        await Closed().ConfigureAwait(false);
                        return;
                    }
                    message.Write(piece.AsSpan(0, received.Count));
                }
                while (!received.EndOfMessage);
                await Handle(message.WrittenSpan.ToArray()).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            socket.Abort();
            End(closing ? null : new WebSocketException("The subscription socket failed: " + e.Message, e));
        }
    }

    /// <summary>The server's close frame: answered with the same status, then every open subscription ends.</summary>
    private async Task Closed()
    {
        var status = socket.CloseStatus ?? WebSocketCloseStatus.Empty;
        var description = socket.CloseStatusDescription ?? "";
        if (socket.State == WebSocketState.CloseReceived)
        {
            try
            {
                using var deadline = new CancellationTokenSource(WebSocketHandler.connectTimeout);
                var answer = status == WebSocketCloseStatus.Empty ? WebSocketCloseStatus.NormalClosure : status;
                await socket.CloseOutputAsync(answer, description, deadline.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
                socket.Abort();
            }
        }
        End(closing ? null : new WebSocketException(
            $"The server closed the subscription socket: {(int)status} {description}".TrimEnd()));
    }

    private async Task Handle(byte[] utf8)
    {
        JsonObject message;
        try
        {
            message = JsonNode.Parse(utf8) as JsonObject
                ?? throw new JsonException("The message is not a JSON object: " + Encoding.UTF8.GetString(utf8));
        }
        catch (JsonException e)
        {
            // A server that breaks the protocol cannot be trusted with the subscriptions on it.
            Console.WriteLine(e);
            await Refuse(new WebSocketException("The subscription socket received a message that is not JSON: " + e.Message, e),
                WebSocketCloseStatus.ProtocolError).ConfigureAwait(false);
            return;
        }
        var type = Text(message["type"]);
        var id = Text(message["id"]);
        switch (type)
        {
            case "connection_ack":
                Log.Info("init_success, the handshake is complete");
                break;
            case "ka":
                break;
            case "data":
                WebSocketEventHandler.Deliver(id, message["payload"]);
                break;
            case "complete" when id is not null:
                WebSocketHandler.End(this, id, null);
                break;
            case "error" or "subscription_fail" when id is not null:
                WebSocketHandler.End(this, id, new GraphQLException(
                    $"The subscription {id} failed: {Describe(message["payload"]) ?? type}"));
                break;
            case "error" or "connection_error":
                var refusal = "The handshake failed. Error: " + Encoding.UTF8.GetString(utf8);
                Console.WriteLine(refusal);
                await Refuse(new GraphQLException(refusal), WebSocketCloseStatus.NormalClosure).ConfigureAwait(false);
                break;
            case "subscription_fail":
                Console.WriteLine("The subscription data failed");
                await Refuse(new GraphQLException("The subscription data failed: " + Encoding.UTF8.GetString(utf8)),
                    WebSocketCloseStatus.NormalClosure).ConfigureAwait(false);
                break;
            default:
                Log.Warning("Subscription message of an unknown type ignored: " + Encoding.UTF8.GetString(utf8));
                break;
        }
    }

    /// <summary>Ends every subscription with <paramref name="failure"/> and closes the socket; the loop runs on to the close's answer.</summary>
    private async Task Refuse(Exception failure, WebSocketCloseStatus status)
    {
        lock (WebSocketHandler.gate)
        {
            closing = true;
        }
        WebSocketHandler.EndAll(this, failure);
        try
        {
            await Close(status, status == WebSocketCloseStatus.NormalClosure ? "Closed" : "Protocol error").ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            socket.Abort();
        }
    }

    /// <summary>The loop is over: every subscription still open fails (with a plain closed error when none is given).</summary>
    private void End(Exception? failure)
    {
        lock (WebSocketHandler.gate)
        {
            ended = true;
        }
        if (failure is not null)
        {
            Log.Warning(failure.Message);
        }
        WebSocketHandler.EndAll(this, failure ?? new WebSocketException("The subscription socket was closed"));
    }

    /// <summary>An error payload's messages (one error or a list of them), else its JSON.</summary>
    private static string? Describe(JsonNode? payload)
    {
        var errors = payload switch
        {
            JsonObject one => [one],
            JsonArray list => list.OfType<JsonObject>().ToList(),
            _ => new List<JsonObject>(),
        };
        var messages = errors.Select(e => Text(e["message"])).OfType<string>().ToList();
        return messages.Count > 0 ? string.Join("; ", messages) : payload?.ToJsonString(GraphQLJson.readable);
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
}
