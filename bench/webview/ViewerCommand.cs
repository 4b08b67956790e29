/*
 * Runs one interactive web view session on the window loop and turns its outcome into an exit
 * code. Run checks the arguments, then gives AppHost.Run a setup callback that creates the view,
 * registers its per-frame update and drawing, and launches Start. Start initialises the view,
 * shows it and loads the URL; if initialising fails, it sets the exit code through a delegate and
 * quits the loop. The view is disposed once the loop has ended.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.WebView;

namespace BriskWrapper.Bench.WebView;

/// <summary>
/// Opens any URL in a window through the web view, to try it by hand: mouse and keyboard go to
/// the page, Escape steps back, F5 loads the page again. `viewer URL [WIDTHxHEIGHT]`.
/// </summary>
public sealed class ViewerCommand : IBenchCommand
{
    public string name => "viewer";

    public string description => "Opens a URL in a window through the web view (viewer URL [WIDTHxHEIGHT])";

    public Task<int> Run(string[] args)
    {
        if (args.Length < 1 || !Uri.TryCreate(args[0], UriKind.Absolute, out _))
        {
            Console.Error.WriteLine("usage: viewer URL [WIDTHxHEIGHT]");
            return Task.FromResult(2);
        }
        // A missing or malformed size falls back to 540x960 without a message: "800x600" is used
        // as given, "800" alone gives the default.
        var (width, height) = args.Length > 1 && TryParseSize(args[1]) is { } size ? size : (540, 960);
        var exitCode = 0;
        // Declared outside the setup callback so that it can be disposed after AppHost.Run
        // returns; still null if setup never got as far as creating it.
        ChromiumWebView? view = null;
        AppHost.Run("BriskWrapper viewer", () =>
        {
            // The page takes the window's input through the window's router, as in the client.
            BriskWrapper.Platform.UI.InputRouter.For(FrameLoop.main).input = new BriskWrapper.Platform.UI.RaylibInput();
            view = new ChromiumWebView(new ChromiumOptions { width = width, height = height });
            var callbacks = new WebViewCallbacks
            {
                scriptMessage = m => Log.Info("[VIEWER] script: " + m),
                error = m => Log.Info("[VIEWER] error: " + m),
                httpError = m => Log.Info("[VIEWER] http error: " + m),
                pageStarted = u => Log.Info("[VIEWER] started " + u),
                pageLoaded = u =>
                {
                    Log.Info("[VIEWER] loaded " + u);
                    view.ShowLoading(false);
                },
                urlHooked = u => Log.Info("[VIEWER] hooked " + u),
                cookiesChanged = json => Log.Info($"[VIEWER] cookies changed ({json.Length} characters)"),
            };
            FrameLoop.main.AddUpdate(() =>
            {
                view.Update();
                if (Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.Escape))
                {
                    _ = view.GoBack();
                }
                if (Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.F5))
                {
                    // While the view has no current URL, F5 loads the one from the command line.
                    _ = view.LoadURL(view.currentURL.Length > 0 ? view.currentURL : args[0]);
                }
            });
            FrameLoop.main.AddDrawer(0, view.Draw);
            // Start returns at its first incomplete await, so setup finishes and the loop can run
            // while the browser starts.
            Start(view, callbacks, args[0], () => exitCode = 1);
        }, width, height);
        view?.Dispose();
        return Task.FromResult(exitCode);
    }

    private static async void Start(ChromiumWebView view, WebViewCallbacks callbacks, string url, Action failed)
    {
        try
        {
            await view.Init(callbacks, transparent: false, userAgent: "");
        }
        catch (Exception e)
        {
            Log.Error("[VIEWER] The web view could not start: " + e.Message);
            failed();
            AppHost.Quit();
            return;
        }
        view.SetVisibility(WebViewVisibility.Visible);
        view.ShowLoading(true);
        await view.LoadURL(url);
    }

    /// <summary>
    /// Needs exactly two positive integers around a lowercase x: "540x960" gives (540, 960), while
    /// "540X960", "0x960" and "1x2x3" give null.
    /// </summary>
    private static (int, int)? TryParseSize(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0 ? (w, h) : null;
    }
}
