using System.Collections.Concurrent;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using BriskWrapper.Platform.Http;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// One running browser with its DevTools connection and the one page the web view shows. Its
/// operations run on any thread; its events go to the <see cref="IBrowserHost"/>.
/// </summary>
internal sealed partial class BrowserSession
{
    private static readonly TimeSpan _pictureAfterCommit = TimeSpan.FromMilliseconds(250);
    // Values handed back to the caller keep their characters rather than \u escapes.
    private static readonly JsonWriterOptions _readableJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly ChromiumProcess _process;
    private readonly DevToolsConnection _connection;
    private readonly IBrowserHost _host;
    private readonly CookiePoller _cookies;
    private readonly TimeProvider _time = ClientRun.current.time;
    private readonly ConcurrentDictionary<string, long> _popups = new();
    private readonly ConcurrentDictionary<string, long> _windowOpens = new();
    private readonly ConcurrentDictionary<string, string> _documentRequests = new();
    private readonly ConcurrentDictionary<string, byte> _origins = new();
    private readonly object _screencastGate = new();
    private string _targetId = "";
    private string _pageSession = "";

    // 1 while a refused start of the screencast waits for the next document.
    private int _screencastRefused;
    private volatile string _mainFrame = "";
    private volatile string _url = "";
    private volatile bool _showsErrorPage;
    private volatile IReadOnlyList<JsonElement>? _restoring;
    private volatile bool _restored;
    private string? _scriptId;
    private ViewSize _size;
    private int _jpegQuality;
    private bool _screencasting;
    private long _framesSeen;
    private int _ended;
    private long _lastPauseTicks;

    private BrowserSession(ChromiumProcess process, DevToolsConnection connection, IBrowserHost host)
    {
        _process = process;
        _connection = connection;
        _host = host;
        _cookies = new CookiePoller(connection, host);
    }

    public int browserPid => _process.pid;

    /// <summary>The user agent the page sees.</summary>
    public string userAgent { get; private set; } = "";

