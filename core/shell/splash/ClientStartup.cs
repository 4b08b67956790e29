using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;

namespace BriskWrapperCore;

/// <summary>
/// The first frame's work of the client window: the UI root on the window's input, the fonts,
/// the audio player, and the screen manager with the splash screen as its initial screen.
/// </summary>
public static class ClientStartup
{
    /// <summary>
    /// Builds the window's UI and starts the run; returns the splash screen, or null (after the
    /// error line) when its template is missing. Call on the main thread of a running frame loop.
    /// </summary>
    public static SplashScreen? Start(IInputSource input)
    {
        Fonts.Preload();
        var root = new UIRoot(input);
        UIRoot.instance = root;
        // The UI reads the typed characters before the game screen's web view updates; the page gets them from it.
        BriskWrapper.Platform.WebView.ChromiumWebView.typedCharacters = () => input.typedCharacters;
        // It also sees a click pressed and released inside one frame, which the page would miss.
        BriskWrapper.Platform.WebView.ChromiumWebView.tappedButtons = () => TappedButtons(input.pointerEvents);
        AudioPlayer.InstallButtonSound();
        AudioPlayer.activeAccountMusic = () => Accounts.activeAccount?.music;
        _ = AudioPlayer.instance;
        var splash = Templates.Instantiate<SplashScreen>(SplashTemplate.name);
        if (splash is null)
        {
            Log.Error(SplashTemplate.name + " not found");
        }
        ScreenManager.Create(root, splash);
        return splash;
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
