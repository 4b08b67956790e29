using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.WebView;
using Modules.Localization;

namespace BriskWrapperCore;

/// <summary>
/// The screen of the web game: the only code that talks to the embedded web view. It loads site
/// pages with the jar's session cookies, takes the view's cookies back into the jar, hands every
/// page start, page end and hooked URL to the router, plays the music that fits the page, turns
/// the back key into web back navigation or a double-press exit, and shows or hides the view for
/// the rest of the client. Created once per run and only hidden afterwards. Main thread only.
/// </summary>
public sealed partial class GameScreen : Screen
{
    /// <summary>Frame-loop draw layer of the page: below the screens' widgets, so overlays on this screen and dialogs cover it.</summary>
    public const int pageDrawLayer = -1;

    /// <summary>How long the exit hint waits for a second back press.</summary>
    public static readonly TimeSpan doubleBackWindow = TimeSpan.FromSeconds(2);

    private readonly Action _drawPage;
    private readonly Action _clearCookies;
    private FrameLoop? _loop;
    private DateTimeOffset? _exitHintUntil;
    private readonly HashSet<string> _actionPages = new(StringComparer.Ordinal);

    public GameScreen(IWebView webView)
    {
        screenType = ScreenType.Game;
        this.webView = webView;
        this.Stretch();
        loadingComponent = new LoadingUIComponent().In(this);
        webAddressText = new Label("", Theme.caption)
        {
            name = "WebAddress",
            align = TextAlign.Center,
            color = Theme.textMuted,
        }.Row(-52, 20, 24, 24, Anchor.Bottom).In(loadingComponent);
        _drawPage = DrawPage;
        _clearCookies = ClearCookies;
    }

    /// <summary>Makes the web view of each new game screen: the real browser unless the app or a test sets another.</summary>
    public static Func<IWebView> webViewFactory
    {
        get => views.factory;
        set => views.factory = value;
    }

    private static ViewState views => ClientRun.current.Get(() => new ViewState());

    // The view's background and user agent, the same for the early start and for Init.
    private const bool ViewTransparent = true;
    private const string ViewUserAgent = "";

    /// <summary>
    /// Makes the web view of the game screen to come and starts its browser now (while the splash
    /// plays), so the screen finds it ready. No page loads and no cookie is handed over until the
    /// screen is created. Main thread; does nothing when a view is prepared already.
    /// </summary>
    public static void PrepareWebView()
    {
        var run = views;
        if (run.prepared is not null)
        {
            return;
        }
        run.prepared = run.factory();
        run.prepared.Prestart(ViewTransparent, ViewUserAgent);
    }

    /// <summary>The web view for a new game screen: the prepared one (taken once), else a new one from the factory.</summary>
    public static IWebView TakeWebView()
    {
        var run = views;
        var view = run.prepared ?? run.factory();
        run.prepared = null;
        return view;
    }

    /// <summary>Ends a prepared view that no game screen took (the client quits, or a test is done).</summary>
    public static void DiscardPreparedWebView() => views.Dispose();

    public IWebView webView { get; }

    /// <summary>The native loading overlay; this screen only ever hides it.</summary>
    public LoadingUIComponent? loadingComponent;

    /// <summary>Shows the site's address on the loading overlay.</summary>
    public Label? webAddressText;

    /// <summary>Raised at every activation of the screen.</summary>
    public event Action? screenActivated;

    /// <summary>Raised at every deactivation of the screen.</summary>
    public event Action? screenDeactivated;

    /// <summary>While it holds a callback, a finished page load raises it instead of the normal processing.</summary>
    public event Action? redirectDelegate;

    /// <summary>The clock of the double-press exit.</summary>
    public TimeProvider time { get; set; } = ClientRun.current.time;

    /// <summary>The last loaded page was a minigame page and the music is paused.</summary>
    public bool isInMinigame { get; private set; }

