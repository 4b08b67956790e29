using BriskWrapper.Platform.Http;
using Raylib_cs;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// The web view over a headless Chromium: the browser's screencast drawn as a texture in the
/// view's rectangle, window input forwarded to the page, navigations filtered by the URL patterns,
/// and a new browser (with the cookies and page of the old one) when the browser dies.
/// </summary>
public sealed partial class ChromiumWebView : IWebView, IBrowserHost
{
    private static readonly TimeSpan _toastDuration = TimeSpan.FromSeconds(2);

    private readonly ChromiumOptions _options;
    private readonly SynchronizationContext _main;
    private readonly InputForwarder _input = new();
    private readonly WindowInputReader _window;
    private readonly PageTexture _page = new();
    private readonly ViewOverlay _overlay = new();
    private readonly FrameDecoder _decoder = new(AppHost.ExpectFrame, AppHost.RequestFrame); // a decoded frame is shown at once, not at the loop's next tick
    private readonly TimeProvider _time;
    private readonly long _created;
    private readonly Queue<long> _restarts = new();
    private WebViewCallbacks _callbacks = new();
    private volatile URLPatterns _patterns = URLPatterns.none;
    private volatile BrowserSession? _live;
    private volatile Task<BrowserSession>? _session;
    private Task _chain = Task.CompletedTask;
    private volatile string _lastUrl = "";
    private volatile bool _visible;
    private volatile bool _disposed;
    private volatile bool _stopped;
    private string _stopReason = "";
    private bool _prestarted;
    private bool _initialised;
    private volatile bool _errorPage; // the browser shows its own page for a failed load: never drawn
    private IReadOnlyList<System.Text.Json.JsonElement> _lastCookies = [];
    private byte[]? _latestFrame;
    private readonly object _offerGate = new();
    private (byte[] jpeg, long document)? _waitingFrame; // received, not yet handed to the decoder
    private bool _inWindow; // a window runs Update, so frames are worth decoding
    private ViewSize _size;
    private bool _transparent;
    private string _userAgent = "";
    private string _binary = "";
    private string? _toast;
    private DateTimeOffset _toastUntil;
    private long _framesReceived;
    private long _document;

    public ChromiumWebView(ChromiumOptions? options = null)
    {
        _options = options ?? new ChromiumOptions();
        _main = _options.mainContext ?? MainThread.context;
        _time = _options.time ?? ClientRun.current.time;
        _created = _time.GetTimestamp();
        _size = new ViewSize(_options.width, _options.height, 1);
        _window = new WindowInputReader(_main is MainThreadContext main ? main.loop : FrameLoop.current, () => _visible && !loadingVisible && acceptsInput);
    }

    public WebViewVisibility visibility { get; private set; } = WebViewVisibility.Invisible;

    public bool loadingVisible { get; private set; }

    public string currentURL { get; private set; } = "";

    public Rectangle? viewRect { get; set; }

    /// <summary>The toast shown now, or null.</summary>
    public string? toastText => _toast is not null && _time.GetUtcNow() < _toastUntil ? _toast : null;

    /// <summary>Screencast frames received from the browser so far.</summary>
    public long framesReceived => Interlocked.Read(ref _framesReceived);

    /// <summary>Frames uploaded to the texture so far (the frames a person saw).</summary>
    public long framesShown { get; private set; }

    /// <summary>Documents the page's main frame has committed so far (a new one at each cross-document or same-document navigation).</summary>
    public long document => Interlocked.Read(ref _document);

    /// <summary>The <see cref="document"/> that the frame shown now belongs to: it arrived after that document committed.</summary>
    public long shownDocument { get; private set; }

    /// <summary>
    /// Raised on the browser connection's thread for every screencast frame (JPEG bytes), before it
    /// waits to be drawn: for tools that time the page. Handlers must return at once.
    /// </summary>
    public event Action<byte[]>? frameArrived;

    /// <summary>The newest frame received (JPEG), for tools that look at the page without a window.</summary>
    public byte[]? latestFrame => Volatile.Read(ref _latestFrame);

    /// <summary>The browser's main process, or 0 while none runs.</summary>
    public int browserProcessId => _live?.browserPid ?? 0;

