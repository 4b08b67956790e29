using System.Diagnostics;
using System.Text.Json;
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

    private BareBrowser(ChromiumProcess process)
    {
        _process = process;
    }

    /// <summary>From the spawn to the first screencast frame (of the blank start page).</summary>
    public TimeSpan spawnToFirstFrame { get; private set; }

    public static async Task<BareBrowser> Start(string runsFolder, int width, int height)
    {
        var clock = Stopwatch.StartNew();
        var process = ChromiumProcess.Start(ChromiumLocator.Locate(), runsFolder, width, height);
        var bare = new BareBrowser(process);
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
        var list = cookies.Select(c => new { name = c.name, value = c.value, url }).ToArray();
        if (list.Length > 0)
        {
            await _connection.Send("Network.setCookies", new { cookies = list }, _page);
        }
        // Idle first, as the client's browser idles while the splash plays.
        await Task.Delay(idleBeforeNavigate);
        Task frame;
        lock (_gate)
        {
            _commit = new TaskCompletionSource<Task>(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        var clock = Stopwatch.StartNew();
        await _connection.Send("Page.navigate", new { url }, _page);
        frame = await _commit.Task.WaitAsync(TimeSpan.FromSeconds(20));
        await WaitForFrame(frame);
        return clock.Elapsed;
    }

    private async Task Attach(int width, int height)
    {
        _connection.eventReceived = OnEvent;
        _connection.Connect(_process.toBrowser, _process.fromBrowser);
        var targets = await _connection.Send("Target.getTargets");
        var target = targets.GetProperty("targetInfos").EnumerateArray()
            .First(t => t.GetProperty("type").GetString() == "page").GetProperty("targetId").GetString();
        var attached = await _connection.Send("Target.attachToTarget", new { targetId = target, flatten = true });
        _page = attached.GetProperty("sessionId").GetString() ?? "";
        await Task.WhenAll(
            _connection.Send("Page.enable", null, _page),
            _connection.Send("Network.enable", null, _page),
            _connection.Send("Emulation.setDeviceMetricsOverride", new { width, height, deviceScaleFactor = 1, mobile = false }, _page));
        _connection.Post("Page.startScreencast", new { format = "jpeg", quality = 85, maxWidth = width, maxHeight = height, everyNthFrame = 1 }, _page);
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
        _connection.Post("Page.screencastFrameAck", new { sessionId = p.GetProperty("sessionId").GetInt32() }, _page);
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
