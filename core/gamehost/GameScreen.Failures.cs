using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>
/// What the game screen does when the game cannot go on by itself: a page that failed for lack
/// of connection goes behind the no-internet dialog, whose retry loads it again; a web view that
/// stopped for good gets the dialog that offers a fresh browser or quitting. Both dialogs wait
/// until the game screen is the one shown.
/// </summary>
public sealed partial class GameScreen
{
    /// <summary>The browser's network errors that mean the site could not be reached.</summary>
    public static readonly IReadOnlySet<string> connectionErrors = new HashSet<string>(StringComparer.Ordinal)
    {
        "net::ERR_INTERNET_DISCONNECTED",
        "net::ERR_NETWORK_CHANGED",
        "net::ERR_NETWORK_ACCESS_DENIED",
        "net::ERR_CONNECTION_REFUSED",
        "net::ERR_CONNECTION_RESET",
        "net::ERR_CONNECTION_CLOSED",
        "net::ERR_CONNECTION_ABORTED",
        "net::ERR_CONNECTION_FAILED",
        "net::ERR_CONNECTION_TIMED_OUT",
        "net::ERR_TIMED_OUT",
        "net::ERR_EMPTY_RESPONSE",
        "net::ERR_ADDRESS_UNREACHABLE",
        "net::ERR_NAME_NOT_RESOLVED",
        "net::ERR_NAME_RESOLUTION_FAILED",
        "net::ERR_PROXY_CONNECTION_FAILED",
    };

    private (string url, string error)? _failedPage;
    private bool _recoveringPage;
    private TaskCompletionSource? _reload;
    private string? _stoppedReason;
    private bool _stoppedShown;

    /// <summary>True while the no-internet dialog holds a failed page.</summary>
    public bool recoveringPage => _recoveringPage;

    /// <summary>
    /// A page did not load. For lack of connection: the reload under way fails (the dialog asks
    /// again), or the page waits for the no-internet dialog. Other failures stay the browser's.
    /// </summary>
    public void OnPageFailed(string url, string error)
    {
        Log.Warning("[WEBVIEW] The page " + url + " could not be loaded: " + error);
        if (!connectionErrors.Contains(error))
        {
            return;
        }
        if (_reload is { } reload)
        {
            _reload = null;
            reload.TrySetException(new PageLoadException(url, error));
            return;
        }
        // While the stopped dialog is up the dead browser's pages do not count: a fresh one loads the page anew.
        if (!_recoveringPage && !_stoppedShown)
        {
            _failedPage = (url, error);
        }
    }

    /// <summary>The view gave up on its browser; the dialog follows when the game screen is shown.</summary>
    public void OnViewStopped(string reason)
    {
        Log.Error("[WEBVIEW] The game view stopped: " + reason);
        _stoppedReason = reason;
    }

    /// <summary>A page arrived: the reload behind the no-internet dialog, if one runs, succeeded.</summary>
    private void PageArrived()
    {
        if (_reload is { } reload)
        {
            _reload = null;
            reload.TrySetResult();
        }
    }

    /// <summary>Once per frame while the screen is shown: opens the dialog a failure is waiting for.</summary>
    private void ShowWaitingFailures()
    {
        if (ScreenManager.currentScreen != this)
        {
            return;
        }
        if (_stoppedReason is not null && !_stoppedShown)
        {
            _stoppedReason = null;
            _failedPage = null;
            _stoppedShown = true;
            _ = Guarded(AskAfterStop(), "The game-view-stopped dialog failed: ");
        }
        else if (_failedPage is { } failed && !_recoveringPage && !_stoppedShown)
        {
            _failedPage = null;
            _recoveringPage = true;
            _ = Guarded(RecoverPage(failed.url, failed.error), "The no-internet dialog of a page failed: ");
        }
    }

    /// <summary>
    /// The no-internet dialog over the failed page, with the loading overlay hiding the browser's
    /// error page: each retry loads the page again with the jar's cookies, until one arrives.
    /// </summary>
    private async Task RecoverPage(string url, string error)
    {
        ShowLoading(true);
        var first = true;
        try
        {
            await ConnectionLost.Handle(() =>
            {
                if (first)
                {
                    first = false;
                    return Task.FromException(new PageLoadException(url, error));
                }
                var reload = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _reload = reload;
                LoadURL(url, false, true);
                return reload.Task;
            });
        }
        finally
        {
            _recoveringPage = false;
        }
    }

    /// <summary>Retry starts a fresh browser (which shows the page last asked for); Quit ends the client.</summary>
    private async Task AskAfterStop()
    {
        AbstractDialog.Button pressed;
        try
        {
            pressed = await GameViewStopped.Show();
        }
        finally
        {
            // From here on a failure of the fresh browser's page, or its stop, asks the player again.
            _stoppedShown = false;
        }
        if (pressed == AbstractDialog.Button.Second)
        {
            Application.Quit();
            return;
        }
        ShowLoading(true);
        await webView.Restart();
    }

    private static async Task Guarded(Task task, string what)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Log.Error(what + e.Message);
        }
    }

    /// <summary>A page that could not be loaded: the browser's error and the URL.</summary>
    private sealed class PageLoadException(string url, string error) : Exception(error + " " + url);
}
