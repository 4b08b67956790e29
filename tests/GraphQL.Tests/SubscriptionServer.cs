using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BriskWrapper.Tests;

/// <summary>
/// A WebSocket endpoint on 127.0.0.1 that the test drives by hand: it accepts the sub-protocol
/// "graphql-wss", queues every text message it receives and sends what the test tells it to.
/// </summary>
internal sealed class SubscriptionServer : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly WebApplication _app;
    private readonly Channel<string> _received = Channel.CreateUnbounded<string>();
    private readonly TaskCompletionSource<WebSocket> _socket = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<(WebSocketCloseStatus? status, string? description)> _closed =
        new(TaskCreationOptions.RunContinuationsAsynchronously);

    private SubscriptionServer(WebApplication app)
    {
        _app = app;
    }

    public string url => _app.Urls.First() + "/graphql";

    public IList<string> requestedProtocols { get; private set; } = [];

    public string? authorization { get; private set; }

    public static async Task<SubscriptionServer> Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new SubscriptionServer(app);
        app.UseWebSockets();
        app.Map("/graphql", server.Accept);
        await app.StartAsync();
        return server;
    }

    /// <summary>The next message the client sent.</summary>
    public async Task<string> Receive()
    {
        using var patience = new CancellationTokenSource(Patience);
        return await _received.Reader.ReadAsync(patience.Token);
    }

    /// <summary>Sends one message, in frames of at most <paramref name="frameBytes"/> bytes.</summary>
    public async Task Send(string text, int frameBytes = int.MaxValue)
    {
        var socket = await _socket.Task.WaitAsync(Patience);
        var bytes = Encoding.UTF8.GetBytes(text);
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

    /// <summary>The close status and description the client sent.</summary>
    public Task<(WebSocketCloseStatus? status, string? description)> Closed() => _closed.Task.WaitAsync(Patience);

    private async Task Accept(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        requestedProtocols = context.WebSockets.WebSocketRequestedProtocols;
        authorization = context.Request.Headers.Authorization.FirstOrDefault();
        var protocol = requestedProtocols.Contains("graphql-wss") ? "graphql-wss" : null;
        using var socket = await context.WebSockets.AcceptWebSocketAsync(protocol);
        _socket.TrySetResult(socket);
        var buffer = new byte[4096];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var piece = await socket.ReceiveAsync(buffer, context.RequestAborted);
                if (piece.MessageType == WebSocketMessageType.Close)
                {
                    _closed.TrySetResult((socket.CloseStatus, socket.CloseStatusDescription));
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                message.Write(buffer, 0, piece.Count);
                if (piece.EndOfMessage)
                {
                    _received.Writer.TryWrite(Encoding.UTF8.GetString(message.ToArray()));
                    message.SetLength(0);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            _closed.TrySetResult((null, e.Message));
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_socket.Task.IsCompletedSuccessfully)
        {
            _socket.Task.Result.Abort();
        }
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stopping.Token);
        await _app.DisposeAsync();
    }
}