    /// <summary>How long the current browser took from its start to a usable page.</summary>
    public TimeSpan browserStartTime => _live?.startTime ?? TimeSpan.Zero;

    /// <summary>How long the last paused document request waited on this side for its answer (for the bench).</summary>
    internal TimeSpan lastPauseHandling => _live?.lastPauseHandling ?? TimeSpan.Zero;

    /// <summary>When the frame uploaded last was decoded (a Stopwatch timestamp), for the bench.</summary>
    internal long lastShownDecodedAt => _decoder.lastTakenDecodedAt;

    /// <summary>The view's frame decoder, for the bench's split of a frame's way to the screen.</summary>
    internal FrameDecoder decoder => _decoder;

    /// <summary>The user agent the page sees.</summary>
    public string userAgent => _live?.userAgent ?? "";

    /// <summary>True while the page is the browser's own error page for a failed load, which the view does not draw.</summary>
    public bool showsErrorPage => _errorPage;

    /// <summary>True once a browser is ready.</summary>
    public bool ready => _live is not null;

    /// <summary>The screencast's JPEG quality unless the options say otherwise: the shipped record's, else 85. The bench's bare browser asks for the same.</summary>
    internal static int shippedJpegQuality => Math.Clamp(WebViewSettings.shipped?.jpegQuality ?? 85, 1, 100);

    URLPatterns IBrowserHost.patterns => _patterns;

    public Task Init(WebViewCallbacks callbacks, bool transparent, string userAgent)
    {
        if (_prestarted && !_initialised)
        {
            if (transparent != _transparent || (userAgent ?? "") != _userAgent)
            {
                throw new ArgumentException("The web view was started ahead with another background or user agent");
            }
            _initialised = true;
            _callbacks = callbacks;
            if (_stopped)
            {
                // The early start failed before anyone listened: the owner hears of it now.
                var reason = _stopReason;
                Post(() => _callbacks.stopped?.Invoke(reason));
            }
            return _session!;
        }
        if (_session is not null)
        {
            throw new InvalidOperationException("The web view is initialised already");
        }
        _initialised = true;
        _callbacks = callbacks;
        _transparent = transparent;
        _userAgent = userAgent ?? "";
        AppHost.quitting += Dispose;
        _session = StartFirst();
        _chain = _session;
        return _session;
    }

    /// <summary>
    /// Starts the browser and its page session ahead of <see cref="Init"/>, off the main thread,
    /// so that the screen that opens the view later finds it ready. Loads no page and shows
    /// nothing; <see cref="Init"/> with the same background and user agent then adopts this start.
    /// Does nothing when the view was started already.
    /// </summary>
    public void Prestart(bool transparent, string userAgent)
    {
        if (_session is not null)
        {
            return;
        }
        _prestarted = true;
        _transparent = transparent;
        _userAgent = userAgent ?? "";
        AppHost.quitting += Dispose;
        _session = Task.Run(StartFirst);
        _chain = _session;
    }

    private async Task<BrowserSession> StartFirst()
    {
        BrowserSession session;
        try
        {
            _binary = ChromiumLocator.Locate(_options.chromiumPath);
            session = await StartSession().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not ObjectDisposedException && !_disposed)
        {
            if (e is not ChromiumNotFoundException)
            {
                Log.Error("[WEBVIEW] The browser could not be started: " + e.Message);
            }
            Stop("the browser could not be started: " + e.Message, []);
            throw;
        }
        Log.Info($"[WEBVIEW] Browser ready in {session.startTime.TotalMilliseconds:0} ms (pid {session.browserPid})");
        return session;
    }

