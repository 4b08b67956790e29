using System.Runtime.InteropServices;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.WebView;
using BriskWrapperCore;

namespace BriskWrapper.App;

/// <summary>
/// Starts the client: data directory and log, templates, the real web view (after making sure
/// Chromium is there), the opener and audio, the demo site when the game URL is a local one that
/// nobody serves yet, and then the window with the splash screen. Returns the exit code.
/// </summary>
public static class Launcher
{
    public const int exitOk = 0;
    public const int exitFailure = 1;
    public const int exitUsage = 2;

    public const string windowTitle = "Briskfield";

    public static int Run(HostOptions options) => Run(options, Start);

    /// <summary>
    /// Runs <paramref name="start"/> with the log file open around it: every fatal error, also one
    /// that ends the window's loop or a thread of the process, is written to the file before it
    /// closes, not only to the console.
    /// </summary>
    public static int Run(HostOptions options, Func<HostOptions, int> start)
    {
        if (options.dataDirectory is { } data)
        {
            DataDirectory.path = data;
        }
        Log.Configure(DataDirectory.Ensure());
        Log.Info("BriskWrapper starting, data in " + DataDirectory.path);
        AppDomain.CurrentDomain.UnhandledException += LogFatal;
        try
        {
            return start(options);
        }
        catch (Exception e)
        {
            Log.Error("[LAUNCHER] The client could not start: " + e);
            return exitFailure;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= LogFatal;
            Log.Close();
        }
    }

    // The process ends right after this handler: the line is written and the file closed first.
    private static void LogFatal(object sender, UnhandledExceptionEventArgs e)
    {
        Log.Error("[LAUNCHER] Fatal error: " + e.ExceptionObject);
        Log.Close();
    }

    private static int Start(HostOptions options)
    {
        CoreTemplates.RegisterAll();

        string chromium;
        try
        {
            chromium = ChromiumLocator.Locate(options.chromiumPath);
        }
        catch (ChromiumNotFoundException)
        {
            return exitFailure; // the locator has logged the line naming the package
        }
        GameScreen.webViewFactory = () => new ChromiumWebView(new ChromiumOptions { chromiumPath = chromium });
        DesktopOpener.current = new DesktopOpener();
        AudioDevice.enabled = true;

        var urls = URLSettings.instance;
        if (urls is null)
        {
            Log.Error("[LAUNCHER] The URL settings could not be loaded; the client cannot reach the game site");
            return exitFailure;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Log.Error("[LAUNCHER] No display to open the window on (DISPLAY is not set); run under Xvfb as scripts/run.sh does");
            return exitFailure;
        }

        DemoSiteProcess? site;
        try
        {
            site = DemoSiteProcess.StartIfNeeded(urls.gameURL, DataDirectory.path);
        }
        catch (DemoSiteException e)
        {
            Log.Error("[LAUNCHER] " + e.Message);
            return exitFailure;
        }
        MessagingSimulation.siteBaseUrl = urls.gameURL;

        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        try
        {
            if (site is not null)
            {
                AppHost.quitting += site.Stop;
            }
            AppHost.background = Theme.background;
            AppHost.Run(windowTitle, () =>
            {
                ClientStartup.Start(new RaylibInput());
                _ = ClientStartup.StartDeferred(FrameLoop.main);
                GamePageProbe.Install(FrameLoop.main);
            });
        }
        finally
        {
            site?.Dispose();
        }
        return exitOk;
    }

    private static void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        AppHost.Quit();
    }
}
