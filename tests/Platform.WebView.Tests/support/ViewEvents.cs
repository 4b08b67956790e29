using BriskWrapper.Platform.WebView;

namespace BriskWrapper.Tests.WebView;

/// <summary>Records every callback of a web view, with a check that each came on the main thread.</summary>
public sealed class ViewEvents
{
    public List<string> started { get; } = new();
    public List<string> loaded { get; } = new();
    public List<string> hooked { get; } = new();
    public List<string> errors { get; } = new();
    public List<string> httpErrors { get; } = new();
    public List<string> messages { get; } = new();
    public List<string> cookieReports { get; } = new();
    /// <summary>Pages that failed to load: "ERROR URL".</summary>
    public List<string> failed { get; } = new();
    public List<string> stopped { get; } = new();

    /// <summary>Callbacks that arrived outside a frame loop's drain (they must not).</summary>
    public int offMainThread { get; private set; }

    public WebViewCallbacks callbacks => new()
    {
        pageStarted = url => Add(started, url),
        pageLoaded = url => Add(loaded, url),
        urlHooked = url => Add(hooked, url),
        error = text => Add(errors, text),
        httpError = text => Add(httpErrors, text),
        scriptMessage = text => Add(messages, text),
        cookiesChanged = json => Add(cookieReports, json),
        pageFailed = (url, error) => Add(failed, error + " " + url),
        stopped = reason => Add(stopped, reason),
    };

    public void Clear()
    {
        foreach (var list in new[] { started, loaded, hooked, errors, httpErrors, messages, cookieReports, failed, stopped })
        {
            list.Clear();
        }
    }

    private void Add(List<string> list, string value)
    {
        if (SynchronizationContext.Current is not BriskWrapper.Platform.MainThreadContext context || !context.isMainThread)
        {
            offMainThread++;
        }
        list.Add(value);
    }
}
