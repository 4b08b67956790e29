namespace BriskWrapper.Platform.WebView;

/// <summary>
/// What a browser session reports to the web view that owns it. Called on the DevTools receive
/// thread: implementations post to the main thread and return at once.
/// </summary>
internal interface IBrowserHost
{
    /// <summary>The patterns in force; read for every navigation.</summary>
    URLPatterns patterns { get; }

    void PageStarted(string url);

    void PageLoaded(string url);

    /// <summary>The top page now shows this URL (navigation, same-document change or history restore).</summary>
    void NavigatedTo(string url);

    /// <summary>Whether the top page is now the browser's own error page for a load that failed.</summary>
    void ShowsErrorPage(bool shown);

    void Hooked(string url);

    void OpenOutside(string url);

    void ScriptMessage(string text);

    void Error(string text);

    void HttpError(string text);

    /// <summary>The top page's document failed with a network error (the URL and the error text).</summary>
    void PageFailed(string url, string error);

    void CookiesChanged(string json);

    /// <summary>A screencast frame (JPEG bytes); only the newest needs keeping.</summary>
    void FrameArrived(byte[] jpeg);

    /// <summary>The browser process or its connection ended without being asked to.</summary>
    void Died(BrowserSession session, string reason);
}