    /// <summary>How long the last paused request took from its event to its answer being queued (for the bench).</summary>
    public TimeSpan lastPauseHandling => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _lastPauseTicks));

    /// <summary>How long the browser took from process start to a usable page.</summary>
    public TimeSpan startTime { get; private set; }

    /// <summary>
    /// The cookies seen by the last poll, as the browser describes them (to restore after a
    /// restart); until the cookies handed to <see cref="RestoreCookies"/> are in, those, so that a
    /// browser dying while it is being restored does not lose them.
    /// </summary>
    public IReadOnlyList<JsonElement> cookieSnapshot => _restoring is { } handed && !_restored ? handed : _cookies.snapshot;

    /// <summary>Starts a browser and prepares its page with the given state.</summary>
    public static async Task<BrowserSession> Start(string binary, string runsRoot, IBrowserHost host, SessionState state, CancellationToken cancel)
    {
        var time = ClientRun.current.time;
        var started = time.GetTimestamp();
        var process = ChromiumProcess.Start(binary, runsRoot, state.size.pixelWidth, state.size.pixelHeight);
        var connection = new DevToolsConnection();
        var session = new BrowserSession(process, connection, host);
        try
        {
            cancel.ThrowIfCancellationRequested();
            connection.eventReceived = session.OnEvent;
            connection.Connect(process.toBrowser, process.fromBrowser);
            await session.Prepare(state).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A browser that ended at start says why on its standard error.
            await Task.WhenAny(process.exitTask, Task.Delay(TimeSpan.FromMilliseconds(200), time)).ConfigureAwait(false);
            var ended = process.hasExited;
            session.Shutdown();
            if (ended && e is DevToolsClosedException or TimeoutException)
            {
                throw new IOException($"Chromium exited at start with code {process.exitCode}: {process.stderrTail}", e);
            }
            throw;
        }
        session.startTime = time.GetElapsedTime(started);
        connection.closed += () => session.OnEnded("its DevTools connection closed");
        process.exited += code => session.OnEnded($"exit code {code}");
        if (!connection.isOpen)
        {
            session.OnEnded("its DevTools connection closed");
        }
        session._cookies.Start();
        return session;
    }

    private async Task Prepare(SessionState state)
    {
        var version = await Browser("Browser.getVersion").ConfigureAwait(false);
        var product = version.GetProperty("userAgent").GetString() ?? "";
        userAgent = state.userAgent.Length > 0 ? state.userAgent : product.Replace("HeadlessChrome", "Chrome", StringComparison.Ordinal);
        await Browser("Target.setDiscoverTargets", new JsonObject { ["discover"] = true }).ConfigureAwait(false);
        var targets = await Browser("Target.getTargets").ConfigureAwait(false);
        _targetId = targets.GetProperty("targetInfos").EnumerateArray()
            .Where(t => t.GetProperty("type").GetString() == "page")
            .Select(t => t.GetProperty("targetId").GetString())
            .FirstOrDefault() ?? "";
        if (_targetId.Length == 0)
        {
            var created = await Browser("Target.createTarget", new JsonObject { ["url"] = "about:blank" }).ConfigureAwait(false);
            _targetId = created.GetProperty("targetId").GetString() ?? "";
        }
        _mainFrame = _targetId;
        var attached = await Browser("Target.attachToTarget", new JsonObject { ["targetId"] = _targetId, ["flatten"] = true }).ConfigureAwait(false);
        _pageSession = attached.GetProperty("sessionId").GetString() ?? "";
        _size = state.size;
        _jpegQuality = state.jpegQuality;
        await Task.WhenAll(
            Page("Page.enable"),
            Page("Network.enable"),
            Page("Runtime.enable"),
            Page("Log.enable"),
            Page("Emulation.setFocusEmulationEnabled", new JsonObject { ["enabled"] = true }),
            Page("Network.setUserAgentOverride", new JsonObject { ["userAgent"] = userAgent }),
            Page("Emulation.setDefaultBackgroundColorOverride", BackgroundColor(state)),
            Page("Emulation.setDeviceMetricsOverride", Metrics(state.size)),
            Page("Runtime.addBinding", new JsonObject { ["name"] = NavigationScript.bindingName }),
            Browser("Fetch.enable", new JsonObject { ["patterns"] = new JsonArray(new JsonObject { ["urlPattern"] = "*", ["resourceType"] = "Document", ["requestStage"] = "Request" }) }))
            .ConfigureAwait(false);
        await SetPatterns(state.patterns).ConfigureAwait(false);
        var tree = await Page("Page.getFrameTree").ConfigureAwait(false);
        _mainFrame = tree.GetProperty("frameTree").GetProperty("frame").GetProperty("id").GetString() ?? _targetId;
        if (state.screencast)
        {
            SetScreencast(true);
        }
    }

    internal static JsonObject Metrics(ViewSize size) =>
        new() { ["width"] = size.width, ["height"] = size.height, ["deviceScaleFactor"] = size.scale, ["mobile"] = false };

    /// <summary>The page's background: the client's colour, opaque, when the view is transparent, else white.</summary>
    internal static JsonObject BackgroundColor(SessionState state) => new()
    {
        ["color"] = state.transparent
            ? new JsonObject { ["r"] = (int)state.background.r, ["g"] = (int)state.background.g, ["b"] = (int)state.background.b, ["a"] = 1.0 }
            : new JsonObject { ["r"] = 255, ["g"] = 255, ["b"] = 255, ["a"] = 1.0 },
    };

    internal static JsonObject StartScreencastParameters(int jpegQuality, ViewSize size) => new()
    {
        ["format"] = "jpeg",
        ["quality"] = jpegQuality,
        ["maxWidth"] = size.pixelWidth,
        ["maxHeight"] = size.pixelHeight,
        ["everyNthFrame"] = 1,
    };

    private Task<JsonElement> Browser(string method, JsonObject? parameters = null) => _connection.Send(method, parameters);

    private Task<JsonElement> Page(string method, JsonObject? parameters = null) => _connection.Send(method, parameters, _pageSession);

    /// <summary>Puts new patterns into the navigation script of the current and every later document.</summary>
    public async Task SetPatterns(URLPatterns patterns)
    {
        if (_scriptId is not null)
        {
            await Page("Page.removeScriptToEvaluateOnNewDocument", new JsonObject { ["identifier"] = _scriptId }).ConfigureAwait(false);
        }
        var added = await Page("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = NavigationScript.Source(patterns) }).ConfigureAwait(false);
        _scriptId = added.GetProperty("identifier").GetString();
        await Page("Runtime.evaluate", new JsonObject { ["expression"] = NavigationScript.Source(patterns) }).ConfigureAwait(false);
    }

    public async Task Navigate(string url)
    {
        var result = await Page("Page.navigate", new JsonObject { ["url"] = url }).ConfigureAwait(false);
        if (result.TryGetProperty("errorText", out var error) && error.GetString() is { Length: > 0 } text && text != "net::ERR_ABORTED")
        {
            Log.Info($"[WEBVIEW] Navigation to {url} failed: {text}");
        }
    }

    /// <summary>Steps back one history entry, passing over those whose URL <paramref name="skip"/> holds; false when there is none.</summary>
    public async Task<bool> Back(bool reload, IReadOnlySet<string>? skip = null)
    {
        var history = await Page("Page.getNavigationHistory").ConfigureAwait(false);
        var index = history.GetProperty("currentIndex").GetInt32();
        var entries = history.GetProperty("entries");
        if (index <= 0 || index > entries.GetArrayLength() - 1)
        {
            return false;
        }
        var target = index - 1;
        while (target > 0 && skip is not null && skip.Contains(entries[target].GetProperty("url").GetString() ?? ""))
        {
            target--;
        }
        var previous = entries[target];
        // The browser's history starts with the blank page it was opened on; a phone's web view
        // has no page before the first one it loaded, so there is no going back to it.
        if (previous.GetProperty("url").GetString() is null or "" or "about:blank"
            || skip?.Contains(previous.GetProperty("url").GetString() ?? "") == true)
        {
            return false;
        }
        if (reload)
        {
            await Navigate(previous.GetProperty("url").GetString() ?? "").ConfigureAwait(false);
        }
        else
        {
            await Page("Page.navigateToHistoryEntry", new JsonObject { ["entryId"] = previous.GetProperty("id").GetInt32() }).ConfigureAwait(false);
        }
        return true;
    }

    /// <summary>
    /// Stores cookies with all their attributes. When the browser refuses the batch, each cookie
    /// is tried alone so that one bad cookie does not keep the others out; the refused ones are
    /// logged by name.
    /// </summary>
    public async Task SetCookies(IReadOnlyList<JarCookie> jarCookies)
    {
        if (jarCookies.Count == 0)
        {
            return;
        }
        try
        {
            await Page("Network.setCookies", new JsonObject { ["cookies"] = new JsonArray([.. jarCookies.Select(CookieParams.From)]) }).ConfigureAwait(false);
        }
        catch (DevToolsException)
        {
            for (var i = 0; i < jarCookies.Count; i++)
            {
                try
                {
                    await Page("Network.setCookies", new JsonObject { ["cookies"] = new JsonArray(CookieParams.From(jarCookies[i])) }).ConfigureAwait(false);
                }
                catch (DevToolsException e)
                {
                    Log.Warning("[WEBVIEW] The browser refused the cookie " + jarCookies[i] + ": " + e.Message);
                }
            }
        }
        _cookies.PollSoon();
    }

    /// <summary>The cookies a request to that URL would carry, in the cookie report's form, longer paths first.</summary>
    public async Task<List<JsonCookie>> GetCookieList(string url)
    {
        var result = await Page("Network.getCookies", new JsonObject { ["urls"] = new JsonArray(url) }).ConfigureAwait(false);
        return result.GetProperty("cookies").EnumerateArray()
            .OrderByDescending(c => c.GetProperty("path").GetString()?.Length ?? 0)
            .Select(CookiePoller.ToJsonCookie)
            .ToList();
    }

    public async Task SetCookies(string url, IEnumerable<KeyValuePair<string, string>> pairs)
    {
        JsonNode[] cookies = [.. pairs.Select(p => new JsonObject { ["name"] = p.Key, ["value"] = p.Value, ["url"] = url })];
        if (cookies.Length > 0)
        {
            await Page("Network.setCookies", new JsonObject { ["cookies"] = new JsonArray(cookies) }).ConfigureAwait(false);
            _cookies.PollSoon();
        }
    }

    /// <summary>The cookies a request to that URL would carry, longer paths first as browsers send them.</summary>
    public async Task<List<KeyValuePair<string, string>>> GetCookies(string url)
    {
        var result = await Page("Network.getCookies", new JsonObject { ["urls"] = new JsonArray(url) }).ConfigureAwait(false);
        return result.GetProperty("cookies").EnumerateArray()
            .OrderByDescending(c => c.GetProperty("path").GetString()?.Length ?? 0)
            .Select(c => new KeyValuePair<string, string>(c.GetProperty("name").GetString() ?? "", c.GetProperty("value").GetString() ?? ""))
            .ToList();
    }

    /// <summary>Puts back cookies as an earlier browser described them.</summary>
    public async Task RestoreCookies(IReadOnlyList<JsonElement> cookies)
    {
        _restoring = cookies;
        JsonNode[] parameters = [.. cookies.Select(CookiePoller.ToCookieParam)];
        if (parameters.Length > 0)
        {
            await Browser("Storage.setCookies", new JsonObject { ["cookies"] = new JsonArray(parameters) }).ConfigureAwait(false);
        }
        await _cookies.PollNow().ConfigureAwait(false);
        _restored = true;
    }

    public Task ClearCookies() => _cookies.Exclusive(() => Page("Network.clearBrowserCookies"));

    public async Task ClearLocalStorage()
    {
        foreach (var origin in _origins.Keys.ToArray())
        {
            await Page("Storage.clearDataForOrigin", new JsonObject { ["origin"] = origin, ["storageTypes"] = "local_storage" }).ConfigureAwait(false);
        }
    }

    /// <summary>Evaluates an expression in the page and returns its value as JSON text.</summary>
    public async Task<string> Evaluate(string expression, bool userGesture)
    {
        var result = await Page("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true, ["awaitPromise"] = true, ["userGesture"] = userGesture }).ConfigureAwait(false);
        if (result.TryGetProperty("exceptionDetails", out var details))
        {
            throw new DevToolsException("Script failed: " + details.GetRawText());
        }
        return result.GetProperty("result").TryGetProperty("value", out var value)
            ? ReadableText(value)
            : "null";
    }

    private static string ReadableText(JsonElement value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, _readableJson))
        {
            value.WriteTo(writer);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Changes the page's size; the screencast follows.</summary>
    public void SetSize(ViewSize size)
    {
        lock (_screencastGate)
        {
            _size = size;
            _connection.Post("Emulation.setDeviceMetricsOverride", Metrics(size), _pageSession);
            if (_screencasting)
            {
                _connection.Post("Page.stopScreencast", null, _pageSession);
                PostStartScreencast();
            }
        }
    }

    public void SetScreencast(bool on)
    {
        lock (_screencastGate)
        {
            if (on == _screencasting)
            {
                return;
            }
            _screencasting = on;
            if (on)
            {
                PostStartScreencast();
            }
            else
            {
                _connection.Post("Page.stopScreencast", null, _pageSession);
            }
        }
    }

    private void PostStartScreencast() =>
        _connection.Send("Page.startScreencast", StartScreencastParameters(_jpegQuality, _size), _pageSession).ContinueWith(t =>
            {
                if (t.Exception?.InnerException is DevToolsException e)
                {
                    // A page between two documents refuses it ("Not attached to an active page"):
                    // without a retry the view would get no frame of the page that commits next.
                    Log.Warning($"[WEBVIEW] Page.startScreencast failed: {e.Message}; it is asked again once the next document is there");
                    Volatile.Write(ref _screencastRefused, 1);
                }
            }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>Starts the screencast again after the browser refused it, once a document loaded.</summary>
    private void RestartRefusedScreencast()
    {
        if (Interlocked.Exchange(ref _screencastRefused, 0) == 0)
        {
            return;
        }
        lock (_screencastGate)
        {
            if (_screencasting)
            {
                PostStartScreencast();
            }
        }
    }

    /// <summary>
    /// A screencast started while the page was between two documents may stay on the old one and
    /// send nothing more (the view keeps the blank start page): after a commit without a frame it
    /// is started anew on the committed document.
    /// </summary>
    private void RestartScreencast()
    {
        Interlocked.Exchange(ref _screencastRefused, 0);
        lock (_screencastGate)
        {
            if (_screencasting)
            {
                _connection.Post("Page.stopScreencast", null, _pageSession);
                PostStartScreencast();
            }
        }
    }

    /// <summary>
    /// A page that paints once may send that frame before its commit is reported, and then no
    /// other: it would count as the old document's. When no frame follows the commit within a
    /// moment, the page's picture is taken once and handed on as a frame of the new document.
    /// </summary>
    private async Task PictureAfterCommit()
    {
        var seen = Interlocked.Read(ref _framesSeen);
        await Task.Delay(_pictureAfterCommit, _time).ConfigureAwait(false);
        if (!StillWithoutFrame(seen))
        {
            return;
        }
        RestartScreencast();
        JsonElement shot;
        try
        {
            shot = await Page("Page.captureScreenshot", new JsonObject { ["format"] = "jpeg", ["quality"] = _jpegQuality }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DevToolsClosedException or DevToolsException || Volatile.Read(ref _ended) != 0)
        {
            return; // the browser went away or refused: the screencast's own frames still come
        }
        if (StillWithoutFrame(seen) && shot.TryGetProperty("data", out var data))
        {
            _host.FrameArrived(data.GetBytesFromBase64());
        }
    }

    private bool StillWithoutFrame(long seen)
    {
        lock (_screencastGate)
        {
            return _screencasting && Volatile.Read(ref _ended) == 0 && Interlocked.Read(ref _framesSeen) == seen;
        }
    }

    /// <summary>Sends an input event at once, without waiting for it to be handled.</summary>
    public void DispatchInput(string method, JsonObject parameters) => _connection.Post(method, parameters, _pageSession);

    private void OnEnded(string reason)
    {
        if (Interlocked.Exchange(ref _ended, 1) == 0)
        {
            _cookies.Stop();
            _host.Died(this, reason);
        }
    }

    /// <summary>Ends the browser tree and the connection; no <see cref="IBrowserHost.Died"/> follows.</summary>
    public void Shutdown()
    {
        Interlocked.Exchange(ref _ended, 1);
        _cookies.Stop();
        _process.Dispose();
        _connection.DisposeAsync().AsTask().LogFailure("[WEBVIEW] Closing the DevTools connection failed", LogSeverity.Warning);
    }
}
