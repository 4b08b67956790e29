using System.Diagnostics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.WebView;
using BriskWrapperCore;

namespace BriskWrapper.App;

/// <summary>
/// Logs, once per run, how long the game page took from the opening of the game screen to its
/// first picture in the window ("[LAUNCHER] Game page shown ..."), for the start-up figures.
/// </summary>
public static class GamePageProbe
{
    public const string shownLine = "[LAUNCHER] Game page shown";

    public static void Install(FrameLoop loop)
    {
        long? opened = null;
        Action? probe = null;
        probe = () =>
        {
            if (ScreenManager.gameScreen?.webView is not ChromiumWebView view)
            {
                return;
            }
            opened ??= Stopwatch.GetTimestamp();
            if (view.framesShown == 0)
            {
                return;
            }
            var elapsed = Stopwatch.GetElapsedTime(opened.Value);
            Log.Info($"{shownLine} {elapsed.TotalMilliseconds:0} ms after the game screen opened");
            loop.RemoveUpdate(probe!);
        };
        loop.AddUpdate(probe);
    }
}
