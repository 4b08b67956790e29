/*
 * Hosts a Kestrel endpoint for the client tests. Start maps Accept, which creates a Connection for
 * each socket and stays in its Run loop until that socket ends. Run joins the received pieces into
 * messages, queues them for Receive and, when serving, passes them to Serve, which starts the
 * KeepAlive and Stream tasks. Those tasks write concurrently, so sends go through one semaphore
 * per connection. Cancellation flows from the server or the request through the connection's
 * ending token to each stream. The methods a test calls to send, close or reset act on the newest
 * connection.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using GraphQLParser;
using GraphQLParser.AST;
using GraphQLParser.Exceptions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BriskWrapper.Tests;

/// <summary>
/// A WebSocket endpoint on 127.0.0.1 that accepts the sub-protocol "graphql-wss" and queues every
/// text message it receives. By hand, the test tells it what to send. Serving, it behaves as a
/// subscription server does: it acknowledges connection_init, sends "ka" at an interval, parses
/// each start's query and answers a syntax error or an unknown field with "error" for that id,
/// streams the field <c>count(to, every, failAt)</c> as "data" messages {"count":{"n":i}} and then
/// "complete" (or "error" after failAt messages), and stops a stream at "stop". Arguments may be
/// variables of the start message. It can also close the socket or reset the connection.
/// </summary>
internal sealed class SubscriptionServer : IAsyncDisposable
{
    /// <summary>
    /// Limit for waiting on a message, a connection or the client's close, so that one that never
    /// comes fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(10);

    private readonly WebApplication _app;
    private readonly bool _serving;
    private readonly TimeSpan _keepAlive;
    /// <summary>
    /// Holds the messages of all connections in order of arrival; reading one removes it. The
    /// channel is unbounded and never completed, so TryWrite cannot refuse a message.
    /// </summary>
    private readonly Channel<string> _received = Channel.CreateUnbounded<string>();
    /// <summary>
    /// Serves as a wake-up signal for Latest, which waits on it but takes the connection from
    /// _connections.
    /// </summary>
    private readonly Channel<Connection> _accepted = Channel.CreateUnbounded<Connection>();
    /// <summary>
    /// Connections stay here after they end, so the count includes reconnects and the last entry is
    /// the newest socket.
    /// </summary>
    private readonly ConcurrentQueue<Connection> _connections = new();
    /// <summary>
    /// Cancelled on disposal and linked into each connection's token, which stops its receive loop,
    /// keep-alives and streams.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();

    private SubscriptionServer(WebApplication app, bool serving, TimeSpan keepAlive)
    {
        _app = app;
        _serving = serving;
        _keepAlive = keepAlive;
    }

    /// <summary>
    /// The port is assigned when the app starts, so the address is complete only after Start has
    /// returned.
    /// </summary>
    public string url => _app.Urls.First() + "/graphql";

    /// <summary>
    /// Taken from the latest WebSocket request, as is authorization; a reconnect overwrites both.
    /// </summary>
    public IList<string> requestedProtocols { get; private set; } = [];

    public string? authorization { get; private set; }

    /// <summary>How many sockets were accepted so far.</summary>
    public int connectionCount => _connections.Count;

    /// <summary>A server the test drives by hand.</summary>
    public static Task<SubscriptionServer> Start() => Start(false, TimeSpan.Zero);

    /// <summary>A server that serves subscriptions itself, with a keep-alive every <paramref name="keepAliveMs"/>.</summary>
    public static Task<SubscriptionServer> Serving(int keepAliveMs = 20) => Start(true, TimeSpan.FromMilliseconds(keepAliveMs));

    private static async Task<SubscriptionServer> Start(bool serving, TimeSpan keepAlive)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new SubscriptionServer(app, serving, keepAlive);
        // Without this middleware IsWebSocketRequest is false and Accept would answer 400.
        app.UseWebSockets();
        app.Map("/graphql", server.Accept);
        await app.StartAsync();
        return server;
    }

    /// <summary>The next message a client sent.</summary>
    public async Task<string> Receive()
    {
        using var patience = new CancellationTokenSource(_patience);
        return await _received.Reader.ReadAsync(patience.Token);
    }

    /// <summary>The next message a client sent whose "type" is <paramref name="type"/>; others are skipped.</summary>
    public async Task<JsonObject> Receive(string type)
    {
        while (true)
        {
            // Skipped messages are consumed. With connection_init, start and stop queued, asking
            // for stop discards the first two, so a test has to ask in the order of sending.
            var message = JsonNode.Parse(await Receive())!.AsObject();
            if (message["type"]?.GetValue<string>() == type)
            {
                return message;
            }
        }
    }

    /// <summary>Sends one message on the newest socket, in frames of at most <paramref name="frameBytes"/> bytes.</summary>
    public async Task Send(string text, int frameBytes = int.MaxValue) => await (await Latest()).Send(text, frameBytes);

    /// <summary>The close status and description the client sent on the newest socket.</summary>
    public async Task<(WebSocketCloseStatus? status, string? description)> Closed() =>
        await (await Latest()).closed.Task.WaitAsync(_patience);

    /// <summary>Closes the newest socket from this side and waits for the client's answering close.</summary>
    public async Task<(WebSocketCloseStatus? status, string? description)> Close(WebSocketCloseStatus status, string description)
    {
        // Held in a local so that the close and the wait concern the same socket even if another
        // one connects in between.
        var connection = await Latest();
        await connection.Close(status, description);
        return await connection.closed.Task.WaitAsync(_patience);
    }

    /// <summary>Drops the newest connection without a close, as a network failure or a crashed server does.</summary>
    public async Task Reset() => (await Latest()).socket.Abort();

    private async Task<Connection> Latest()
    {
        using var patience = new CancellationTokenSource(_patience);
        while (_connections.IsEmpty)
        {
            // Waits without taking the item, so later calls are not affected. Accept adds to
            // _connections before it writes to this channel, so the queue is filled once the wait
            // ends.
            await _accepted.Reader.WaitToReadAsync(patience.Token);
        }
        return _connections.Last();
    }

    private async Task Accept(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        requestedProtocols = context.WebSockets.WebSocketRequestedProtocols;
        authorization = context.Request.Headers.Authorization.FirstOrDefault();
        // With null the socket is accepted without a sub-protocol, so a client that did not offer
        // this one still connects.
        var protocol = requestedProtocols.Contains("graphql-wss") ? "graphql-wss" : null;
        using var socket = await context.WebSockets.AcceptWebSocketAsync(protocol);
        var connection = new Connection(this, socket);
        _connections.Enqueue(connection);
        _accepted.Writer.TryWrite(connection);
        // Has to be awaited: once this handler returns, the socket is disposed and the request
        // ends.
        await connection.Run(context.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling and aborting come before StopAsync, because the open handlers must return for
        // the app to stop promptly.
        _stopping.Cancel();
        foreach (var connection in _connections)
        {
            connection.socket.Abort();
        }
        // Bounds the graceful stop, after which the host no longer waits for requests that are
        // still open.
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stopping.Token);
        await _app.DisposeAsync();
    }

    /// <summary>One accepted socket: its receive loop and, when serving, its keep-alives and streams.</summary>
    private sealed class Connection(SubscriptionServer server, WebSocket socket)
    {
        /// <summary>
        /// A WebSocket allows one outstanding send at a time, while keep-alives, streams and direct
        /// answers come from different tasks. Send and Close both take this semaphore.
        /// </summary>
        private readonly SemaphoreSlim _sending = new(1, 1);
        /// <summary>
        /// Running streams by id. Whoever removes an entry sends its closing message, so a stop and
        /// a natural end that meet do not both send one.
        /// </summary>
        private readonly ConcurrentDictionary<string, CancellationTokenSource> _streams = new();

        public WebSocket socket { get; } = socket;

        /// <summary>
        /// Carries the client's close status, or a null status if the connection broke.
        /// Continuations run asynchronously so that a waiting test does not execute inside the
        /// receive loop.
        /// </summary>
        public TaskCompletionSource<(WebSocketCloseStatus? status, string? description)> closed { get; } =
            new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task Send(string text, int frameBytes = int.MaxValue)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            // Held until the last frame, since another message must not come between the frames of
            // this one.
            await _sending.WaitAsync();
            try
            {
                // Ten bytes with frameBytes 4 go out as 4, 4 and 2, the last marked as the end of
                // the message. The test for start 0 lets an empty text go out as one empty frame.
                // A frame may end inside a UTF-8 character; frameBytes has to be at least 1.
                for (var start = 0; start < bytes.Length || start == 0; start += frameBytes)
                {
                    var length = Math.Min(frameBytes, bytes.Length - start);
                    var last = start + length >= bytes.Length;
                    await socket.SendAsync(bytes.AsMemory(start, length), WebSocketMessageType.Text, last, CancellationToken.None);
                    if (last)
                    {
                        break;
                    }
                }
            }
            finally
            {
                _sending.Release();
            }
        }

        public async Task Close(WebSocketCloseStatus status, string description)
        {
            await _sending.WaitAsync();
            try
            {
                // Sends the close frame without waiting for the answer. The receive loop in Run is
                // already reading and picks the answer up; CloseAsync would start a read of its
                // own beside it.
                await socket.CloseOutputAsync(status, description, CancellationToken.None);
            }
            finally
            {
                _sending.Release();
            }
        }

        public async Task Run(CancellationToken aborted)
        {
            var buffer = new byte[4096];
            var message = new MemoryStream();
            // Ends with the request, with the server or, through the finally block, with this
            // loop; the keep-alive and stream tasks depend on it.
            using var ending = CancellationTokenSource.CreateLinkedTokenSource(aborted, server._stopping.Token);
            try
            {
                while (true)
                {
                    var piece = await socket.ReceiveAsync(buffer, ending.Token);
                    if (piece.MessageType == WebSocketMessageType.Close)
                    {
                        closed.TrySetResult((socket.CloseStatus, socket.CloseStatusDescription));
                        // In this state the client closed first and is owed an answer. If this
                        // side closed first, the exchange is already complete and nothing more may
                        // be sent.
                        if (socket.State == WebSocketState.CloseReceived)
                        {
                            await Close(WebSocketCloseStatus.NormalClosure, "");
                        }
                        return;
                    }
                    message.Write(buffer, 0, piece.Count);
                    if (piece.EndOfMessage)
                    {
                        // Decoded only once the message is complete, because a piece can end
                        // inside a UTF-8 character.
                        var text = Encoding.UTF8.GetString(message.ToArray());
                        message.SetLength(0);
                        server._received.Writer.TryWrite(text);
                        if (server._serving)
                        {
                            // Awaited so that messages are handled in order of arrival; the
                            // long-running work is started there without being awaited.
                            await Serve(JsonNode.Parse(text)!.AsObject(), ending.Token);
                        }
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                // No close frame arrived, so the status is null, which is how a test tells a
                // dropped connection from a closed one.
                closed.TrySetResult((null, e.Message));
            }
            finally
            {
                // Stops this connection's keep-alives and streams, which would otherwise go on
                // writing to a socket that has ended.
                ending.Cancel();
            }
        }

        private async Task Serve(JsonObject message, CancellationToken ending)
        {
            // connection_init has no id, so an absent one becomes an empty string instead of
            // failing.
            var id = message["id"]?.GetValue<string>() ?? "";
            switch (message["type"]?.GetValue<string>())
            {
                case "connection_init":
                    await Send("""{"type":"connection_ack"}""");
                    // Not awaited, because it runs until the connection ends and would block the
                    // receive loop.
                    _ = KeepAlive(ending);
                    break;
                case "start":
                    var payload = message["payload"]!.AsObject();
                    // Linked so that a stop ends this stream alone, while the end of the
                    // connection ends them all.
                    var stream = CancellationTokenSource.CreateLinkedTokenSource(ending);
                    // Registered before the stream starts, because End sends its message only
                    // while the id is still present. A second start with a running id gets an
                    // error and leaves the first stream going.
                    if (!_streams.TryAdd(id, stream))
                    {
                        await Send(Message(id, "error", new JsonObject { ["message"] = $"Subscription {id} is already running" }));
                        return;
                    }
                    _ = Stream(id, payload["query"]!.GetValue<string>(), payload["variables"] as JsonObject, stream.Token);
                    break;
                case "stop":
                    // A stop for a stream that has already ended finds no entry and gets no
                    // answer.
                    if (_streams.TryRemove(id, out var stopped))
                    {
                        stopped.Cancel();
                        await Send(Message(id, "complete", null));
                    }
                    break;
            }
        }

        private async Task KeepAlive(CancellationToken ending)
        {
            try
            {
                // The first keep-alive follows one full interval. Exceptions from a socket that
                // has gone away end the task quietly, since nobody awaits it.
                while (!ending.IsCancellationRequested)
                {
                    await Task.Delay(server._keepAlive, ending);
                    await Send("""{"type":"ka"}""");
                }
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }

        private async Task Stream(string id, string query, JsonObject? variables, CancellationToken stopped)
        {
            try
            {
                // Reading the query inside the try turns a faulty one into an error message for
                // this id before any data is sent.
                var (to, every, failAt) = Read(query, variables);
                for (var n = 1; n <= to; n++)
                {
                    // With failAt 3 the client gets 1, 2 and then the error. The default 0 never
                    // matches, because n starts at 1.
                    if (n == failAt)
                    {
                        await End(id, "error", new JsonObject { ["message"] = $"The stream broke at {n}" });
                        return;
                    }
                    // The pause comes before each number, the first included, and is where a stop
                    // takes effect.
                    await Task.Delay(every, stopped);
                    await Send(Message(id, "data", new JsonObject { ["data"] = new JsonObject { ["count"] = new JsonObject { ["n"] = n } } }));
                }
                await End(id, "complete", null);
            }
            catch (QueryError e)
            {
                await End(id, "error", new JsonObject { ["message"] = e.Message });
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }

        private async Task End(string id, string type, JsonObject? payload)
        {
            // Fails when a stop has removed the id already and takes care of the complete message
            // itself.
            if (_streams.TryRemove(id, out _))
            {
                await Send(Message(id, type, payload));
            }
        }

        /// <summary>The arguments of the query's one field count; a syntax error or another field is a query error.</summary>
        private static (int to, TimeSpan every, int failAt) Read(string query, JsonObject? variables)
        {
            GraphQLDocument document;
            try
            {
                document = Parser.Parse(query);
            }
            catch (GraphQLSyntaxErrorException e)
            {
                throw new QueryError("Syntax Error: " + e.Description);
            }
            // Expects exactly one operation with exactly one field; fragments are not resolved.
            var operation = document.Definitions.OfType<GraphQLOperationDefinition>().Single();
            var field = operation.SelectionSet.Selections.OfType<GraphQLField>().Single();
            if (field.Name.StringValue != "count")
            {
                throw new QueryError($"Cannot query field \"{field.Name.StringValue}\" on type \"Subscription\".");
            }
            // Takes a literal integer or a variable. For count (to: $to, every: 1) with variables
            // {"to":4} the results are to 4, every 1 ms and failAt 0, the last from its default.
            int Argument(string name, int absent)
            {
                var value = field.Arguments?.FirstOrDefault(a => a.Name.StringValue == name)?.Value;
                return value switch
                {
                    null => absent,
                    GraphQLIntValue number => int.Parse(number.Value.Span),
                    GraphQLVariable variable => variables?[variable.Name.StringValue]?.GetValue<int>()
                        ?? throw new QueryError($"Variable \"${variable.Name.StringValue}\" was not provided."),
                    _ => throw new QueryError($"Argument \"{name}\" has an invalid value."),
                };
            }
            return (Argument("to", 1), TimeSpan.FromMilliseconds(Argument("every", 1)), Argument("failAt", 0));
        }

        private static string Message(string id, string type, JsonNode? payload)
        {
            var message = new JsonObject { ["id"] = id, ["type"] = type };
            if (payload is not null)
            {
                // The member is left out when there is no payload, as for complete. A JsonNode can
                // have only one parent, so callers pass a newly built one.
                message["payload"] = payload;
            }
            return message.ToJsonString();
        }
    }

    /// <summary>
    /// Marks failures that the client must be told about; Stream sends the text as an error,
    /// whereas exceptions from a lost connection are swallowed there.
    /// </summary>
    private sealed class QueryError(string message) : Exception(message);
}
