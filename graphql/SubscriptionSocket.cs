using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>
/// One WebSocket with its subscriptions, its receive loop and its dispatcher. The loop only
/// receives (whole messages back to back in batches); the dispatcher reads each message,
/// calls the UTF-8 callbacks and queues the tree callbacks' lanes, in arrival order. They run
/// until the socket closes: "complete" and "error" end only the subscription they name, and a
/// close from the server (answered), a lost connection or a refused hand-shake ends every
/// subscription still open with the reason. Its subscription list is guarded by its run's lock
/// (<see cref="gate"/>).
/// </summary>
internal sealed class SubscriptionSocket
{
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly object _loopGate = new();
    private Task? _loop;

    /// <summary>Batches of whole messages from the receive loop to the dispatcher, and the socket's end after the last one.</summary>
    private readonly Channel<Batch> _batches = Channel.CreateUnbounded<Batch>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

    /// <summary>Batches the dispatcher is done with, for the receive loop to fill again.</summary>
    private readonly ConcurrentQueue<Batch> _freeBatches = new();

    /// <summary>Batches out at once (filling or waiting for the dispatcher).</summary>
    private readonly SemaphoreSlim _batchSlots = new(BatchesAhead);

    /// <summary>A batch goes to the dispatcher once it holds this much, even while the socket has more at once.</summary>
    private const int BatchBytes = 16 * 1024;

    private const int BatchesAhead = 8;

    /// <summary>Lanes that got their first message since the dispatcher last started lanes; touched by the dispatcher only.</summary>
    private readonly List<Subscription> _idleLanes = new();

    /// <summary>Messages handled since lanes were last started, so a long batch does not delay delivery without end.</summary>
    private int _sinceKick;

    /// <summary>
    /// Lanes are started after each batch and after this many messages within one, so one lane
    /// start (a thread-pool work item) is shared by several of that lane's messages, while the
    /// delay it adds stays around a millisecond.
    /// </summary>
    private const int KickEvery = 1024;

    public SubscriptionSocket(ClientWebSocket socket, WebSocketHandler.State owner)
    {
        this.socket = socket;
        this.owner = owner;
        byId = subscriptions.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public ClientWebSocket socket { get; }

    /// <summary>The run's subscription state this socket belongs to.</summary>
    public WebSocketHandler.State owner { get; }

    /// <summary>The lock of the socket's run: its subscriptions, the running list and the current socket.</summary>
    public object gate => owner.gate;

    /// <summary>Connecting and the hand-shake; completes (without failing) when they are done or have failed.</summary>
    public Task opening { get; set; } = Task.CompletedTask;

    /// <summary>The open subscriptions by id.</summary>
    public Dictionary<string, Subscription> subscriptions { get; } = new();

    /// <summary><see cref="subscriptions"/> looked up by the characters of an id; guarded like it.</summary>
    internal Dictionary<string, Subscription>.AlternateLookup<ReadOnlySpan<char>> byId { get; }

    /// <summary>Set when this client began closing the socket; nothing new starts on it.</summary>
    public bool closing { get; set; }

    /// <summary>Set when the dispatcher has handled the socket's end; the socket is done.</summary>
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
        StartLoop().LogFailure("The subscription socket's receive loop failed");
    }

    /// <summary>The receive loop, started once; a later call returns the loop already running.</summary>
    public Task StartLoop()
    {
        lock (_loopGate)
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
        lock (gate)
        {
            closing = true;
        }
        await CloseOutput(status, description).ConfigureAwait(false);
        if (_loop is null)
        {
            socket.Abort();
            return;
        }
        AbortUnanswered().LogFailure("Dropping the unanswered subscription socket failed");
    }

    private async Task AbortUnanswered()
    {
        await Task.Delay(WebSocketHandler.connectTimeout, owner.time).ConfigureAwait(false);
        if (!ended)
        {
            socket.Abort();
        }
    }

