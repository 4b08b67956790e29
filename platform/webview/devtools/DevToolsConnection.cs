using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// The browser's DevTools pipe: commands go out as JSON messages each ended by a NUL byte on the
/// browser's descriptor 3, answers and events come back the same way from its descriptor 4. It
/// carries the browser's own commands and, flattened, those of every attached target session.
/// Commands are answered through tasks; events go to <see cref="eventReceived"/> on the receive
/// thread, which handlers must never block. No socket is involved, so no other local user can reach it.
/// </summary>
internal sealed class DevToolsConnection : IAsyncDisposable
{
    private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonElement>> _pending = new();
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeProvider _time = ClientRun.current.time;
    private Stream? _toBrowser;
    private Stream? _fromBrowser;
    private long _nextId;
    private Thread? _receiveLoop;
    private Task? _sendLoop;
    private int _closed;

    /// <summary>Called on the receive thread for every event: method, params, session id (null for the browser).</summary>
    public Action<string, JsonElement, string?>? eventReceived;

    /// <summary>Raised once when the pipe is gone, whatever the reason.</summary>
    public event Action? closed;

    public bool isOpen => Volatile.Read(ref _closed) == 0;

    /// <summary>How long a command may wait for its answer.</summary>
    public TimeSpan commandTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Starts talking over the two pipe ends; the connection owns and closes them.</summary>
    public void Connect(Stream toBrowser, Stream fromBrowser)
    {
        _toBrowser = toBrowser;
        _fromBrowser = fromBrowser;
        // Reads block until the browser writes: a thread of its own rather than a pool thread held for the run.
        _receiveLoop = new Thread(ReceiveLoop) { IsBackground = true, Name = "DevTools receive" };
        _receiveLoop.Start();
        _sendLoop = Task.Run(SendLoop);
    }

    /// <summary>Sends a command and waits for its result (a protocol error becomes a <see cref="DevToolsException"/>).</summary>
    public async Task<JsonElement> Send(string method, JsonObject? parameters = null, string? sessionId = null)
    {
        var (id, completion) = Enqueue(method, parameters, sessionId, expectAnswer: true);
        try
        {
            return await completion!.Task.WaitAsync(commandTimeout, _time).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _pending.TryRemove(id, out _);
            throw new TimeoutException($"DevTools command {method} got no answer within {commandTimeout.TotalSeconds:0} s");
        }
    }

    /// <summary>Sends a command without waiting: for answers that must leave the receive thread at once.</summary>
    public void Post(string method, JsonObject? parameters = null, string? sessionId = null)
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

    private (long id, TaskCompletionSource<JsonElement>? completion) Enqueue(string method, JsonObject? parameters, string? sessionId, bool expectAnswer)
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
        var message = Encode(id, method, parameters, sessionId);
        if (!_outgoing.Writer.TryWrite(message))
        {
            _pending.TryRemove(id, out _);
            completion?.TrySetException(new DevToolsClosedException(method));
        }
        return (id, completion);
    }

    /// <summary>
    /// One command as it goes down the pipe: {"id","method","sessionId" (only when set),"params"}
    /// followed by the NUL that ends it. A command without parameters still carries an empty object.
    /// </summary>
    internal static byte[] Encode(long id, string method, JsonObject? parameters, string? sessionId)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("id", id);
            writer.WriteString("method", method);
            if (sessionId is not null)
            {
                writer.WriteString("sessionId", sessionId);
            }
            writer.WritePropertyName("params");
            if (parameters is null)
            {
                writer.WriteStartObject();
                writer.WriteEndObject();
            }
            else
            {
                parameters.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        var message = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(message);
        return message;
    }

    private async Task SendLoop()
    {
        try
        {
            await foreach (var message in _outgoing.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                await _toBrowser!.WriteAsync(message, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            MarkClosed();
        }
    }

    /// <summary>Reads until the browser closes its end, handing on each NUL-ended message.</summary>
    private void ReceiveLoop()
    {
        var buffer = new ArrayBufferWriter<byte>(256 * 1024);
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var memory = buffer.GetMemory(64 * 1024);
                var read = _fromBrowser!.Read(memory.Span);
                if (read == 0)
                {
                    return;
                }
                var searchFrom = buffer.WrittenCount;
                buffer.Advance(read);
                var written = buffer.WrittenMemory;
                var start = 0;
                int nul;
                while ((nul = written.Span[searchFrom..].IndexOf((byte)0)) >= 0)
                {
                    var end = searchFrom + nul;
                    if (end > start)
                    {
                        Dispatch(written[start..end]);
                    }
                    start = end + 1;
                    searchFrom = start;
                }
                if (start > 0)
                {
                    // Keep the unfinished tail of the last message at the front.
                    var tail = written[start..].ToArray();
                    buffer.ResetWrittenCount();
                    buffer.Write(tail);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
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
        if (_sendLoop is not null)
        {
            await _sendLoop.WaitAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }
        // Closing our end of the command pipe tells the browser the client is gone. A read still
        // blocked on the reply pipe ends when the browser does; the handle closes after it.
        _toBrowser?.Dispose();
        _fromBrowser?.Dispose();
        _stop.Dispose();
    }
}
