/*
 * Serves a WebSocket endpoint whose stream begins only when a connection has sent enough "start"
 * messages. Start builds the web app, routes requests to Accept and returns once it is listening.
 * Accept runs once per connection, with its own buffer and list of ids, and passes the full list
 * to Stream. The start time is the one value all connections share, so a client has to read it
 * before another stream begins.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BriskWrapper.Bench.GraphQL;

/// <summary>
/// A "graphql-wss" endpoint on 127.0.0.1 that, once a socket has started the expected number of
/// subscriptions, streams the same messages to it every time: round by round one "data" message
/// {"count":{"n":i}} for each id, then "complete" for each. The messages are built before the
/// clock starts, so both clients measure the same stream at the same sending cost.
/// </summary>
internal sealed class StreamServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly int _subscriptions;
    private readonly int _messages;

    private StreamServer(WebApplication app, int subscriptions, int messages)
    {
        _app = app;
        _subscriptions = subscriptions;
        _messages = messages;
    }

    public string url => _app.Urls.First() + "/graphql";

    /// <summary>When the last stream began, from <see cref="Stopwatch.GetTimestamp"/>.</summary>
    public long streamStarted { get; private set; }

    public static async Task<StreamServer> Start(int subscriptions, int messages)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the url property is useful only after
        // StartAsync has bound it.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new StreamServer(app, subscriptions, messages);
        app.UseWebSockets();
        app.Map("/graphql", server.Accept);
        await app.StartAsync();
        return server;
    }

    private async Task Accept(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync("graphql-wss");
        var buffer = new byte[4096];
        var message = new MemoryStream();
        var started = new List<string>();
        try
        {
            while (true)
            {
                var piece = await socket.ReceiveAsync(buffer, context.RequestAborted);
                if (piece.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                // A message longer than the 4096-byte buffer, or sent in fragments, arrives in
                // several pieces; it is parsed only once EndOfMessage is set. Emptying the stream
                // afterwards also takes its position back to 0 for the next message.
                message.Write(buffer, 0, piece.Count);
                if (!piece.EndOfMessage)
                {
                    continue;
                }
                var received = JsonNode.Parse(message.ToArray())!;
                message.SetLength(0);
                switch (received["type"]?.GetValue<string>())
                {
                    case "connection_init":
                        await Send(socket, Encoding.UTF8.GetBytes("""{"type":"connection_ack"}"""));
                        break;
                    case "start":
                        started.Add(received["id"]!.GetValue<string>());
                        // With 100 subscriptions, the 100th "start" sets off the stream. Nothing
                        // is received while it is being sent, and clearing the list afterwards
                        // lets the same socket start another batch.
                        if (started.Count == _subscriptions)
                        {
                            await Stream(socket, started);
                            started.Clear();
                        }
                        break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    private async Task Stream(WebSocket socket, List<string> ids)
    {
        // Room for each id's data messages and its "complete": 100 ids with 1,000 messages make
        // 100,100 entries.
        var stream = new List<byte[]>(ids.Count * (_messages + 1));
        for (var n = 1; n <= _messages; n++)
        {
            // Ids take turns within a number: a and b get a1, b1, a2, b2. The id goes into the
            // JSON unescaped, so it must hold no quotes or backslashes, and it is repeated in the
            // payload for receivers to check.
            foreach (var id in ids)
            {
                stream.Add(Encoding.UTF8.GetBytes("{\"id\":\"" + id + "\",\"type\":\"data\",\"payload\":{\"data\":{\"count\":{\"n\":" + n + ",\"id\":\"" + id + "\"}}}}"));
            }
        }
        foreach (var id in ids)
        {
            stream.Add(Encoding.UTF8.GetBytes($$"""{"id":"{{id}}","type":"complete"}"""));
        }
        // Set before the first send, so a client that has received any of this stream's messages
        // reads this stream's start and not an earlier one.
        streamStarted = Stopwatch.GetTimestamp();
        foreach (var bytes in stream)
        {
            await Send(socket, bytes);
        }
    }

    /// <summary>
    /// A WebSocket allows one outstanding send at a time, so callers await each call before the
    /// next.
    /// </summary>
    private static Task Send(WebSocket socket, byte[] bytes) =>
        socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);

    public async ValueTask DisposeAsync()
    {
        // A WebSocket request lasts as long as its connection, and StopAsync waits for running
        // requests; the token limits that wait to two seconds.
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stopping.Token);
        await _app.DisposeAsync();
    }
}