    /// <summary>The exit hint was shown less than two seconds ago.</summary>
    public bool doubleBackClickPending => _exitHintUntil is { } until && time.GetUtcNow() < until;

    private static URLSettings? settings => URLSettings.instance;

    /// <summary>Creation: the view started with its callbacks and patterns, then the game's first page.</summary>
    protected override void Start()
    {
        base.Start();
        var urls = settings;
        if (webAddressText is not null && urls is not null)
        {
            webAddressText.text = urls.loadingScreenURL;
        }
        webView.Init(Callbacks(), ViewTransparent, ViewUserAgent).LogFailure("[WEBVIEW] The web view could not start", LogSeverity.Error);
        Cookies.cookiesCleared += _clearCookies;
        SetVisibility(WebViewVisibility.Visible);
        SetPatterns(urls);
        _loop = FrameLoop.current;
        _loop.AddDrawer(pageDrawLayer, _drawPage);
        Log.Info("Initializing Game screen");
        if (urls is not null)
        {
            LoadURL(urls.gameURL, true, true);
        }
    }

    /// <summary>The URLs of the pages whose load ran a loaded or started route, which back passes over (a copy).</summary>
    public IReadOnlySet<string> actionPages => new HashSet<string>(_actionPages, StringComparer.Ordinal);

    /// <summary>Loads a page after handing the jar's cookies to the view with all their attributes.</summary>
    public void LoadURL(string url, bool playLoadingTheme, bool showLoading)
    {
        if (showLoading)
        {
            ShowLoading(true);
        }
        Log.Info("[WEBVIEW] Loading url " + url);
        HandOverCookies();
        webView.LoadURL(url.Replace(" ", "%20", StringComparison.Ordinal)).LogFailure("[WEBVIEW] Loading failed", LogSeverity.Warning);
        if (playLoadingTheme)
        {
            AudioPlayer.PlayMusic(AudioPlayer.audioLibrary?.loadingTheme, false, true, false);
        }
    }

    /// <summary>The view's history back, or with <paramref name="reload"/> the previous URL loaded anew.</summary>
    /// <remarks>Back passes over the pages whose load ran a native feature, so going back never starts one again.</remarks>
    public void GoBack(bool reload)
    {
        Log.Info("Going back");
        var skip = actionPages;
        (reload ? webView.GoToPreviousURL(skip) : webView.GoBack(skip)).LogFailure("[WEBVIEW] Going back failed", LogSeverity.Warning);
    }

    public void SetVisibility(WebViewVisibility visibility)
    {
        Log.Info($"Setting Visibility to {visibility}.");
        webView.SetVisibility(visibility);
    }

    /// <summary>Shows or hides the view's own loading overlay; the native overlay is hidden in every case.</summary>
    public void ShowLoading(bool show)
    {
        webView.ShowLoading(show);
        loadingComponent?.Hide();
    }

    public void OnScreenActive()
    {
        screenActivated?.Invoke();
        SetVisibility(WebViewVisibility.Visible);
    }

    public void OnScreenInactive()
    {
        screenDeactivated?.Invoke();
        SetVisibility(WebViewVisibility.Invisible);
    }

    public void ClearLocalStorage() => webView.ClearLocalStorage().LogFailure("[WEBVIEW] Clearing local storage failed", LogSeverity.Warning);

    /// <summary>
    /// Back key: quits while the view's loading overlay shows; goes back in the page's history
    /// unless on the home page or a minigame; there, the exit hint first and quitting on a second
    /// press within two seconds.
    /// </summary>
    public override void BackButtonClick()
    {
        if (webView.loadingVisible)
        {
            Application.Quit();
            return;
        }
        var url = webView.currentURL ?? "";
        var urls = settings;
        var isHome = urls is not null && (url == urls.homepageURL || url == urls.homepageURL2);
        var isMinigame = urls is not null && urls.miniGameSuffix.Length > 0 && url.Contains(urls.miniGameSuffix, StringComparison.Ordinal);
        if (url.Length > 0 && !isHome && !isMinigame)
        {
            webView.GoBack(actionPages).LogFailure("[WEBVIEW] Going back failed", LogSeverity.Warning);
            return;
        }
        if (!doubleBackClickPending)
        {
            webView.ShowToast(Localization.Translate("app_back_exit_info"));
            _exitHintUntil = time.GetUtcNow() + doubleBackWindow;
            return;
        }
        Application.Quit();
    }

