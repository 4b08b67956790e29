using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;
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
        Bridge.PageStarted(url);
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
        Bridge.PageLoaded(url);
        try
        {
            await TakePageCookies(url);
        }
        catch (Exception e)
        {
            // The page is there all the same: the overlay goes and its routes run.
            Log.Warning("Taking the cookies of " + URLRouter.ForLog(url) + " failed: " + e.Message);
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

    /// <summary>A navigation the view stopped: the router runs its feature; a failing handler is logged and the view carries on.</summary>
    public void OnURLHooked(string url)
    {
        Bridge.UrlHooked(url);
        try
        {
            URLRouter.instance.CallMatchingOverrideURLPatterns(url);
        }
        catch (Exception e)
        {
            Log.Warning(string.Format("Hooked override callback failed. URL: {0}. Error: {1}", URLRouter.ForLog(url), e.Message));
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
}
