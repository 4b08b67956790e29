/*
 * Turns the browser's DevTools events into answers to the browser and calls on the host. OnEvent
 * splits them by session: events without one concern the whole browser (paused requests, opened
 * and destroyed windows), those of the page's session concern the shown page. OnFrameNavigated
 * sets the top frame's id, its address and the error-page flag, which later request, response and
 * load events are judged by. Extra windows stay in _popups from their creation until they are
 * closed or destroyed. A paused request waits in the browser until it is answered, so each
 * decision posts its answer before it calls the host.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BriskWrapper.Platform.WebView;

/// <summary>The session's event handling, all on the receive thread: answer, note, hand on.</summary>
internal sealed partial class BrowserSession
{
    private void OnEvent(string method, JsonElement parameters, string? sessionId)
    {
        // Events of a session that is neither the browser's nor the current page's fall through
        // and are ignored, so a late event of a former page session changes nothing.
        if (sessionId is null)
        {
            OnBrowserEvent(method, parameters);
        }
        else if (sessionId == _pageSession)
        {
            OnPageEvent(method, parameters);
        }
    }

    private void OnBrowserEvent(string method, JsonElement p)
    {
        switch (method)
        {
            case "Fetch.requestPaused":
                OnRequestPaused(p);
                break;
            case "Target.targetCreated":
                var info = p.GetProperty("targetInfo");
                var id = info.GetProperty("targetId").GetString() ?? "";
                // The view's own page is announced as a target too. While _targetId is still empty
                // it could not be told from a popup, so nothing is registered until the id is
                // known.
                if (info.GetProperty("type").GetString() == "page" && id != _targetId && _targetId.Length > 0)
                {
                    _popups[id] = _time.GetTimestamp();
                    ClosePopupLater(id);
                }
                break;
            case "Target.targetDestroyed":
                // Forgetting a window that closed by itself makes the delayed ClosePopup find
                // nothing and post no close for a dead target.
                _popups.TryRemove(p.GetProperty("targetId").GetString() ?? "", out _);
                break;
        }
    }

    internal static JsonObject ContinueRequest(string requestId) => new() { ["requestId"] = requestId };

    /// <summary>
    /// "Aborted" comes back on the network events as net::ERR_ABORTED, the one error the
    /// Network.loadingFailed case keeps quiet about; another reason here would report each refused
    /// navigation as a failed page.
    /// </summary>
    internal static JsonObject FailRequest(string requestId) => new() { ["requestId"] = requestId, ["errorReason"] = "Aborted" };

    /// <summary>
    /// This sessionId is the number that came with the screencast frame, not the text id of the
    /// protocol session the message is posted to.
    /// </summary>
    internal static JsonObject FrameAck(int screencastSession) => new() { ["sessionId"] = screencastSession };

    /// <summary>Every document request stops here first: decided by the patterns and answered at once.</summary>
    private void OnRequestPaused(JsonElement p)
    {
        var arrived = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            DecidePausedRequest(p);
        }
        finally
        {
            // Holds the time from arrival to the end of the decision, in Stopwatch ticks; the
            // finally records it even when reading the event throws.
            Interlocked.Exchange(ref _lastPauseTicks, System.Diagnostics.Stopwatch.GetTimestamp() - arrived);
        }
    }

    private void DecidePausedRequest(JsonElement p)
    {
        var requestId = p.GetProperty("requestId").GetString() ?? "";
        var url = p.GetProperty("request").GetProperty("url").GetString() ?? "";
        var frame = p.TryGetProperty("frameId", out var f) ? f.GetString() ?? "" : "";
        // A page target's id is also the id of its top frame, so the frame id can be looked up
        // among the popups. The first request of a popup is refused and its window closed; only
        // the URL lives on, through OnWindowOpened.
        if (_popups.ContainsKey(frame))
        {
            _connection.Post("Fetch.failRequest", FailRequest(requestId));
            ClosePopup(frame);
            OnWindowOpened(url);
            return;
        }
        // A request without a frame id has "" here and so counts as an embedded one once the top
        // frame is known: deny, allow and hook still apply to it, the new-window rule does not.
        var top = frame == _mainFrame;
        var decision = _host.patterns.Decide(url, top);
        if (decision == NavigationDecision.Load)
        {
            _connection.Post("Fetch.continueRequest", ContinueRequest(requestId));
            if (top)
            {
                _host.PageStarted(url);
            }
            return;
        }
        // Whatever is not loaded is refused in the browser first; the switch then only settles who
        // hears of it.
        _connection.Post("Fetch.failRequest", FailRequest(requestId));
        switch (decision)
        {
            case NavigationDecision.Hook:
                _host.Hooked(url);
                break;
            case NavigationDecision.NewWindow:
                _host.OpenOutside(url);
                break;
            default:
                Log.Info("[WEBVIEW] Denied navigation to " + url);
                break;
        }
    }

    /// <summary>
    /// A page asked for a new window (reported by Page.windowOpen, even when the popup blocker
    /// stopped it, and by the new window's first request when it was not): the one view cannot
    /// show it, so the URL is hooked, dropped or handed to the desktop's browser, once.
    /// </summary>
    private void OnWindowOpened(string url)
    {
        // A blank window has no address to hand on yet. If it loads one later, its first paused
        // request brings that URL here; if not, ClosePopupLater ends it.
        if (url.Length == 0 || url == "about:blank")
        {
            return;
        }
        var now = _time.GetTimestamp();
        // Entries older than two seconds are dropped first, so that TryAdd below fails only for a
        // recent repeat. A repeat does not renew the time: with the same URL at 0, 1.5 and 2.5
        // seconds, the second is ignored and the third is handled again.
        foreach (var (seen, at) in _windowOpens)
        {
            if (_time.GetElapsedTime(at, now) > TimeSpan.FromSeconds(2))
            {
                _windowOpens.TryRemove(seen, out _);
            }
        }
        if (!_windowOpens.TryAdd(url, now))
        {
            return;
        }
        // Decided as a top page. Load ends in the default branch together with NewWindow, since an
        // allowed URL still asked for a window of its own and goes outside.
        switch (_host.patterns.Decide(url))
        {
            case NavigationDecision.Hook:
                _host.Hooked(url);
                break;
            case NavigationDecision.Deny:
                Log.Info("[WEBVIEW] Denied a new window for " + url);
                break;
            default:
                _host.OpenOutside(url);
                break;
        }
    }

    private void ClosePopup(string targetId)
    {
        // The request handler, the timer and the destroyed event can each get here first; only the
        // caller that removes the entry posts the close, so it is sent at most once.
        if (_popups.TryRemove(targetId, out _))
        {
            _connection.Post("Target.closeTarget", new JsonObject { ["targetId"] = targetId });
        }
    }

    /// <summary>A window opened without ever loading an address (about:blank) is closed after a while.</summary>
    private void ClosePopupLater(string targetId) => ClosePopupAfter(targetId).LogFailure("[WEBVIEW] Closing a blank window failed", LogSeverity.Warning);

    private async Task ClosePopupAfter(string targetId)
    {
        // The wait runs on the session's clock, and what follows may run on another thread than
        // the receive thread, so it touches nothing but ClosePopup.
        await Task.Delay(TimeSpan.FromSeconds(3), _time).ConfigureAwait(false);
        ClosePopup(targetId);
    }

    private void OnPageEvent(string method, JsonElement p)
    {
        switch (method)
        {
            case "Page.screencastFrame":
                Interlocked.Increment(ref _framesSeen);
                // The browser holds back further frames until earlier ones are acknowledged, so
                // the answer goes out before the picture is decoded and handed on.
                _connection.Post("Page.screencastFrameAck", FrameAck(p.GetProperty("sessionId").GetInt32()), _pageSession);
                _host.FrameArrived(p.GetProperty("data").GetBytesFromBase64());
                break;
            case "Page.windowOpen":
                OnWindowOpened(p.GetProperty("url").GetString() ?? "");
                break;
            case "Page.frameNavigated":
                OnFrameNavigated(p);
                break;
            case "Page.navigatedWithinDocument":
                // A same-document navigation (a fragment or history change) loads no document and
                // fires no load event, so start and end are reported together here. Those of
                // embedded frames are skipped.
                if (p.GetProperty("frameId").GetString() == _mainFrame)
                {
                    var url = p.GetProperty("url").GetString() ?? "";
                    _url = url;
                    _host.NavigatedTo(url);
                    _host.PageStarted(url);
                    _host.PageLoaded(url);
                }
                break;
            case "Page.loadEventFired":
                RestartRefusedScreencast();
                // The browser's own error page for a failed load is no page of the site.
                if (!_showsErrorPage)
                {
                    _host.PageLoaded(_url);
                }
                break;
            case "Runtime.bindingCalled":
                OnBindingCalled(p);
                break;
            case "Runtime.consoleAPICalled":
                _host.ScriptMessage(ConsoleText(p));
                break;
            case "Runtime.exceptionThrown":
                _host.Error("Script error: " + ExceptionText(p.GetProperty("exceptionDetails")));
                break;
            case "Log.entryAdded":
                var entry = p.GetProperty("entry");
                var text = entry.GetProperty("text").GetString() ?? "";
                _host.ScriptMessage(entry.TryGetProperty("url", out var source) && source.GetString() is { Length: > 0 } at ? $"{text} ({at})" : text);
                break;
            case "Network.requestWillBeSent":
                if (p.TryGetProperty("type", out var type) && type.GetString() == "Document"
                    && p.TryGetProperty("frameId", out var frame) && frame.GetString() == _mainFrame)
                {
                    // Kept because a failure event names only the request id. A redirect reuses
                    // that id, so the entry is overwritten and a failure is reported with the last
                    // URL tried.
                    _documentRequests[p.GetProperty("requestId").GetString() ?? ""] = p.GetProperty("request").GetProperty("url").GetString() ?? "";
                }
                break;
            case "Network.responseReceived":
                OnResponse(p);
                break;
            case "Network.loadingFailed":
                if (_documentRequests.TryRemove(p.GetProperty("requestId").GetString() ?? "", out var failedUrl))
                {
                    var error = p.GetProperty("errorText").GetString() ?? "";
                    // An aborted load is a navigation refused by the patterns or replaced by
                    // another, not a network failure. Its entry has been removed above all the
                    // same.
                    if (error != "net::ERR_ABORTED")
                    {
                        _host.Error($"{error} {failedUrl}");
                        _host.PageFailed(failedUrl, error);
                    }
                }
                break;
            case "Network.loadingFinished":
                _documentRequests.TryRemove(p.GetProperty("requestId").GetString() ?? "", out _);
                break;
            case "Inspector.targetCrashed":
                Log.Error("[WEBVIEW] The page's renderer crashed; loading " + _url + " again");
                // With no address noted yet there is nothing to load again. The repeated
                // navigation passes through the paused-request decision like any other.
                if (_url.Length > 0)
                {
                    _connection.Post("Page.navigate", new JsonObject { ["url"] = _url }, _pageSession);
                }
                break;
        }
    }

    private void OnFrameNavigated(JsonElement p)
    {
        var frame = p.GetProperty("frame");
        // Only the top frame has no parent; embedded frames must not replace the view's address or
        // its frame id.
        if (frame.TryGetProperty("parentId", out _))
        {
            return;
        }
        _mainFrame = frame.GetProperty("id").GetString() ?? _mainFrame;
        _showsErrorPage = frame.TryGetProperty("unreachableUrl", out var unreachable) && unreachable.GetString() is { Length: > 0 };
        // On an error page the frame's own URL is the browser's internal one, so the address that
        // failed is taken instead. Otherwise the fragment, which comes separately, is put back:
        // "/a" and "#b" give "/a#b".
        var url = _showsErrorPage
            ? unreachable.GetString()!
            : (frame.GetProperty("url").GetString() ?? "") + (frame.TryGetProperty("urlFragment", out var fragment) ? fragment.GetString() : "");
        _url = url;
        _host.ShowsErrorPage(_showsErrorPage);
        // Keeps the http and https origins the top page has visited; the dictionary serves as a
        // set, its value 0 means nothing.
        if (frame.TryGetProperty("securityOrigin", out var origin) && origin.GetString() is { } o && o.StartsWith("http", StringComparison.Ordinal))
        {
            _origins[o] = 0;
        }
        _host.NavigatedTo(url);
        PictureAfterCommit().LogFailure("[WEBVIEW] Taking the page's picture failed", LogSeverity.Warning);
        // A page restored from the back-forward cache is not loaded anew, so no load event would
        // report it as finished.
        if (p.TryGetProperty("type", out var type) && type.GetString() == "BackForwardCacheRestore")
        {
            _host.PageStarted(url);
            _host.PageLoaded(url);
        }
    }

    private void OnResponse(JsonElement p)
    {
        if (!p.TryGetProperty("type", out var type) || type.GetString() != "Document"
            || !p.TryGetProperty("frameId", out var frame) || frame.GetString() != _mainFrame)
        {
            return;
        }
        var response = p.GetProperty("response");
        var status = response.GetProperty("status").GetInt32();
        // The text is the status, a space and the URL, as in "404 URL". The server did answer, so
        // this is separate from PageFailed, and the load event may still report the page as
        // loaded.
        if (status >= 400)
        {
            _host.HttpError($"{status} {response.GetProperty("url").GetString()}");
        }
    }

    private void OnBindingCalled(JsonElement p)
    {
        if (p.GetProperty("name").GetString() != NavigationScript.bindingName)
        {
            return;
        }
        try
        {
            using var message = JsonDocument.Parse(p.GetProperty("payload").GetString() ?? "{}");
            var root = message.RootElement;
            var kind = root.TryGetProperty("kind", out var k) ? k.GetString() : null;
            if (kind == "hooked" && root.TryGetProperty("url", out var u) && u.GetString() is { } url)
            {
                // The page's report is only a hint: the URL is decided again with the patterns
                // held here, as a top page, and this result alone chooses what happens.
                var decision = _host.patterns.Decide(url);
                if (decision == NavigationDecision.Hook)
                {
                    _host.Hooked(url);
                }
                else if (decision == NavigationDecision.NewWindow)
                {
                    // The page stopped a navigation to another site that looked like a request of the game's.
                    _host.OpenOutside(url);
                }
                else
                {
                    Log.Warning("[WEBVIEW] The page's pattern check stopped " + url + ", which the hook pattern does not match here");
                }
            }
            else if (kind == "badPattern")
            {
                Log.Warning($"[WEBVIEW] The page cannot apply the {root.GetProperty("which").GetString()} pattern to same-document navigations: {root.GetProperty("message").GetString()}");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // Reached when the payload is no JSON, is not an object, has a member of another type
            // than text, or lacks one that is required; the report is dropped and event handling
            // goes on.
            Log.Warning("[WEBVIEW] Unreadable navigation report from the page");
        }
    }

    private static string ConsoleText(JsonElement p)
    {
        var text = new StringBuilder();
        foreach (var argument in p.GetProperty("args").EnumerateArray())
        {
            // The space depends on the text so far, not on the argument's position, so empty
            // leading arguments leave no blank at the start.
            if (text.Length > 0)
            {
                text.Append(' ');
            }
            // Plain values carry "value", objects mostly a "description", and undefined only its
            // "type": logging "a", 1 and undefined gives "a 1 undefined". Texts are added without
            // quotes, other values as their JSON.
            if (argument.TryGetProperty("value", out var value))
            {
                text.Append(value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText());
            }
            else if (argument.TryGetProperty("description", out var description))
            {
                text.Append(description.GetString());
            }
            else if (argument.TryGetProperty("type", out var kind))
            {
                text.Append(kind.GetString());
            }
        }
        return text.ToString();
    }

    private static string ExceptionText(JsonElement details)
    {
        // For a thrown Error the description holds the message and stack. A thrown plain value
        // such as a text has none, so the general text is used, and the raw JSON when even that is
        // absent.
        if (details.TryGetProperty("exception", out var exception) && exception.TryGetProperty("description", out var description))
        {
            return description.GetString() ?? "";
        }
        return details.TryGetProperty("text", out var text) ? text.GetString() ?? "" : details.GetRawText();
    }
}
