using System.Runtime.InteropServices;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapper.Platform.Sdk.Scenario;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.UI.Inspector;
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
        Scenario? scenario = null;
        if (options.scenarioPath is { } scenarioPath)
        {
            try
            {
                scenario = ScenarioFile.Load(scenarioPath);
            }
            catch (ScenarioException e)
            {
                // A bad scenario stops the start before anything runs, naming file, line and field.
                Console.Error.WriteLine("[SCENARIO] " + e.Message);
                return exitUsage;
            }
        }
        string? freshData = null;
        if (options.dataDirectory is { } data)
        {
            DataDirectory.path = data;
        }
        if (scenario is { freshInstall: true })
        {
            freshData = Path.Combine(Path.GetTempPath(), "briskwrapper-fresh-" + Guid.NewGuid().ToString("N"));
            DataDirectory.path = freshData;
        }
        if (scenario?.language is { } language)
        {
            UseDeviceLanguage(language);
        }
        Log.Configure(DataDirectory.Ensure());
        Log.Info("BriskWrapper starting, data in " + DataDirectory.path);
        AppDomain.CurrentDomain.UnhandledException += LogFatal;
        using var bridgeLog = new BridgeLogFile(DataDirectory.path);
        using var scenarioRun = scenario is null ? null : ScenarioRun.Start(scenario);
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
            DeleteFreshData(freshData);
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
        if (!OperatingSystem.IsLinux())
        {
            Log.Error("[LAUNCHER] The client runs on Linux desktops only");
            return exitFailure;
        }
        using var desktop = DesktopSession.Begin(DataDirectory.path, options.link, () => URLSettings.instance?.gameURL, out var handedOver);
        if (desktop is null)
        {
            return handedOver;
        }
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
        if (options.gameUrl is { } gameUrl)
        {
            urls = GameURLSettings.Apply(urls, gameUrl);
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
                if ((options.inspect || options.dev) && UIRoot.instance is { } root)
                {
                    InspectorPanel.Install(root, FrameLoop.main, Bridge.stream, options.inspect, options.dev);
                }
                if (OperatingSystem.IsLinux())
                {
                    desktop.Attach(FrameLoop.main);
                }
            });
        }
        finally
        {
            site?.Dispose();
        }
        return exitOk;
    }

    /// <summary>The device language of the run ("cs_CZ"): the client and the browser it starts both read the process's locale.</summary>
    public static void UseDeviceLanguage(string language)
    {
        Environment.SetEnvironmentVariable("LC_ALL", language + ".UTF-8");
        Environment.SetEnvironmentVariable("LANG", language + ".UTF-8");
    }

    /// <summary>The data folder of a fresh-install scenario lives only for its run.</summary>
    private static void DeleteFreshData(string? folder)
    {
        if (folder is null)
        {
            return;
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("[LAUNCHER] The fresh data folder " + folder + " could not be removed: " + e.Message);
        }
    }

    private static void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        AppHost.Quit();
    }
}
