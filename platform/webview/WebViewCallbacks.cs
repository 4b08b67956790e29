namespace BriskWrapper.Platform.WebView;

/// <summary>The callbacks of a web view; each is optional and always called on the main thread.</summary>
public sealed class WebViewCallbacks
{
    /// <summary>A message from the page's script (console output and the browser's log entries).</summary>
    public Action<string>? scriptMessage;

    /// <summary>A page could not be loaded (network failure) or its script threw; the text says which and where.</summary>
    public Action<string>? error;

    /// <summary>A page answered with status 400 or more: "STATUS URL".</summary>
    public Action<string>? httpError;

    /// <summary>A navigation of the top page began loading (the URL).</summary>
    public Action<string>? pageStarted;

    /// <summary>A navigation of the top page finished (the URL); also after same-document navigations and history restores.</summary>
    public Action<string>? pageLoaded;

    /// <summary>A navigation matched the hook pattern and was stopped (the URL).</summary>
    public Action<string>? urlHooked;

    /// <summary>The browser's cookies changed: every cookie it holds, as a JSON array of <see cref="JsonCookie"/>.</summary>
    public Action<string>? cookiesChanged;

    /// <summary>
    /// The top page could not be loaded at all (no error page is shown for it and no loaded
    /// callback follows): its URL and the browser's network error, e.g. "net::ERR_CONNECTION_REFUSED".
    /// </summary>
    public Action<string, string>? pageFailed;

    /// <summary>
    /// The view has no browser and starts none by itself (it kept ending, or could not start):
    /// the reason. <see cref="IWebView.Restart"/> tries a fresh one.
    /// </summary>
    public Action<string>? stopped;
}