    /// <summary>Sends the close frame, in turn with the other sends (the socket takes one send at a time).</summary>
    private async Task CloseOutput(WebSocketCloseStatus status, string description)
    {
        await _sending.WaitAsync().ConfigureAwait(false);
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var deadline = new CancellationTokenSource(WebSocketHandler.connectTimeout, owner.time);
                await socket.CloseOutputAsync(status, description, deadline.Token).ConfigureAwait(false);
            }
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>
    /// The receive loop: frames land in the current batch (at most <see cref="WebSocketHandler.receiveBufferSize"/>
    /// bytes a receive), and the batch goes to the dispatcher whenever the socket has nothing more
    /// at once or the batch is full, so reading the socket and reading the messages run side by side.
    /// The socket's end (a close, a failure) follows its last batch, so every message before it is
    /// handled before the subscriptions end.
    /// </summary>
    private async Task Receiving()
    {
        var dispatching = Task.Run(Dispatching);
        var batch = await TakeBatch().ConfigureAwait(false);
        Batch? handedOn = null;
        try
        {
            while (true)
            {
                if (batch.free < WebSocketHandler.receiveBufferSize)
                {
                    if (batch.count > 0)
                    {
                        batch = await HandOn(batch, batch.used).ConfigureAwait(false);
                    }
                    else
                    {
                        // One message longer than the batch: the batch grows.
                        batch.Grow();
                    }
                }
                var receiving = socket.ReceiveAsync(batch.bytes.AsMemory(batch.used, WebSocketHandler.receiveBufferSize), CancellationToken.None);
                handedOn = null;
                if (!receiving.IsCompleted && batch.count > 0)
                {
                    // The socket is drained: what is complete goes now, and the receive writes after it.
                    handedOn = batch;
                    _batches.Writer.TryWrite(batch);
                }
                var received = await receiving.ConfigureAwait(false);
                var count = received.MessageType == WebSocketMessageType.Close ? 0 : received.Count;
                if (handedOn is not null)
                {
                    batch = await StartBatch(handedOn.Part(handedOn.used + count)).ConfigureAwait(false);
                    handedOn = null;
                }
                else
                {
                    batch.used += count;
                }
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    batch.end = BatchEnd.closed;
                    _batches.Writer.TryWrite(batch);
                    break;
                }
                if (received.EndOfMessage)
                {
                    batch.EndMessage();
                    if (batch.used >= BatchBytes)
                    {
                        batch = await HandOn(batch, batch.used).ConfigureAwait(false);
                    }
                }
            }
        }
        catch (Exception e)
        {
            socket.Abort();
            if (batch != handedOn && batch.count > 0)
            {
                _batches.Writer.TryWrite(batch);
            }
            _batches.Writer.TryWrite(new Batch { end = BatchEnd.failed, failure = e });
        }
        _batches.Writer.TryComplete();
        await dispatching.ConfigureAwait(false);
    }

    /// <summary>Hands <paramref name="full"/> (its whole messages) to the dispatcher and returns a new batch holding the part of a message after them.</summary>
    private Task<Batch> HandOn(Batch full, int end)
    {
        var part = full.Part(end);
        _batches.Writer.TryWrite(full);
        return StartBatch(part);
    }

    /// <summary>
    /// A new batch that starts with <paramref name="part"/>, read before asking for the batch: the
    /// batch handed on may come back as the new one before the copy.
    /// </summary>
    private async Task<Batch> StartBatch(Batch.Piece part)
    {
        var next = await TakeBatch().ConfigureAwait(false);
        next.Start(part);
        return next;
    }

    /// <summary>A batch to fill; waits while the dispatcher is <see cref="batchesAhead"/> batches behind, so memory stays bounded.</summary>
    private async Task<Batch> TakeBatch()
    {
        await _batchSlots.WaitAsync().ConfigureAwait(false);
        return _freeBatches.TryDequeue(out var batch) ? batch.Reset() : new Batch();
    }

    /// <summary>
    /// The dispatcher: handles each batch's messages in order (UTF-8 callbacks run here), starts
    /// the lanes that got messages, and at the socket's end answers a close or reports the failure.
    /// </summary>
    private async Task Dispatching()
    {
        try
        {
            await foreach (var batch in _batches.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                for (var i = 0; i < batch.count; i++)
                {
                    if (++_sinceKick >= KickEvery)
                    {
                        KickLanes();
                    }
                    if (Handle(batch.Message(i)) is { } refusal)
                    {
                        KickLanes();
                        await Refuse(refusal.failure, refusal.status).ConfigureAwait(false);
                    }
                }
                KickLanes();
                var end = batch.end;
                var failure = batch.failure;
                _freeBatches.Enqueue(batch);
                _batchSlots.Release();
                if (end == BatchEnd.closed)
                {
                    await Closed().ConfigureAwait(false);
                    return;
                }
                if (end == BatchEnd.failed)
                {
                    End(closing ? null : new WebSocketException("The subscription socket failed: " + failure!.Message, failure));
                    return;
                }
            }
        }
        catch (Exception e)
        {
            KickLanes();
            socket.Abort();
            End(closing ? null : new WebSocketException("The subscription socket failed: " + e.Message, e));
        }
    }

    private void KickLanes()
    {
        foreach (var lane in _idleLanes)
        {
            lane.Kick();
        }
        _idleLanes.Clear();
        _sinceKick = 0;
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
                var answer = status == WebSocketCloseStatus.Empty ? WebSocketCloseStatus.NormalClosure : status;
                await CloseOutput(answer, description).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
                socket.Abort();
            }
        }
        End(closing ? null : new WebSocketException(
            $"The server closed the subscription socket: {(int)status} {description}".TrimEnd()));
    }

    /// <summary>
    /// Acts on one message, on the dispatcher. The envelope is read with a forward-only reader; a
    /// data message's payload goes to a UTF-8 callback as it lies in the batch, or is copied out
    /// (into a pooled buffer) to become a JSON tree on the subscription's lane. A data message
    /// makes no string of its type or id. Returns the failure for which every subscription ends
    /// and the socket closes, or null.
    /// </summary>
    private (Exception failure, WebSocketCloseStatus status)? Handle(ReadOnlySpan<byte> utf8)
    {
        if (!Envelope.TryRead(utf8, out var envelope))
        {
            // Not an object of the expected shape: the tree parser names what is wrong with it.
            Exception problem;
            try
            {
                problem = JsonNode.Parse(utf8) is JsonObject
                    ? new JsonException("The message is not a subscription message: " + Encoding.UTF8.GetString(utf8))
                    : new JsonException("The message is not a JSON object: " + Encoding.UTF8.GetString(utf8));
            }
            catch (JsonException e)
            {
                problem = e;
            }
            // A server that breaks the protocol cannot be trusted with the subscriptions on it.
            StandardOutput.Line(problem);
            return (new WebSocketException("The subscription socket received a message that is not JSON: " + problem.Message, problem),
                WebSocketCloseStatus.ProtocolError);
        }
        if (envelope.kind == MessageKind.data)
        {
            if (envelope.id is { } idAt && Running(utf8, idAt) is { } receiving)
            {
                var payload = envelope.payload is { } at ? utf8[at] : default;
                if (receiving.utf8CallBack is not null)
                {
                    receiving.DeliverNow(payload);
                }
                else if (receiving.PostData(payload, envelope.payload is not null))
                {
                    _idleLanes.Add(receiving);
                }
            }
            else
            {
                WebSocketEventHandler.Deliver(Text(utf8, envelope.id), envelope.payload is { } at ? JsonNode.Parse(utf8[at]) : null);
            }
            return null;
        }
        var id = Text(utf8, envelope.id);
        var type = Text(utf8, envelope.type);
        switch (type)
        {
            case "connection_ack":
                Log.Info("init_success, the handshake is complete");
                break;
            case "ka":
                break;
            case "complete" when id is not null:
                End(id, null);
                break;
            case "error" or "subscription_fail" when id is not null:
                var payload = envelope.payload is { } range ? JsonNode.Parse(utf8[range]) : null;
                End(id, new GraphQLException($"The subscription {id} failed: {Describe(payload) ?? type}"));
                break;
            case "error" or "connection_error":
                var refusal = "The handshake failed. Error: " + Encoding.UTF8.GetString(utf8);
                StandardOutput.Line(refusal);
                return (new GraphQLException(refusal), WebSocketCloseStatus.NormalClosure);
            case "subscription_fail":
                StandardOutput.Line("The subscription data failed");
                return (new GraphQLException("The subscription data failed: " + Encoding.UTF8.GetString(utf8)),
                    WebSocketCloseStatus.NormalClosure);
            default:
                Log.Warning("Subscription message of an unknown type ignored: " + Encoding.UTF8.GetString(utf8));
                break;
        }
        return null;
    }

    /// <summary>Ends subscription <paramref name="id"/> after the messages already queued for it.</summary>
    private void End(string id, Exception? failure)
    {
        if (WebSocketHandler.Running(this, id) is not { } ending)
        {
            Log.Warning("The subscription " + id + " ended but is not running");
            return;
        }
        if (failure is not null)
        {
            Log.Warning(failure.Message);
        }
        ending.PostEnd(failure);
    }

    /// <summary>The subscription a data message's id names, read from the message without making a string of the id.</summary>
    private Subscription? Running(ReadOnlySpan<byte> utf8, Range idAt)
    {
        var token = utf8[idAt];
        if (token.Length > 256)
        {
            return WebSocketHandler.Running(this, Text(utf8, idAt));
        }
        Span<char> chars = stackalloc char[token.Length];
        var text = token[1..^1];
        if (text.IndexOf((byte)'\\') < 0)
        {
            // Without escapes the token's bytes are the id's UTF-8 (the envelope reader checked them).
            return WebSocketHandler.Running(this, chars[..Encoding.UTF8.GetChars(text, chars)]);
        }
        var reader = new Utf8JsonReader(token);
        reader.Read();
        var length = reader.CopyString(chars);
        return WebSocketHandler.Running(this, chars[..length]);
    }

    /// <summary>The text of a string token of the message (its quotes included in <paramref name="at"/>), else null.</summary>
    private static string? Text(ReadOnlySpan<byte> utf8, Range? at)
    {
        if (at is not { } range)
        {
            return null;
        }
        var reader = new Utf8JsonReader(utf8[range]);
        reader.Read();
        return reader.GetString();
    }

    private enum MessageKind
    {
        other,
        data,
    }

    /// <summary>
    /// Where the members "type" and "id" of a message lie when they are texts (quotes included)
    /// and where its "payload" lies, each else null; <see cref="kind"/> tells a data message
    /// from the others without making a string of its type.
    /// </summary>
    private readonly record struct Envelope(MessageKind kind, Range? type, Range? id, Range? payload)
    {
        /// <summary>Reads a whole message; false when it is not valid JSON or not an object.</summary>
        public static bool TryRead(ReadOnlySpan<byte> utf8, out Envelope envelope)
        {
            envelope = default;
            var kind = MessageKind.other;
            Range? type = null;
            Range? id = null;
            Range? payload = null;
            try
            {
                var reader = new Utf8JsonReader(utf8);
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                {
                    return false;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var member = Member(ref reader);
                    reader.Read();
                    var start = (int)reader.TokenStartIndex;
                    var text = reader.TokenType == JsonTokenType.String;
                    // A later member of the same name replaces an earlier one, as a tree would read it.
                    switch (member)
                    {
                        case 1 when text:
                            type = start..(int)reader.BytesConsumed;
                            kind = reader.ValueTextEquals("data"u8) ? MessageKind.data : MessageKind.other;
                            break;
                        case 1:
                            type = null;
                            kind = MessageKind.other;
                            reader.Skip();
                            break;
                        case 2 when text:
                            id = start..(int)reader.BytesConsumed;
                            break;
                        case 2:
                            id = null;
                            reader.Skip();
                            break;
                        case 3:
                            reader.Skip();
                            payload = start..(int)reader.BytesConsumed;
                            break;
                        default:
                            reader.Skip();
                            break;
                    }
                }
                if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
                {
                    return false;
                }
            }
            catch (JsonException)
            {
                return false;
            }
            envelope = new Envelope(kind, type, id, payload);
            return true;
        }

        /// <summary>1 for "type", 2 for "id", 3 for "payload", else 0; a name without escapes is told by its length and bytes.</summary>
        private static int Member(ref Utf8JsonReader reader)
        {
            if (reader.ValueIsEscaped)
            {
                return reader.ValueTextEquals("type"u8) ? 1 : reader.ValueTextEquals("id"u8) ? 2 : reader.ValueTextEquals("payload"u8) ? 3 : 0;
            }
            var name = reader.ValueSpan;
            return name.Length switch
            {
                4 => name.SequenceEqual("type"u8) ? 1 : 0,
                2 => name.SequenceEqual("id"u8) ? 2 : 0,
                7 => name.SequenceEqual("payload"u8) ? 3 : 0,
                _ => 0,
            };
        }
    }

    /// <summary>Ends every subscription with <paramref name="failure"/> and closes the socket; the loop runs on to the close's answer.</summary>
    private async Task Refuse(Exception failure, WebSocketCloseStatus status)
    {
        lock (gate)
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
        lock (gate)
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

    private enum BatchEnd
    {
        none,
        closed,
        failed,
    }

    /// <summary>
    /// Whole messages received in one go, back to back in one pooled buffer, and after them the
    /// part of a message still arriving; a batch that ends the socket says how.
    /// </summary>
    private sealed class Batch
    {
        private Range[] _messages = new Range[256];
        private int _messageStart;

        public byte[] bytes = ArrayPool<byte>.Shared.Rent(BatchBytes + WebSocketHandler.receiveBufferSize);

        /// <summary>Bytes written: the whole messages and the part after them.</summary>
        public int used;

        public int count;

        public BatchEnd end;

        public Exception? failure;

        public int free => bytes.Length - used;

        public ReadOnlySpan<byte> Message(int index) => bytes.AsSpan(_messages[index]);

        public Batch Reset()
        {
            used = 0;
            count = 0;
            _messageStart = 0;
            end = BatchEnd.none;
            failure = null;
            return this;
        }

        /// <summary>The bytes since the last whole message are one more message.</summary>
        public void EndMessage()
        {
            if (count == _messages.Length)
            {
                Array.Resize(ref _messages, count * 2);
            }
            _messages[count++] = _messageStart..used;
            _messageStart = used;
        }

        /// <summary>Where the part of a message after the whole ones lies, up to <paramref name="end"/>.</summary>
        public Piece Part(int end) => new(bytes, _messageStart, end);

        /// <summary>Starts the batch with <paramref name="part"/> (which may lie in this very batch's buffer).</summary>
        public void Start(Piece part)
        {
            var length = part.end - part.start;
            var source = part.bytes.AsSpan(part.start, length);
            if (bytes.Length < length + WebSocketHandler.receiveBufferSize)
            {
                var larger = ArrayPool<byte>.Shared.Rent(length + BatchBytes);
                source.CopyTo(larger);
                ArrayPool<byte>.Shared.Return(bytes);
                bytes = larger;
            }
            else
            {
                // The copy allows the overlap of a part moved to the front of its own buffer.
                source.CopyTo(bytes);
            }
            used = length;
        }

        public readonly record struct Piece(byte[] bytes, int start, int end);

        public void Grow()
        {
            var larger = ArrayPool<byte>.Shared.Rent(bytes.Length * 2);
            bytes.AsSpan(0, used).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(bytes);
            bytes = larger;
        }
    }
}
