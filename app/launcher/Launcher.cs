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
/// Starts the client: a new run (<see cref="ClientRuns.Begin"/>) with its data directory and log,
/// templates, the real web view (after making sure Chromium is there), the opener and audio, the
/// demo site when the game URL is a local one that nobody serves yet, and then the window with
/// the splash screen. The run, and all it holds, ends when the window has closed. Returns the exit code.
/// </summary>
public static class Launcher
{
    public const int exitOk = 0;
    public const int exitFailure = 1;
    public const int exitUsage = 2;

    public const string windowTitle = "Briskfield";

    public static int Run(HostOptions options) => Run(options, Start);

    /// <summary>
    /// Runs <paramref name="start"/> in a new run, with the log file open around it: every fatal
    /// error, also one that ends the window's loop or a thread of the process, is written to the
    /// file before it closes, not only to the console. The run is disposed before the log closes.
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
        var data = options.dataDirectory;
        if (scenario is { freshInstall: true })
        {
            freshData = Path.Combine(Path.GetTempPath(), "briskwrapper-fresh-" + Guid.NewGuid().ToString("N"));
            data = freshData;
        }
        if (scenario?.language is { } language)
        {
            UseDeviceLanguage(language);
        }
        // The bridge's file is opened by the start-up worker (see Prepare), off the main thread.
        using var run = ClientRuns.Begin(new ClientRunOptions { dataDirectory = data, logFile = true, scenario = scenario, bridgeLog = false });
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
            // What the run holds ends before the log closes, so a failing step is written down.
            run.Dispose();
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
        var run = ClientRun.current;
        var desktop = DesktopSession.Claim(DataDirectory.path, options.link, () => URLSettings.instance?.gameURL, out var handedOver);
        if (desktop is null)
        {
            return handedOver;
        }
        run.Own(desktop);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Log.Error("[LAUNCHER] No display to open the window on (DISPLAY is not set); run under Xvfb as scripts/run.sh does");
            return exitFailure;
        }

        // The window takes a few hundred milliseconds to open (X, GL context, shaders): what the
        // first frame needs besides it (the bridge's file, Chromium located, templates, URL
        // settings, the site, the run's first parts, the accounts, the splash screen) is made on a
        // worker meanwhile, after the socket for later starts.
        var prepared = Task.Run(() => Prepare(options, desktop));
        run.Own(PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal));
        run.Own(PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal));
        var ready = false;
        ClientRuns.RunWindow(windowTitle, async () =>
        {
            // Awaited on the main thread: the site's hook is added there.
            ready = await prepared is { } parts && Adopt(parts);
            return ready;
        }, _ =>
        {
            GamePageProbe.Install(FrameLoop.main);
            if ((options.inspect || options.dev) && UIRoot.instance is { } root)
            {
                InspectorPanel.Install(root, FrameLoop.main, Bridge.stream, options.inspect, options.dev);
            }
            AttachWhenShown(desktop).LogFailure("[LAUNCHER] The desktop session could not be attached");
        });
        return ready ? exitOk : exitFailure;
    }

    /// <summary>
    /// The part of the start that needs no window, on a worker while the window opens (the socket
    /// for later starts first: the data folder's lock, taken before, already makes them hand over);
    /// null (after the line saying why) when the client cannot start.
    /// </summary>
    private static Prepared? Prepare(HostOptions options, DesktopSession desktop)
    {
        if (OperatingSystem.IsLinux())
        {
            desktop.Listen();
        }
        // Before anything of the run can emit an event: the first frame waits for this worker.
        ClientRun.current.Own(new BridgeLogFile(DataDirectory.path));
        string chromium;
        try
        {
            chromium = ChromiumLocator.Locate(options.chromiumPath);
        }
        catch (ChromiumNotFoundException)
        {
            return null; // the locator has logged the line naming the package
        }
        CoreTemplates.RegisterAll();
        var urls = URLSettings.instance;
        if (urls is null)
        {
            Log.Error("[LAUNCHER] The URL settings could not be loaded; the client cannot reach the game site");
            return null;
        }
        if (options.gameUrl is { } gameUrl)
        {
            urls = GameURLSettings.Apply(urls, gameUrl);
        }
        DemoSiteProcess? site;
        try
        {
            site = DemoSiteProcess.StartIfNeeded(urls.gameURL, DataDirectory.path);
        }
        catch (DemoSiteException e)
        {
            Log.Error("[LAUNCHER] " + e.Message);
            return null;
        }
        if (site is not null)
        {
            ClientRun.current.Own(site);
        }
        ClientRuns.Wire(new ClientWiring
        {
            webViewFactory = () => new ChromiumWebView(new ChromiumOptions { chromiumPath = chromium }),
            opener = new DesktopOpener(),
            audio = true,
            pushSite = urls.gameURL,
        });
        ClientRuns.Warm();
        return new Prepared(site);
    }

    /// <summary>
    /// The desktop session's per-frame work (later starts' links, notification clicks) and its
    /// session bus connection start once the first frame is on screen: what reaches it before
    /// waits in its queue.
    /// </summary>
    private static async Task AttachWhenShown(DesktopSession desktop)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var loop = FrameLoop.main;
        var shown = loop.frameCount + 1;
        await loop.WaitUntil(() => loop.frameCount > shown);
        desktop.Attach(loop);
    }

    /// <summary>Takes the prepared parts into the window's run, on the main thread.</summary>
    private static bool Adopt(Prepared prepared)
    {
        if (prepared.site is { } site)
        {
            // The site ends as the window closes, while the browser ends, not only once the run does.
            AppHost.quitting += site.Stop;
            ClientRun.current.OnDispose(() => AppHost.quitting -= site.Stop);
        }
        return true;
    }

    private sealed record Prepared(DemoSiteProcess? site);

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
