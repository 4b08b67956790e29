using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Common;
using BriskWrapper.Platform.Sdk.Views;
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
    /// Makes the splash screen here; see <see cref="MakeSplash"/> for one made before.
    /// </summary>
    public static SplashScreen? Start(IInputSource input) => Start(input, MakeSplash());

    /// <summary>
    /// The splash screen from its template, or null (after the error line) when it is missing. Any
    /// thread: its widgets hold no texture and reach no frame loop until the screen manager shows
    /// it, so the start-up worker makes it while the window opens.
    /// </summary>
    public static SplashScreen? MakeSplash()
    {
        var splash = Templates.Instantiate<SplashScreen>(SplashTemplate.name);
        if (splash is null)
        {
            Log.Error(SplashTemplate.name + " not found");
        }
        return splash;
    }

    /// <summary>As <see cref="Start(IInputSource)"/>, with a splash screen made beforehand (<see cref="MakeSplash"/>).</summary>
    public static SplashScreen? Start(IInputSource input, SplashScreen? splash)
    {
        var run = ClientRun.current;
        // The root makes its input the window's one input source; the page, the sheets and the ad get their frames from the same router.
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
        SdkSheets.presenter = new DrawnSheets();
        AudioPlayer.InstallButtonSound();
        AudioPlayer.activeAccountMusic = () => Accounts.activeAccount?.music;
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
}