    private async Task<BrowserSession> StartSession()
    {
        var state = new SessionState(
            _patterns,
            _size,
            _visible,
            _transparent,
            _userAgent,
            (AppHost.background.R, AppHost.background.G, AppHost.background.B),
            Math.Clamp(_options.jpegQuality ?? shippedJpegQuality, 1, 100));
        _errorPage = false;
        var session = await BrowserSession.Start(_binary, BrowserRun.RootFolder(_options.runsFolder), this, state, CancellationToken.None).ConfigureAwait(false);
        if (_disposed)
        {
            session.Shutdown();
            throw new ObjectDisposedException(nameof(ChromiumWebView));
        }
        // Published with a full fence; a Dispose that ran meanwhile may have missed it, so look again.
        Interlocked.Exchange(ref _live, session);
        if (_disposed && Interlocked.CompareExchange(ref _live, null, session) == session)
        {
            session.Shutdown();
            throw new ObjectDisposedException(nameof(ChromiumWebView));
        }
        if (_size != state.size)
        {
            session.SetSize(_size);
        }
        session.SetScreencast(_visible);
        if (!ReferenceEquals(state.patterns, _patterns))
        {
            await session.SetPatterns(_patterns).ConfigureAwait(false);
        }
        return session;
    }

    public void SetVisibility(WebViewVisibility visibility)
    {
        this.visibility = visibility;
        _visible = visibility == WebViewVisibility.Visible;
        // As with the size: a session published meanwhile reads the visibility after publishing itself.
        Interlocked.MemoryBarrier();
        _live?.SetScreencast(_visible);
    }

    /// <summary>Hands the frame received last to the decoder, once (under the offer gate).</summary>
    private void OfferWaitingFrame()
    {
        if (_waitingFrame is { } frame)
        {
            _waitingFrame = null;
            _decoder.Offer(frame.jpeg, frame.document);
        }
    }

    public Task SetURLPatterns(string allow, string deny, string hook, string newWindow, string home = "")
    {
        var patterns = new URLPatterns(allow, deny, hook, newWindow, home);
        _patterns = patterns;
        return Enqueue("Setting the URL patterns", s => s.SetPatterns(patterns));
    }

    public Task SetCookies(string url, string cookieHeader)
    {
        var pairs = CookieHeader.Parse(cookieHeader);
        return Enqueue("Setting cookies for " + url, s => s.SetCookies(url, pairs));
    }

    public Task SetCookies(IReadOnlyList<JarCookie> cookies)
    {
        var copy = cookies.ToArray();
        return Enqueue($"Setting {copy.Length} cookies", s => s.SetCookies(copy));
    }

    public Task<IReadOnlyList<JsonCookie>> GetCookieList(string url) =>
        Enqueue<IReadOnlyList<JsonCookie>>("Reading cookies for " + url, async s => await s.GetCookieList(url).ConfigureAwait(false), []);

    public Task<string> GetCookies(string url) =>
        Enqueue("Reading cookies for " + url, async s => CookieHeader.Format(await s.GetCookies(url).ConfigureAwait(false)), "");

    public Task LoadURL(string url)
    {
        _lastUrl = url;
        return Enqueue("Loading " + url, s => s.Navigate(url));
    }

    public Task GoBack(IReadOnlySet<string>? skip = null) => Enqueue("Going back", s => s.Back(reload: false, skip));

    public Task GoToPreviousURL(IReadOnlySet<string>? skip = null) => Enqueue("Going to the previous URL", s => s.Back(reload: true, skip));

    public void ShowLoading(bool show) => loadingVisible = show;

    public Task ClearLocalStorage() => Enqueue("Clearing local storage", s => s.ClearLocalStorage());

    public Task ClearCookies() => Enqueue("Clearing cookies", s => s.ClearCookies());

    public void ShowToast(string text)
    {
        _toast = text;
        _toastUntil = _time.GetUtcNow() + _toastDuration;
    }

    /// <summary>
    /// Evaluates a script expression in the page, as if a person's action ran it unless
    /// <paramref name="userGesture"/> is false; its value as JSON text ("null" on failure).
    /// </summary>
    public Task<string> Evaluate(string expression, bool userGesture = true) =>
        Enqueue("Evaluating a script", s => s.Evaluate(expression, userGesture), "null");

    /// <summary>
    /// Runs browser work after everything asked before it, on the current browser (waiting for a
    /// restart when the browser just died, and trying once more on the new one). Failures are logged.
    /// </summary>
    private Task Enqueue(string what, Func<BrowserSession, Task> work) =>
        Enqueue(what, async s =>
        {
            await work(s).ConfigureAwait(false);
            return true;
        }, false);

