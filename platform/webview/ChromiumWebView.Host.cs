/*
 * Takes the events a browser session raises and keeps the view running when that browser dies.
 * Owner callbacks go through Post to the main context, while the page address, document count,
 * error flag and newest frame are stored at once on the calling thread. Died leads to the private
 * Restart and then Relaunch, whose task replaces _session, so queued operations wait for the new
 * browser. Too many deaths or a failed start end in Stop, after which the public Restart begins
 * again from the kept cookies and last address.
 */
namespace BriskWrapper.Platform.WebView;

/// <summary>The browser's reports, posted to the main thread in the order they came.</summary>
public sealed partial class ChromiumWebView
{
    private void Post(Action action) => _main.Post(_ =>
    {
        // Tested when the action runs, not when it is posted, so reports still queued at Dispose
        // are dropped.
        if (!_disposed)
        {
            action();
        }
    }, null);

    void IBrowserHost.PageStarted(string url) => Post(() => _callbacks.pageStarted?.Invoke(url));

    void IBrowserHost.PageLoaded(string url) => Post(() => _callbacks.pageLoaded?.Invoke(url));

    void IBrowserHost.NavigatedTo(string url)
    {
        // Counted here rather than in the posted action, so a frame arriving next is already
        // paired with the new document.
        Interlocked.Increment(ref _document);
        _lastUrl = url;
        Post(() => currentURL = url);
    }

    void IBrowserHost.ShowsErrorPage(bool shown) => _errorPage = shown;

    void IBrowserHost.Hooked(string url)
    {
        Log.Info("[WEBVIEW] Hooked " + url);
        Post(() => _callbacks.urlHooked?.Invoke(url));
    }

    void IBrowserHost.OpenOutside(string url)
    {
        Log.Info("[WEBVIEW] Opening outside the game view: " + url);
        Post(() => DesktopOpener.current.Open(url));
    }

    void IBrowserHost.ScriptMessage(string text) => Post(() => _callbacks.scriptMessage?.Invoke(text));

    void IBrowserHost.Error(string text) => Post(() => _callbacks.error?.Invoke(text));

    void IBrowserHost.PageFailed(string url, string error) => Post(() => _callbacks.pageFailed?.Invoke(url, error));

    void IBrowserHost.HttpError(string text) => Post(() => _callbacks.httpError?.Invoke(text));

    void IBrowserHost.CookiesChanged(string json) => Post(() => _callbacks.cookiesChanged?.Invoke(json));

    void IBrowserHost.FrameArrived(byte[] jpeg)
    {
        Interlocked.Increment(ref _framesReceived);
        Volatile.Write(ref _latestFrame, jpeg);
        // Update sets _inWindow under the same gate, so a frame is either offered here or found
        // waiting there. While the view is hidden, a newer frame replaces the waiting one: of
        // three, only the third gets decoded.
        lock (_offerGate)
        {
            _waitingFrame = (jpeg, Volatile.Read(ref _document));
            if (_inWindow && _visible)
            {
                OfferWaitingFrame();
            }
        }
        frameArrived?.Invoke(jpeg);
    }

    void IBrowserHost.Died(BrowserSession session, string reason)
    {
        // Only the published session may trigger a restart; clearing _live below makes a second
        // report from it fall out here.
        if (_disposed || !ReferenceEquals(session, _live))
        {
            return;
        }
        _live = null;
        Log.Warning($"[WEBVIEW] The browser ended unexpectedly ({reason}); starting a new one");
        _session = Restart(session);
    }

