using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;
using BriskWrapper.Platform.WebView;

namespace BriskWrapperCore;

/// <summary>What the game screen does with the web view's reports: pages, hooked URLs, cookies and the music.</summary>
public sealed partial class GameScreen
{
    /// <summary>URL fragments of the minigame pages, on which the music pauses.</summary>
    public static readonly IReadOnlyList<string> minigameMarkers = ["live/index", "live", "task/flash", "task/training"];

    public void OnPageStarted(string url)
    {
        if (URLRouter.instance.CallMatchingStartedURLPatterns(url))
        {
            _actionPages.Add(url);
        }
    }

    /// <summary>
    /// A finished page: the view's cookies for it go into the jar, then either the redirect
    /// callbacks run, or the loading overlay goes, the music follows the page and the loaded routes run.
    /// </summary>
    public async Task OnPageLoaded(string url)
    {
        Log.Info("Loaded: " + URLRouter.ForLog(url));
        // The jar of this page: a reset (logout) while the view answers must not get the old session back.
        var jar = Cookies.cookies;
        var text = await webView.GetCookies(url);
        var cookies = ParseCookies(text);
        // Names and fingerprints only: the values are the player's session.
        Log.Info("Received cookies for " + URLRouter.ForLog(url) + ": " + string.Join("; ", cookies.Select(c => c.Key + "=" + Log.Fingerprint(c.Value))));
        if (ReferenceEquals(jar, Cookies.cookies))
        {
            TakeCookies(jar, url, cookies);
        }
        else
        {
            Log.Info("Cookies of " + url + " not taken: the cookie jar was reset while they were read");
        }
        if (redirectDelegate is { } redirect)
        {
            redirect();
            return;
        }
        ShowLoading(false);
        HandleAudio(url);
        if (URLRouter.instance.CallMatchingLoadedURLPatterns(url))
        {
            // Its load started a native feature: back passes over it from now on.
            _actionPages.Add(url);
        }
    }

    /// <summary>
    /// The name/value pairs of a Cookie header text; a later pair of the same name replaces the
    /// earlier value. The value is everything after the first "="; a piece without "=" or without
    /// a name carries no cookie and is skipped.
    /// </summary>
    public static Dictionary<string, string> ParseCookies(string? text)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text))
        {
            return pairs;
        }
        foreach (var piece in text.Split(';'))
        {
            var trimmed = piece.Trim();
            var equals = trimmed.IndexOf('=');
            if (equals <= 0)
            {
                continue;
            }
            var name = trimmed[..equals].Trim();
            if (name.Length > 0)
            {
                pairs[name] = trimmed[(equals + 1)..].Trim();
            }
        }
        return pairs;
    }

    /// <summary>
    /// The view's full cookie report: every jar cookie it names (same name, domain and path) is
    /// replaced by the reported one; jar cookies it does not name stay.
    /// </summary>
    public void OnCookiesChanged(string json)
    {
        List<JsonCookie?>? reported;
        try
        {
            reported = JsonSerializer.Deserialize<List<JsonCookie?>>(json);
        }
        catch (JsonException e)
        {
            Log.Warning("GameScreen.OnCookiesChanged() - Unreadable cookie report: " + e.Message);
            return;
        }
        var entries = reported?.OfType<JsonCookie>().ToList() ?? [];
        var jar = Cookies.cookies;
        foreach (var held in Cookies.GetAllCookies(jar))
        {
            if (entries.Any(e => e.Name == held.name && e.Domain == held.domain && e.Path == held.path))
            {
                jar.Expire(held);
            }
        }
        foreach (var entry in entries)
        {
            try
            {
                jar.Add(JsonCookieConversion.ToJarCookie(entry));
            }
            catch (InvalidCookieException e)
            {
                var details = JsonSerializer.Serialize(new { e.reason, name = e.cookieName, e.domain, e.path });
                Log.Error("GameScreen.OnCookiesChanged() - Could not add cookie: " + details);
            }
        }
    }

    /// <summary>A navigation the view stopped: the router runs its feature; a failing handler is logged and the view carries on.</summary>
    public void OnURLHooked(string url)
    {
        try
        {
            URLRouter.instance.CallMatchingOverrideURLPatterns(url);
        }
        catch (Exception e)
        {
            Log.Info(string.Format("Hooked override callback failed. URL: {0}. Error: {1}", URLRouter.ForLog(url), e.Message));
        }
    }

    /// <summary>Pauses the music on minigame pages and brings it back on the others.</summary>
    public void HandleAudio(string url)
    {
        var minigame = minigameMarkers.Any(marker => url.Contains(marker, StringComparison.Ordinal));
        if (!isInMinigame)
        {
            if (minigame)
            {
                isInMinigame = true;
                AudioPlayer.PauseMusic();
            }
            else
            {
                AudioPlayer.PlayMusic(AudioPlayer.audioLibrary?.mainTheme, false, true, false);
            }
        }
        else if (!minigame)
        {
            isInMinigame = false;
            AudioPlayer.PlayMusic(false, true, false);
        }
    }

    /// <summary>Adds the page's cookies to the jar for its URL, escaped; a pair the jar refuses is skipped.</summary>
    private static void TakeCookies(CookieJar jar, string url, Dictionary<string, string> cookies)
    {
        if (cookies.Count == 0)
        {
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var target))
        {
            Log.Warning("GameScreen.OnPageLoaded() - Cookies of " + url + " not taken: not an absolute URL");
            return;
        }
        foreach (var (name, value) in cookies)
        {
            try
            {
                jar.Add(target, new JarCookie(Cookies.EscapeCharacters(name), Cookies.EscapeCharacters(value)));
            }
            catch (InvalidCookieException e)
            {
                Log.Warning("GameScreen.OnPageLoaded() - Could not add cookie " + e.cookieName + ": " + e.reason);
            }
        }
    }
}