    private Task<T> Enqueue<T>(string what, Func<BrowserSession, Task<T>> work, T fallback)
    {
        var previous = _chain;
        var task = RunAfter(previous, what, work, fallback);
        _chain = task;
        return task;
    }

    private async Task<T> RunAfter<T>(Task previous, string what, Func<BrowserSession, Task<T>> work, T fallback)
    {
        await previous.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                if (_session is null)
                {
                    throw new InvalidOperationException("the web view is not initialised");
                }
                var session = await _session.ConfigureAwait(false);
                return await work(session).ConfigureAwait(false);
            }
            catch (DevToolsClosedException) when (attempt == 0 && !_disposed)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(50), _time).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (!_disposed)
                {
                    Log.Warning($"[WEBVIEW] {what} failed: {e.Message}");
                }
                return fallback;
            }
        }
    }

    public void Update()
    {
        if (_disposed)
        {
            return;
        }
        var window = Raylib.IsWindowReady();
        var view = ViewRectangle(window);
        var scale = window ? Math.Max(1f, Raylib.GetWindowScaleDPI().X) : 1f;
        var size = new ViewSize(Math.Max(1, (int)Math.Round(view.Width / scale)), Math.Max(1, (int)Math.Round(view.Height / scale)), scale);
        if (size != _size)
        {
            _size = size;
            // A session published meanwhile reads the size after publishing itself: one of the two sides applies it.
            Interlocked.MemoryBarrier();
            _live?.SetSize(size);
        }
        if (!window)
        {
            return;
        }
        lock (_offerGate)
        {
            // A frame that came while no window ran, or while the view was hidden, is the page's
            // picture now: a page that has settled sends no other.
            _inWindow = true;
            if (_visible)
            {
                OfferWaitingFrame();
            }
        }
        if (_decoder.Take(out var document) is { } frame)
        {
            if (_visible && _page.Upload(frame))
            {
                framesShown++;
                shownDocument = document;
            }
            _decoder.Release(frame);
        }
        if (_window.Take() is { } input)
        {
            ForwardInput(input, view);
        }
    }

    public bool acceptsInput { get; set; } = true;

    /// <summary>Forwards one frame's input as if it came from the window (the view's rectangle in window pixels).</summary>
    public void ForwardInput(InputFrame input, Rectangle? view = null)
    {
        var rect = view ?? ViewRectangle(Raylib.IsWindowReady());
        var cssPerPixel = rect.Width > 0 ? (float)(_size.width / rect.Width) : 1f;
        if (_live is { } session)
        {
            _input.Forward(input, rect, cssPerPixel, (long)_time.GetElapsedTime(_created).TotalMilliseconds, new SessionSink(session));
        }
    }

    public void Draw()
    {
        if (_disposed || !Raylib.IsWindowReady())
        {
            return;
        }
        var window = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_visible)
        {
            if (!_errorPage)
            {
                _page.Draw(ViewRectangle(true));
            }
            if (loadingVisible)
            {
                _overlay.DrawLoading(window, _time.GetElapsedTime(_created).TotalSeconds);
            }
        }
        if (toastText is { } toast)
        {
            var left = (_toastUntil - _time.GetUtcNow()).TotalSeconds;
            _overlay.DrawToast(window, toast, (float)Math.Clamp(left / 0.3, 0, 1));
        }
    }

    private Rectangle ViewRectangle(bool window) =>
        viewRect ?? (window
            ? new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight())
            : new Rectangle(0, 0, _options.width, _options.height));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        AppHost.quitting -= Dispose;
        _window.Dispose();
        Interlocked.Exchange(ref _live, null)?.Shutdown();
        _decoder.Dispose();
        if (Raylib.IsWindowReady())
        {
            _page.Dispose();
            _overlay.Dispose();
        }
        Log.Info("[WEBVIEW] Browser closed");
    }

    private sealed class SessionSink(BrowserSession session) : IInputSink
    {
        public void Dispatch(string method, System.Text.Json.Nodes.JsonObject parameters) => session.DispatchInput(method, parameters);
    }
}
