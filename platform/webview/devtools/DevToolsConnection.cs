using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// One WebSocket to the browser's DevTools endpoint, carrying the browser's own commands and,
/// flattened, those of every attached target session. Commands are answered through tasks; events
/// go to <see cref="eventReceived"/> on the receive thread, which handlers must never block.
/// </summary>
internal sealed class DevToolsConnection : IAsyncDisposable
{
    private static readonly JsonSerializerOptions _jsonOptions = new()
    {
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    private readonly ClientWebSocket _socket = new();
    private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonElement>> _pending = new();
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private long _nextId;
    private Task? _receiveLoop;
    private Task? _sendLoop;
    private int _closed;

    /// <summary>Called on the receive thread for every event: method, params, session id (null for the browser).</summary>
    public Action<string, JsonElement, string?>? eventReceived;

    /// <summary>Raised once when the socket is gone, whatever the reason.</summary>
    public event Action? closed;

    public bool isOpen => Volatile.Read(ref _closed) == 0;

    /// <summary>How long a command may wait for its answer.</summary>
    public TimeSpan commandTimeout { get; set; } = TimeSpan.FromSeconds(15);

    public async Task Connect(Uri endpoint, CancellationToken cancel)
    {
        _socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await _socket.ConnectAsync(endpoint, cancel).ConfigureAwait(false);
        _receiveLoop = Task.Run(ReceiveLoop);
        _sendLoop = Task.Run(SendLoop);
    }

    /// <summary>Sends a command and waits for its result (a protocol error becomes a <see cref="DevToolsException"/>).</summary>
    public async Task<JsonElement> Send(string method, object? parameters = null, string? sessionId = null)
    {
        var (id, completion) = Enqueue(method, parameters, sessionId, expectAnswer: true);
        try
        {
            return await completion!.Task.WaitAsync(commandTimeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _pending.TryRemove(id, out _);
            throw new TimeoutException($"DevTools command {method} got no answer within {commandTimeout.TotalSeconds:0} s");
        }
    }

    /// <summary>Sends a command without waiting: for answers that must leave the receive thread at once.</summary>
    public void Post(string method, object? parameters = null, string? sessionId = null)
    {
        var (_, completion) = Enqueue(method, parameters, sessionId, expectAnswer: true);
        completion!.Task.ContinueWith(t =>
        {
            if (t.Exception?.InnerException is DevToolsException e)
            {
                Log.Warning($"[WEBVIEW] {method} failed: {e.Message}");
            }
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private (long id, TaskCompletionSource<JsonElement>? completion) Enqueue(string method, object? parameters, string? sessionId, bool expectAnswer)
    {
        var id = Interlocked.Increment(ref _nextId);
        var completion = expectAnswer ? new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously) : null;
        if (!isOpen)
        {
            completion?.SetException(new DevToolsClosedException(method));
            return (id, completion);
        }
        if (completion is not null)
        {
            _pending[id] = completion;
        }
        var message = JsonSerializer.SerializeToUtf8Bytes(new Message(id, method, sessionId, parameters ?? _noParameters), _jsonOptions);
        if (!_outgoing.Writer.TryWrite(message))
        {
            _pending.TryRemove(id, out _);
            completion?.TrySetException(new DevToolsClosedException(method));
        }
        return (id, completion);
    }

    private static readonly object _noParameters = new();

    private async Task SendLoop()
    {
        try
        {
            await foreach (var message in _outgoing.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                await _socket.SendAsync(message, WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
        finally
        {
            MarkClosed();
        }
    }

    private async Task ReceiveLoop()
    {
        var buffer = new ArrayBufferWriter<byte>(256 * 1024);
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                buffer.ResetWrittenCount();
                ValueWebSocketReceiveResult result;
                do
                {
                    var memory = buffer.GetMemory(64 * 1024);
                    result = await _socket.ReceiveAsync(memory, _stop.Token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        return;
                    }
                    buffer.Advance(result.Count);
                }
                while (!result.EndOfMessage);
                Dispatch(buffer.WrittenMemory);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
        finally
        {
            MarkClosed();
        }
    }

    private void Dispatch(ReadOnlyMemory<byte> message)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(message);
        }
        catch (JsonException e)
        {
            Log.Warning("[WEBVIEW] Unreadable DevTools message: " + e.Message);
            return;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.TryGetProperty("id", out var idElement) && idElement.TryGetInt64(out var id))
            {
                if (!_pending.TryRemove(id, out var completion))
                {
                    return;
                }
                if (root.TryGetProperty("error", out var error))
                {
                    var text = error.TryGetProperty("message", out var m) ? m.GetString() : error.GetRawText();
                    completion.TrySetException(new DevToolsException(text ?? "unknown error"));
                }
                else
                {
                    completion.TrySetResult(root.TryGetProperty("result", out var r) ? r.Clone() : default);
                }
                return;
            }
            if (root.TryGetProperty("method", out var method))
            {
                var sessionId = root.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
                var parameters = root.TryGetProperty("params", out var p) ? p : default;
                try
                {
                    eventReceived?.Invoke(method.GetString() ?? "", parameters, sessionId);
                }
                catch (Exception e)
                {
                    Log.Error($"[WEBVIEW] Handling {method.GetString()} failed: {e}");
                }
            }
        }
    }

    private void MarkClosed()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }
        _outgoing.Writer.TryComplete();
        _stop.Cancel();
        foreach (var id in _pending.Keys)
        {
            if (_pending.TryRemove(id, out var completion))
            {
                completion.TrySetException(new DevToolsClosedException("pending command"));
            }
        }
        try
        {
            closed?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("[WEBVIEW] Error in a connection-closed handler: " + e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        MarkClosed();
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
        foreach (var loop in new[] { _receiveLoop, _sendLoop })
        {
            if (loop is not null)
            {
                await loop.WaitAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
        }
        _socket.Dispose();
        _stop.Dispose();
    }

    private sealed record Message(
        [property: System.Text.Json.Serialization.JsonPropertyName("id")] long id,
        [property: System.Text.Json.Serialization.JsonPropertyName("method")] string method,
        [property: System.Text.Json.Serialization.JsonPropertyName("sessionId")] string? sessionId,
        [property: System.Text.Json.Serialization.JsonPropertyName("params")] object @params);
}
