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
    private TaskCompletionSource? _pageArrived;
    private TaskCompletionSource<string>? _reloadFailed;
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
        if (_reloadFailed is { } reload)
        {
            _reloadFailed = null;
            reload.TrySetResult(error);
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
        Log.Info("The game view stopped (" + reason + "); the player is asked to retry or quit");
        _stoppedReason = reason;
    }

    /// <summary>A page arrived: a failure still waiting for its dialog is over, and the dialog of one, if up, has done its work.</summary>
    private void PageArrived()
    {
        _failedPage = null;
        _pageArrived?.TrySetResult();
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
            AskAfterStop().LogFailure("The game-view-stopped dialog failed");
        }
        else if (_failedPage is { } failed && !_recoveringPage && !_stoppedShown)
        {
            _failedPage = null;
            _recoveringPage = true;
            RecoverPage(failed.url, failed.error).LogFailure("The no-internet dialog of a page failed");
        }
    }

    /// <summary>
    /// The no-internet dialog over the failed page: each retry press loads it again with the
    /// jar's cookies; the dialog stays through failed reloads and closes once a page arrives,
    /// whether by a retry or by the browser reloading it by itself.
    /// </summary>
    private async Task RecoverPage(string url, string error)
    {
        ShowLoading(true);
        Log.Error("Connection error: " + error + " " + url);
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _pageArrived = arrived;
        var dialog = ConnectionLost.Show(null, null);
        try
        {
            while (true)
            {
                await Task.WhenAny(dialog.WaitForInput(), arrived.Task);
                if (arrived.Task.IsCompleted || dialog.isDestroyed)
                {
                    return;
                }
                var reload = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
                _reloadFailed = reload;
                LoadURL(url, false, true);
                if (await Task.WhenAny(reload.Task, arrived.Task) == arrived.Task)
                {
                    return;
                }
                Log.Error("Connection error: " + reload.Task.Result + " " + url);
            }
        }
        finally
        {
            _recoveringPage = false;
            _pageArrived = null;
            _reloadFailed = null;
            if (!dialog.isDestroyed)
            {
                dialog.CloseDialog();
            }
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
}