    /// <summary>The view follows the screen's rectangle and keeps showing new frames; it takes the window's input only while nothing native covers it.</summary>
    protected override void OnUpdate(float deltaTime)
    {
        webView.viewRect = rect;
        webView.acceptsInput = !inputCovered;
        webView.Update();
        ShowWaitingFailures();
    }

    /// <summary>
    /// The native loading overlay or the inspector lies over the page, or the window's input router
    /// gives the input to something above the page (a dialog, a simulated platform sheet, an ad).
    /// </summary>
    private bool inputCovered =>
        loadingComponent?.shown == true
        || InputRouter.For(_loop ?? FrameLoop.current).Covers(InputOwner.Page)
        || root?.overlays.children.Any(c => c is BriskWrapper.Platform.UI.Inspector.InspectorPanel { covers: true }) == true;

    protected override void OnScreenDestroyed()
    {
        base.OnScreenDestroyed();
        Cookies.cookiesCleared -= _clearCookies;
        _loop?.RemoveDrawer(_drawPage);
        webView.Dispose();
    }

    private void DrawPage()
    {
        if (!isDestroyed)
        {
            webView.Draw();
        }
    }

    private void SetPatterns(URLSettings? urls)
    {
        var router = URLRouter.instance;
        // Without any override route the combined pattern would match every URL and hook the game itself.
        var hook = router.urlOverridePatterns.Count > 0 ? router.GetURLOverridePatternRegex() : "";
        var newWindow = urls?.GetNewWindowPattern() ?? "";
        Log.Info("[WEBVIEW] - Hook pattern is " + hook);
        try
        {
            // The game URL is the view's home: pages of any other site leave the view.
            webView.SetURLPatterns("", "a^", hook, newWindow, urls?.gameURL ?? "").LogFailure("[WEBVIEW] Setting the URL patterns failed", LogSeverity.Warning);
        }
        catch (ArgumentException e)
        {
            Log.Error("[WEBVIEW] The URL patterns were refused: " + e.Message);
        }
    }

    private WebViewCallbacks Callbacks() => new()
    {
        scriptMessage = message => Log.Info("Called from JS : " + message),
        error = message => { Log.Warning("Error : " + message); Bridge.PageFailed(message); },
        httpError = message => { Log.Warning("Http Error: " + message); Bridge.PageFailed(message); },
        pageStarted = url => Guard(() => OnPageStarted(url), "Page-started handling failed for " + url),
        pageLoaded = url =>
        {
            PageArrived();
            OnPageLoaded(url).LogFailure("Page-loaded handling failed for " + url, LogSeverity.Error);
        },
        pageFailed = (url, error) => Guard(() => OnPageFailed(url, error), "Page-failed handling failed for " + url),
        stopped = reason => Guard(() => OnViewStopped(reason), "Handling the stopped view failed"),
        urlHooked = OnURLHooked,
        cookiesChanged = json => Guard(() => OnCookiesChanged(json), "Cookie report handling failed"),
    };

    private static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error(what + ": " + e);
        }
    }

    /// <summary>The run's factory of game views and the view prepared ahead of the game screen, which ends with the run when no screen took it.</summary>
    private sealed class ViewState : IDisposable
    {
        public Func<IWebView> factory = () => new ChromiumWebView();
        public IWebView? prepared;

        public void Dispose()
        {
            prepared?.Dispose();
            prepared = null;
        }
    }
}
