/*
 * Starts a Chromium process on a temporary profile and controls one page of it over a single
 * WebSocket. StartAsync launches the process, and ConnectAsync finds the port, opens the socket,
 * starts ReceiveLoop and attaches to a new page. The public operations go through SendAsync, which
 * files a completion source in _pending under the message id and waits for ReceiveLoop to complete
 * it. Messages without a waiting id but with a method name are events; they go to _events, which
 * NavigateAsync drains to find the load event. DisposeAsync ends the process and must be called to
 * release the profile.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BriskWrapper.TestSupport;

namespace BriskWrapper.Tests.Browser;

/// <summary>
/// Debian's Chromium, headless, driven over the DevTools protocol: one page with a phone-sized
/// viewport, cookies set per URL, navigation, script evaluation and screenshots.
/// </summary>
public sealed class HeadlessChromium : IAsyncDisposable
{
    public const string binary = "/usr/lib/chromium/chromium";

    private readonly Process _process;
    private readonly TempFolder _profile;
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Callers add entries and the receive loop removes them, on different threads.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonObject>> _pending = new();
    /// <summary>
    /// Events pile up here between navigations until the next NavigateAsync clears them.
    /// </summary>
    private readonly ConcurrentQueue<(string method, JsonObject? parameters)> _events = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// A WebSocket permits one outstanding send at a time, so concurrent callers take turns.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private Task? _receiver;
    private int _nextId;
    /// <summary>
    /// Empty until ConnectAsync has attached to the page; page-level commands carry it so that
    /// Chromium routes them there.
    /// </summary>
    private string _session = "";

    private HeadlessChromium(Process process, TempFolder profile)
    {
        _process = process;
        _profile = profile;
    }

    public static bool available => File.Exists(binary);

    public static async Task<HeadlessChromium> StartAsync(int width = 540, int height = 960)
    {
        var profile = new TempFolder();
        var start = new ProcessStartInfo(binary)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Port 0 lets Chromium pick a free port, which it writes into the profile folder for
        // ConnectAsync to read. With a profile and port of its own, each browser can run beside
        // others.
        foreach (var arg in new[]
                 {
                     "--headless=new", "--disable-gpu", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--remote-debugging-port=0",
                     "--user-data-dir=" + profile.path, $"--window-size={width},{height}", "about:blank",
                 })
        {
            start.ArgumentList.Add(arg);
        }
        // Chromium refuses to run as root with its sandbox on, so the switch is added for that
        // user alone.
        if (Environment.UserName == "root")
        {
            start.ArgumentList.Insert(0, "--no-sandbox");
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("Chromium did not start");
        // The output is redirected, so it must be read even though it is discarded: a full pipe
        // would block Chromium.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var browser = new HeadlessChromium(process, profile);
        try
        {
            await browser.ConnectAsync(width, height);
        }
        catch
        {
            // The caller never receives the instance when connecting fails, so the process and
            // profile have to be released here.
            await browser.DisposeAsync();
            throw;
        }
        return browser;
    }

    /// <summary>Sets a cookie for a URL, as a page of that URL would receive it.</summary>
    public Task SetCookieAsync(string url, string name, string value, bool httpOnly = true) =>
        SendAsync("Network.setCookie", new JsonObject { ["url"] = url, ["name"] = name, ["value"] = value, ["httpOnly"] = httpOnly, ["path"] = "/" });

    /// <summary>Navigates and waits for the page's load event.</summary>
    public async Task NavigateAsync(string url, TimeSpan? timeout = null)
    {
        // Clears earlier events before sending, so an old load event cannot end this wait. Doing
        // it after the reply could throw away the new page's own event.
        while (_events.TryDequeue(out _))
        {
        }
        var answer = await SendAsync("Page.navigate", new JsonObject { ["url"] = url });
        // A failed load, such as a refused connection, comes back as errorText inside a successful
        // reply, so SendAsync does not catch it.
        if (answer["errorText"] is { } error)
        {
            throw new InvalidOperationException("Navigation failed: " + error);
        }
        // The time limit starts once the navigate command has been answered. Events other than the
        // load event are dropped while waiting.
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(15));
        while (DateTime.UtcNow < deadline)
        {
            while (_events.TryDequeue(out var e))
            {
                if (e.method == "Page.loadEventFired")
                {
                    return;
                }
            }
            await Task.Delay(20);
        }
        throw new TimeoutException("No load event for " + url);
    }

    /// <summary>The value of a script expression evaluated in the page.</summary>
    public async Task<JsonNode?> EvaluateAsync(string expression)
    {
        // A promise is awaited and its resolved value returned as JSON, which lets callers put
        // delays in the script; SendAsync's 30-second limit still applies.
        var answer = await SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true, ["awaitPromise"] = true });
        if (answer["exceptionDetails"] is { } exception)
        {
            throw new InvalidOperationException("Script failed: " + exception.ToJsonString());
        }
        // An undefined result has no value entry and gives null, as a script's null does.
        return answer["result"]?["value"];
    }

    public async Task<string> TextAsync() => (await EvaluateAsync("document.body.innerText"))?.GetValue<string>() ?? "";

    public async Task<string> UrlAsync() => (await EvaluateAsync("location.href"))?.GetValue<string>() ?? "";

    /// <summary>The names and values of the cookies the browser holds for a URL (HttpOnly included).</summary>
    public async Task<Dictionary<string, string>> CookiesAsync(string url)
    {
        var answer = await SendAsync("Network.getCookies", new JsonObject { ["urls"] = new JsonArray(url) });
        // Names must be unique for the URL: ToDictionary throws if two cookies share a name, for
        // example on different paths.
        return answer["cookies"]!.AsArray().ToDictionary(c => c!["name"]!.GetValue<string>(), c => c!["value"]!.GetValue<string>());
    }

    public async Task<byte[]> ScreenshotAsync()
    {
        var answer = await SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png" });
        return Convert.FromBase64String(answer["data"]!.GetValue<string>());
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends a pending receive and may abort the socket, so the close frame below is
        // sent only if the socket is still open, without waiting for Chromium's answer.
        _stop.Cancel();
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        try
        {
            if (!_process.HasExited)
            {
                // Chromium runs helper processes, so the whole tree is killed. The wait gives it
                // up to 5 seconds to let go of its profile files.
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(5)).Token);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException)
        {
        }
        // Null when connecting failed before the loop started. WhenAny caps the wait at 2 seconds
        // and does not rethrow the loop's failure.
        if (_receiver is not null)
        {
            await Task.WhenAny(_receiver, Task.Delay(2000));
        }
        _socket.Dispose();
        _process.Dispose();
        _profile.Dispose();
    }

    private async Task ConnectAsync(int width, int height)
    {
        var portFile = Path.Combine(_profile.path, "DevToolsActivePort");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        string[] lines = [];
        while (DateTime.UtcNow < deadline)
        {
            // Fails at once with the exit code instead of waiting out the 20 seconds.
            if (_process.HasExited)
            {
                throw new InvalidOperationException("Chromium exited with " + _process.ExitCode);
            }
            if (File.Exists(portFile))
            {
                lines = (await File.ReadAllTextAsync(portFile)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                // The file holds the port on one line and the socket path on the next. Fewer than
                // two lines means it is still being written, so it is read again 50 ms later.
                if (lines.Length >= 2)
                {
                    break;
                }
            }
            await Task.Delay(50);
        }
        if (lines.Length < 2)
        {
            throw new TimeoutException("Chromium did not open its DevTools port");
        }
        await _socket.ConnectAsync(new Uri($"ws://127.0.0.1:{lines[0].Trim()}{lines[1].Trim()}"), _stop.Token);
        // Must run before the first SendAsync, whose reply nobody would otherwise read.
        _receiver = Task.Run(ReceiveLoop);
        var target = await SendAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" }, browserLevel: true);
        // Flat mode carries the page's traffic over this same socket, marked with a session id.
        // These two commands go to the browser itself because no session exists yet.
        var attached = await SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = target["targetId"]!.GetValue<string>(), ["flatten"] = true }, browserLevel: true);
        _session = attached["sessionId"]!.GetValue<string>();
        // Without this Chromium sends no load events, and NavigateAsync would time out.
        await SendAsync("Page.enable", new JsonObject());
        await SendAsync("Network.enable", new JsonObject());
        // Scale factor 1 makes one CSS pixel one screenshot pixel: 540 by 960 with the defaults.
        await SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject
        {
            ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = true,
        });
    }

    private async Task<JsonObject> SendAsync(string method, JsonObject parameters, bool browserLevel = false)
    {
        var id = Interlocked.Increment(ref _nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters };
        if (!browserLevel)
        {
            message["sessionId"] = _session;
        }
        // Runs the caller's continuation off the receive loop, which could otherwise be held up by
        // the caller's code.
        var reply = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, since a quick reply would otherwise find no waiter and be
        // dropped.
        _pending[id] = reply;
        await _sendLock.WaitAsync();
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, _stop.Token);
        }
        finally
        {
            _sendLock.Release();
        }
        // Throws TimeoutException after 30 seconds, or a cancellation if the receive loop ends
        // first.
        var answer = await reply.Task.WaitAsync(TimeSpan.FromSeconds(30));
        if (answer["error"] is { } error)
        {
            throw new InvalidOperationException(method + " failed: " + error.ToJsonString());
        }
        return answer["result"]?.AsObject() ?? new JsonObject();
    }

    private async Task ReceiveLoop()
    {
        // Messages over 64 KiB, as screenshots can be, arrive in several parts. They are gathered
        // in the stream and parsed once the last part is in.
        var buffer = new byte[1 << 16];
        using var message = new MemoryStream();
        try
        {
            while (!_stop.IsCancellationRequested && _socket.State == WebSocketState.Open)
            {
                var part = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (part.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }
                message.Write(buffer, 0, part.Count);
                if (!part.EndOfMessage)
                {
                    continue;
                }
                var node = JsonNode.Parse(message.ToArray())!.AsObject();
                message.SetLength(0);
                if (node["id"] is { } id && _pending.TryRemove(id.GetValue<int>(), out var waiting))
                {
                    waiting.TrySetResult(node);
                }
                else if (node["method"] is { } method)
                {
                    _events.Enqueue((method.GetValue<string>(), node["params"]?.AsObject()));
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or JsonException)
        {
        }
        // No more replies can come, so callers still waiting are cancelled now instead of sitting
        // out their timeout.
        foreach (var waiting in _pending.Values)
        {
            waiting.TrySetCanceled();
        }
    }
}
