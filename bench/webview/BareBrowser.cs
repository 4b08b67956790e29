using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using BriskWrapper.Platform.WebView;

namespace BriskWrapper.Bench.WebView;

/// <summary>
/// The floor the web view is measured against: Chromium started with the client's flags and
/// spoken to over the same DevTools pipe, with nothing of the client's session on it (no request
/// interception, no navigation script, no cookie polling, no input): one page attached, its
/// screencast on, and Page.navigate. Times spawn to first screencast frame and navigate to first
/// frame.
/// </summary>
internal sealed class BareBrowser : IAsyncDisposable
{
    private readonly ChromiumProcess _process;
    private readonly DevToolsConnection _connection = new();
    private readonly object _gate = new();
    private string _page = "";
    private TaskCompletionSource _nextFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource<Task>? _commit; // set while a navigation waits for its commit: gives the next frame's task
    private readonly bool _fetch;
    private readonly string? _script;
    private long _pausedAt;
    private long _pauseTicks;

    private BareBrowser(ChromiumProcess process, bool fetch, string? script)
    {
        _process = process;
        _fetch = fetch;
        _script = script;
    }

    /// <summary>
    /// Optional pieces of the client's session, each alone, to see what it costs a page load:
    /// <paramref name="fetch"/> pauses every document request (the client's interception) and
    /// continues it at once from the receive thread; <paramref name="script"/> is added to every
    /// new document with its binding (the client's navigation script).
    /// </summary>
    public static Task<BareBrowser> Start(string runsFolder, int width, int height, bool fetch, string? script) =>
        Start(runsFolder, width, height, new BareBrowser(ChromiumProcess.Start(ChromiumLocator.Locate(), runsFolder, width, height), fetch, script));

    /// <summary>From Page.navigate to the document request's pause, and the pause's handling here, of the last navigation (zero without fetch).</summary>
    public (TimeSpan toPause, TimeSpan handling) lastPause { get; private set; }

    /// <summary>From the spawn to the first screencast frame (of the blank start page).</summary>
    public TimeSpan spawnToFirstFrame { get; private set; }

    public static Task<BareBrowser> Start(string runsFolder, int width, int height) =>
        Start(runsFolder, width, height, fetch: false, script: null);

