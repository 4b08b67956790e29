namespace BriskWrapper.Platform.Desktop;

/// <summary>
/// Links from outside the client wait here until the game page is shown, then open in it. A link
/// is checked when it arrives (refused ones are logged and dropped); while none can be opened yet,
/// the newest one waits. Main thread only.
/// </summary>
public sealed class LinkInbox
{
    private readonly Func<string?> _gameURL;
    private readonly Func<Action<string>?> _openerWhenShown;
    private string? _pending;

    /// <param name="gameURL">The game URL that links are resolved against.</param>
    /// <param name="openerWhenShown">What opens a page while the game page is shown, else null.</param>
    public LinkInbox(Func<string?> gameURL, Func<Action<string>?> openerWhenShown)
    {
        _gameURL = gameURL;
        _openerWhenShown = openerWhenShown;
    }

    /// <summary>The page waiting to be opened, if any.</summary>
    public string? pending => _pending;

    /// <summary>Takes a link (none is ignored); true when it names a page of the game.</summary>
    public bool Add(string? link)
    {
        if (string.IsNullOrEmpty(link))
        {
            return false;
        }
        var url = DeepLink.Resolve(link, _gameURL() ?? "", out var refusal);
        if (url is null)
        {
            Log.Warning("[DEEPLINK] Refused the link " + DeepLink.Quote(link) + ": " + refusal);
            return false;
        }
        _pending = url;
        Log.Info("[DEEPLINK] Link to " + url + " waits for the game page");
        Pump();
        return true;
    }

    /// <summary>Opens the waiting page once the game page is shown; call once per frame.</summary>
    public void Pump()
    {
        if (_pending is not { } url || _openerWhenShown() is not { } open)
        {
            return;
        }
        _pending = null;
        Log.Info("[DEEPLINK] Opening " + url);
        open(url);
    }
}