    private async Task<BrowserSession> Restart(BrowserSession dead)
    {
        // One snapshot serves both outcomes: Relaunch restores it, or Stop keeps it for a later
        // manual restart.
        var cookies = dead.cookieSnapshot;
        dead.Shutdown();
        lock (_restarts)
        {
            var now = _time.GetTimestamp();
            _restarts.Enqueue(now);
            // A sliding minute. With the default limit of 5, a sixth death 50 seconds after the
            // first makes the count 6 and stops the view; at 61 seconds the first has been
            // dropped, the count is 5 and a browser starts.
            while (_restarts.Count > 0 && _time.GetElapsedTime(_restarts.Peek(), now) > TimeSpan.FromMinutes(1))
            {
                _restarts.Dequeue();
            }
            if (_restarts.Count > _options.restartsPerMinute)
            {
                const string text = "[WEBVIEW] The browser keeps ending; not starting it again";
                Log.Error(text);
                Post(() => _callbacks.error?.Invoke(text));
                Stop("the browser ended " + _restarts.Count + " times within a minute", cookies);
                // Faults the task in _session, so waiting operations log a failure and return
                // their fallback.
                throw new InvalidOperationException(text);
            }
        }
        return await Relaunch(cookies, "restarted").ConfigureAwait(false);
    }

    public Task Restart()
    {
        if (_disposed || !_stopped || _session is null)
        {
            return Task.CompletedTask;
        }
        // Cleared before FreshStart, which can call Stop before it returns; clearing it afterwards
        // would erase that new stop.
        _stopped = false;
        lock (_restarts)
        {
            _restarts.Clear();
        }
        Log.Info("[WEBVIEW] Starting a fresh browser");
        var session = FreshStart();
        _session = session;
        return Settled(session);
    }

    /// <summary>Ends when the start ends, successful or not: its failure reached the owner through <c>stopped</c>.</summary>
    private static async Task Settled(Task start) => await start.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);

    private async Task<BrowserSession> FreshStart()
    {
        var cookies = _lastCookies;
        // Still empty when the first start found no browser, so one installed since can be picked
        // up.
        if (_binary.Length == 0)
        {
            try
            {
                _binary = ChromiumLocator.Locate(_options.chromiumPath);
            }
            catch (ChromiumNotFoundException e)
            {
                Stop("the browser could not be started: " + e.Message, cookies);
                throw;
            }
        }
        return await Relaunch(cookies, "started afresh").ConfigureAwait(false);
    }

    /// <summary>A new browser with the given cookies, showing the page last asked for; three tries.</summary>
    private async Task<BrowserSession> Relaunch(IReadOnlyList<System.Text.Json.JsonElement> cookies, string how)
    {
        BrowserSession session;
        // Failed tries 1 and 2 wait 500 ms and repeat; the third, or a missing binary at any try,
        // stops the view. After Dispose neither handler matches and the exception simply leaves.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                session = await StartSession().ConfigureAwait(false);
                break;
            }
            catch (Exception e) when (attempt < 3 && !_disposed && e is not ChromiumNotFoundException)
            {
                Log.Warning($"[WEBVIEW] Starting the new browser failed ({e.Message}); trying again");
                await Task.Delay(TimeSpan.FromMilliseconds(500), _time).ConfigureAwait(false);
            }
            catch (Exception e) when (!_disposed && e is not ObjectDisposedException)
            {
                Log.Error("[WEBVIEW] The new browser could not be started: " + e.Message);
                Stop("the browser could not be started: " + e.Message, cookies);
                throw;
            }
        }
        // Cookies go in before the navigation so that its first request can carry them.
        await session.RestoreCookies(cookies).ConfigureAwait(false);
        var url = _lastUrl;
        if (url.Length > 0)
        {
            await session.Navigate(url).ConfigureAwait(false);
        }
        Log.Info($"[WEBVIEW] Browser {how} (pid {session.browserPid}): {cookies.Count} cookies restored, loading {(url.Length > 0 ? url : "nothing")}");
        return session;
    }

    /// <summary>No browser any more until <see cref="Restart()"/>: the owner is told, once per stop.</summary>
    private void Stop(string reason, IReadOnlyList<System.Text.Json.JsonElement> cookies)
    {
        if (_disposed)
        {
            return;
        }
        // Cookies and reason are written before the volatile _stopped, so code that sees the flag
        // set also sees them.
        _lastCookies = cookies;
        _stopReason = reason;
        _stopped = true;
        Log.Warning("[WEBVIEW] The game view stopped: " + reason);
        Post(() => _callbacks.stopped?.Invoke(reason));
    }
}