    private static async Task<BareBrowser> Start(string runsFolder, int width, int height, BareBrowser bare)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            await bare.Attach(width, height);
            await WaitForFrame(bare.Arm());
            bare.spawnToFirstFrame = clock.Elapsed;
            return bare;
        }
        catch
        {
            await bare.DisposeAsync();
            throw;
        }
    }

    /// <summary>How long the browser idles on its blank page before the navigation.</summary>
    public static readonly TimeSpan idleBeforeNavigate = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Sets the cookies (name, value) for the URL, then times Page.navigate to the first
    /// screencast frame after the new document committed (the blank page's frames do not count).
    /// </summary>
    public async Task<TimeSpan> NavigateToFirstFrame(string url, IEnumerable<(string name, string value)> cookies)
    {
        JsonNode[] list = [.. cookies.Select(c => new JsonObject { ["name"] = c.name, ["value"] = c.value, ["url"] = url })];
        if (list.Length > 0)
        {
            await _connection.Send("Network.setCookies", new JsonObject { ["cookies"] = new JsonArray(list) }, _page);
        }
        // Idle first, as the client's browser idles while the splash plays.
        await Task.Delay(idleBeforeNavigate);
        Task frame;
        var commit = new TaskCompletionSource<Task>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _commit = commit;
        }
        var clock = Stopwatch.StartNew();
        await _connection.Send("Page.navigate", new JsonObject { ["url"] = url }, _page);
        frame = await commit.Task.WaitAsync(TimeSpan.FromSeconds(20));
        await WaitForFrame(frame);
        return clock.Elapsed;
    }

    /// <summary>Times Page.navigate to the first screencast frame after the new document committed, with no idle before.</summary>
    public async Task<TimeSpan> Navigate(string url)
    {
        Task frame;
        var commit = new TaskCompletionSource<Task>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _commit = commit;
        }
        Interlocked.Exchange(ref _pausedAt, 0);
        var started = Stopwatch.GetTimestamp();
        await _connection.Send("Page.navigate", new JsonObject { ["url"] = url }, _page);
        frame = await commit.Task.WaitAsync(TimeSpan.FromSeconds(20));
        await WaitForFrame(frame);
        var elapsed = Stopwatch.GetElapsedTime(started);
        var paused = Interlocked.Read(ref _pausedAt);
        lastPause = paused == 0 ? default : (Stopwatch.GetElapsedTime(started, paused), Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _pauseTicks)));
        return elapsed;
    }

    /// <summary>
    /// A click as the client forwards one (the pointer moved there first, then a press and a
    /// release): from the press to the first screencast frame after it.
    /// </summary>
    public async Task<TimeSpan> ClickToFrame(double x, double y)
    {
        await _connection.Send("Input.dispatchMouseEvent", new JsonObject { ["type"] = "mouseMoved", ["x"] = x, ["y"] = y, ["button"] = "none", ["buttons"] = 0 }, _page);
        await Task.Delay(150);
        var frame = Arm();
        var started = Stopwatch.GetTimestamp();
        _connection.Post("Input.dispatchMouseEvent", new JsonObject { ["type"] = "mousePressed", ["x"] = x, ["y"] = y, ["button"] = "left", ["buttons"] = 1, ["clickCount"] = 1 }, _page);
        _connection.Post("Input.dispatchMouseEvent", new JsonObject { ["type"] = "mouseReleased", ["x"] = x, ["y"] = y, ["button"] = "left", ["buttons"] = 0, ["clickCount"] = 1 }, _page);
        await WaitForFrame(frame);
        return Stopwatch.GetElapsedTime(started);
    }

    private async Task Attach(int width, int height)
    {
        _connection.eventReceived = OnEvent;
        _connection.Connect(_process.toBrowser, _process.fromBrowser);
        var targets = await _connection.Send("Target.getTargets");
        var target = targets.GetProperty("targetInfos").EnumerateArray()
            .First(t => t.GetProperty("type").GetString() == "page").GetProperty("targetId").GetString();
        var attached = await _connection.Send("Target.attachToTarget", new JsonObject { ["targetId"] = target, ["flatten"] = true });
        _page = attached.GetProperty("sessionId").GetString() ?? "";
        await Task.WhenAll(
            _connection.Send("Page.enable", null, _page),
            _connection.Send("Network.enable", null, _page),
            _connection.Send("Emulation.setDeviceMetricsOverride", new JsonObject { ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = false }, _page));
        if (_fetch)
        {
            await _connection.Send("Fetch.enable", new JsonObject { ["patterns"] = new JsonArray(new JsonObject { ["urlPattern"] = "*", ["resourceType"] = "Document", ["requestStage"] = "Request" }) });
        }
        if (_script is not null)
        {
            await _connection.Send("Runtime.addBinding", new JsonObject { ["name"] = NavigationScript.bindingName }, _page);
            await _connection.Send("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = _script }, _page);
        }
        // The client's screencast exactly: format, quality, size and every frame.
        _connection.Post("Page.startScreencast", new JsonObject { ["format"] = "jpeg", ["quality"] = ChromiumWebView.shippedJpegQuality, ["maxWidth"] = width, ["maxHeight"] = height, ["everyNthFrame"] = 1 }, _page);
    }

    private Task Arm()
    {
        lock (_gate)
        {
            _nextFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _nextFrame.Task;
        }
    }

    private static async Task WaitForFrame(Task frame) => await frame.WaitAsync(TimeSpan.FromSeconds(20));

    private void OnEvent(string method, JsonElement p, string? session)
    {
        if (method == "Fetch.requestPaused")
        {
            var arrived = Stopwatch.GetTimestamp();
            _connection.Post("Fetch.continueRequest", new JsonObject { ["requestId"] = p.GetProperty("requestId").GetString() });
            Interlocked.Exchange(ref _pauseTicks, Stopwatch.GetTimestamp() - arrived);
            Interlocked.CompareExchange(ref _pausedAt, arrived, 0);
            return;
        }
        if (method == "Page.frameNavigated" && !p.GetProperty("frame").TryGetProperty("parentId", out _))
        {
            lock (_gate)
            {
                _commit?.TrySetResult(Arm());
                _commit = null;
            }
            return;
        }
        if (method != "Page.screencastFrame")
        {
            return;
        }
        _connection.Post("Page.screencastFrameAck", new JsonObject { ["sessionId"] = p.GetProperty("sessionId").GetInt32() }, _page);
        lock (_gate)
        {
            _nextFrame.TrySetResult();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _connection.DisposeAsync();
        _process.Dispose();
    }
}
