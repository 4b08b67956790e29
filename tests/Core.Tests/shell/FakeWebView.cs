using BriskWrapper.Platform.WebView;
using Raylib_cs;

namespace BriskWrapper.Tests.Shell;

/// <summary>
/// A web view that records what the game screen asks of it and lets a test play the browser's
/// part: its cookies per URL, its current page and the seven callbacks.
/// </summary>
public sealed class FakeWebView : IWebView
{
    public WebViewCallbacks callbacks { get; private set; } = new();

    public bool initialised { get; private set; }

    public bool transparent { get; private set; }

    public string? userAgent { get; private set; }

    public WebViewVisibility visibility { get; private set; } = WebViewVisibility.Invisible;

    public (string allow, string deny, string hook, string newWindow)? patterns { get; private set; }

    /// <summary>Every SetCookies call: the URL and the header text.</summary>
    public List<(string url, string header)> cookiesSet { get; } = new();

    /// <summary>What GetCookies answers, by URL.</summary>
    public Dictionary<string, string> cookiesByUrl { get; } = new();

    public List<string> loaded { get; } = new();

    public int backs { get; private set; }

    public int previousURLLoads { get; private set; }

    public int localStorageClears { get; private set; }

    public int cookieClears { get; private set; }

    public List<string> toasts { get; } = new();

    public int updates { get; private set; }

    public bool disposed { get; private set; }

    public bool loadingVisible { get; set; }

    public string currentURL { get; set; } = "";

    public Rectangle? viewRect { get; set; }

    /// <summary>The background and user agent of an early start (<see cref="Prestart"/>), or null.</summary>
    public (bool transparent, string userAgent)? prestarted { get; private set; }

    public void Prestart(bool transparent, string userAgent) => prestarted = (transparent, userAgent);

    public Task Init(WebViewCallbacks callbacks, bool transparent, string userAgent)
    {
        this.callbacks = callbacks;
        this.transparent = transparent;
        this.userAgent = userAgent;
        initialised = true;
        return Task.CompletedTask;
    }

    public void SetVisibility(WebViewVisibility visibility) => this.visibility = visibility;

    public Task SetURLPatterns(string allow, string deny, string hook, string newWindow, string home = "")
    {
        _ = new URLPatterns(allow, deny, hook, newWindow, home); // refuses invalid expressions as the real view does
        patterns = (allow, deny, hook, newWindow);
        this.home = home;
        return Task.CompletedTask;
    }

    /// <summary>The home site of the last <see cref="SetURLPatterns"/>.</summary>
    public string? home { get; private set; }

    public Task SetCookies(string url, string cookieHeader)
    {
        cookiesSet.Add((url, cookieHeader));
        return Task.CompletedTask;
    }

    /// <summary>When set, GetCookies answers with this task instead of <see cref="cookiesByUrl"/> (a browser that is slow to answer).</summary>
    public Task<string>? pendingCookies { get; set; }

    public Task<string> GetCookies(string url) => pendingCookies ?? Task.FromResult(cookiesByUrl.GetValueOrDefault(url, ""));

    /// <summary>Every structured hand-over: the cookies given, attributes and all.</summary>
    public List<IReadOnlyList<BriskWrapper.Platform.Http.JarCookie>> cookieHandOvers { get; } = new();

    /// <summary>What GetCookieList answers, by URL.</summary>
    public Dictionary<string, List<JsonCookie>> cookieListsByUrl { get; } = new();

    /// <summary>When set, GetCookieList answers with this task instead of <see cref="cookieListsByUrl"/>.</summary>
    public Task<IReadOnlyList<JsonCookie>>? pendingCookieList { get; set; }

    public Task SetCookies(IReadOnlyList<BriskWrapper.Platform.Http.JarCookie> cookies)
    {
        cookieHandOvers.Add(cookies.ToList());
        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<JsonCookie>> GetCookieList(string url) =>
        pendingCookieList ?? Task.FromResult<IReadOnlyList<JsonCookie>>(cookieListsByUrl.GetValueOrDefault(url) ?? []);

    /// <summary>When set, ClearCookies answers with this task (a browser still clearing).</summary>
    public Task? pendingClear { get; set; }

    /// <summary>Calls of <see cref="Restart"/> (after the test played a stopped browser).</summary>
    public int restarts { get; private set; }

    public Task Restart()
    {
        restarts++;
        return Task.CompletedTask;
    }

    public Task LoadURL(string url)
    {
        loaded.Add(url);
        return Task.CompletedTask;
    }

    /// <summary>The pages each back step was told to pass over, in call order.</summary>
    public List<IReadOnlySet<string>> backSkips { get; } = new();

    public Task GoBack(IReadOnlySet<string>? skip = null)
    {
        backs++;
        backSkips.Add(skip ?? new HashSet<string>());
        return Task.CompletedTask;
    }

    public Task GoToPreviousURL(IReadOnlySet<string>? skip = null)
    {
        previousURLLoads++;
        backSkips.Add(skip ?? new HashSet<string>());
        return Task.CompletedTask;
    }

    public void ShowLoading(bool show) => loadingVisible = show;

    public Task ClearLocalStorage()
    {
        localStorageClears++;
        return Task.CompletedTask;
    }

    public Task ClearCookies()
    {
        cookieClears++;
        return pendingClear ?? Task.CompletedTask;
    }

    public void ShowToast(string text) => toasts.Add(text);

    public bool acceptsInput { get; set; } = true;

    /// <summary>Updates made while the view was taking the window's input.</summary>
    public int inputUpdates { get; private set; }

    public void Update()
    {
        updates++;
        if (acceptsInput)
        {
            inputUpdates++;
        }
    }

    public void Draw()
    {
    }

    public void Dispose() => disposed = true;

    /// <summary>The browser finished a page: it becomes the current one and the loaded callback runs.</summary>
    public void FinishLoading(string url)
    {
        currentURL = url;
        callbacks.pageLoaded?.Invoke(url);
    }
}
