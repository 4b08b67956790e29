using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;

namespace BriskWrapperCore;

/// <summary>
/// The first frame's work of the client window: the UI root on the window's input and the screen
/// manager with the splash screen as its initial screen. What that frame does not draw (the
/// fonts, the audio player, the browser of the game screen) starts only once it is on screen.
/// What it makes belongs to the current run and ends with it.
/// </summary>
public static class ClientStartup
{
    /// <summary>
    /// Builds the window's UI and starts the run; returns the splash screen, or null (after the
    /// error line) when its template is missing. Call on the main thread of a running frame loop.
    /// </summary>
    public static SplashScreen? Start(IInputSource input)
    {
        var run = ClientRun.current;
        var root = new UIRoot(input);
        UIRoot.instance = root;
        run.OnDispose(() =>
        {
            root.Dispose();
            if (ReferenceEquals(UIRoot.instance, root))
            {
                UIRoot.instance = null;
            }
        });
        // The UI reads the typed characters before the game screen's web view updates; the page gets them from it.
        BriskWrapper.Platform.WebView.ChromiumWebView.typedCharacters = () => input.typedCharacters;
        // It also sees a click pressed and released inside one frame, which the page would miss.
        BriskWrapper.Platform.WebView.ChromiumWebView.tappedButtons = () => TappedButtons(input.pointerEvents);
        run.OnDispose(() =>
        {
            BriskWrapper.Platform.WebView.ChromiumWebView.typedCharacters = null;
            BriskWrapper.Platform.WebView.ChromiumWebView.tappedButtons = null;
        });
        AudioPlayer.InstallButtonSound();
        AudioPlayer.activeAccountMusic = () => Accounts.activeAccount?.music;
        var splash = Templates.Instantiate<SplashScreen>(SplashTemplate.name);
        if (splash is null)
        {
            Log.Error(SplashTemplate.name + " not found");
        }
        var manager = ScreenManager.Create(root, splash);
        // The screens go before the root they live in.
        run.OnDispose(() => manager.Destroy(immediate: true));
        return splash;
    }

    /// <summary>
    /// Once the first frame has been shown (at the next frame's update): the fonts load on a worker
    /// thread, the splash's faces first; the audio player opens; and the game screen's browser
    /// starts with its page session, so that it is ready when the splash hands over, whichever
    /// screen comes next. Returns when that work has been started.
    /// </summary>
    public static async Task StartDeferred(FrameLoop loop)
    {
        var shown = loop.frameCount + 1;
        await loop.WaitUntil(() => loop.frameCount > shown);
        try
        {
            Fonts.PreloadInBackground().LogFailure("[LAUNCHER] Loading the fonts failed");
            _ = AudioPlayer.instance;
            GameScreen.PrepareWebView();
        }
        catch (Exception e)
        {
            // The game screen makes its own view when none was prepared; the run goes on.
            Log.Error("[LAUNCHER] Work deferred past the first frame failed: " + e);
        }
    }

    /// <summary>The buttons that went down and then up again among one frame's button events.</summary>
    public static BriskWrapper.Platform.WebView.MouseButtons TappedButtons(IReadOnlyList<PointerEvent> events)
    {
        var tapped = BriskWrapper.Platform.WebView.MouseButtons.None;
        var down = new HashSet<PointerButton>();
        foreach (var change in events)
        {
            if (change.down)
            {
                down.Add(change.button);
            }
            else if (down.Remove(change.button))
            {
                tapped |= change.button switch
                {
                    PointerButton.Left => BriskWrapper.Platform.WebView.MouseButtons.Left,
                    PointerButton.Right => BriskWrapper.Platform.WebView.MouseButtons.Right,
                    _ => BriskWrapper.Platform.WebView.MouseButtons.Middle,
                };
            }
        }
        return tapped;
    }
}
