using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapper.Platform.Sdk.Scenario;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.WebView;
using BriskWrapperCore;

namespace BriskWrapper.App;

/// <summary>What one run of the client is started with: the launcher's choices, or a test's.</summary>
public sealed class ClientRunOptions
{
    /// <summary>The run's data folder; null keeps the one <see cref="DataDirectory"/> finds.</summary>
    public string? dataDirectory { get; init; }

    /// <summary>Writes the client's log to logs/ of the data folder (the launcher's run).</summary>
    public bool logFile { get; init; }

    /// <summary>Scripted SDK outcomes in force for the run.</summary>
    public Scenario? scenario { get; init; }

    /// <summary>Writes the bridge's events to logs/bridge.jsonl of the data folder.</summary>
    public bool bridgeLog { get; init; } = true;

    /// <summary>The run's clock; null is the system's.</summary>
    public TimeProvider? time { get; init; }
}

/// <summary>What a run's screens and SDKs reach outside the client: the browser, the desktop, the speakers, the site.</summary>
public sealed class ClientWiring
{
    /// <summary>Makes the game screen's web view; null is the real browser with its default options.</summary>
    public Func<IWebView>? webViewFactory { get; init; }

    /// <summary>Opens links outside the game; null is the desktop's opener.</summary>
    public IURLOpener? opener { get; init; }

    /// <summary>Whether the run plays sound on the audio device.</summary>
    public bool audio { get; init; } = true;

    /// <summary>The site the simulated push service reports tokens and opened messages to.</summary>
    public string? pushSite { get; init; }
}

/// <summary>
/// Builds a run of the client, the one way the launcher and the tests start one. <see cref="Begin"/>
/// ends the current run and starts the new one on its data folder, log, bridge file and scenario;
/// <see cref="Wire"/> puts what it reaches outside in place and makes what every start needs in
/// start-up order (settings records, jar, router, back key, screens), each owned by the run. The
/// services, ads and purchases follow as the splash starts them; the web view and the audio
/// player once the first frame is shown. Disposing the run ends it all, latest first.
/// </summary>
public static class ClientRuns
{
    public const string startingLine = "BriskWrapper starting, data in ";

    public static ClientRun Begin(ClientRunOptions options)
    {
        var run = ClientRun.Start(options.time);
        if (options.dataDirectory is { } data)
        {
            DataDirectory.path = data;
        }
        if (options.logFile)
        {
            Log.Configure(DataDirectory.Ensure());
            Log.Info(startingLine + DataDirectory.path);
        }
        if (options.bridgeLog)
        {
            run.Own(new BridgeLogFile(DataDirectory.path));
        }
        if (options.scenario is { } scenario)
        {
            run.Own(ScenarioRun.Start(scenario));
        }
        return run;
    }

    /// <summary>Wires the current run to the outside and makes its first parts (see the class).</summary>
    public static void Wire(ClientWiring wiring)
    {
        var run = ClientRun.current;
        var options = wiring;
        GameScreen.webViewFactory = options.webViewFactory ?? (() => new ChromiumWebView());
        Put(run, DesktopOpener.current, options.opener ?? new DesktopOpener(), value => DesktopOpener.current = value);
        Put(run, AudioDevice.enabled, options.audio, value => AudioDevice.enabled = value);
        Put(run, MessagingSimulation.siteBaseUrl, options.pushSite, value => MessagingSimulation.siteBaseUrl = value);

        _ = URLSettings.instance;
        _ = Cookies.cookies;
        _ = URLRouter.instance;
        _ = BackButtonController.instance;
        _ = ScreenManager.currentScreen;
    }

    /// <summary>
    /// Opens the run's window and runs its frames until quit: the first frame builds the UI with
    /// the splash screen and hands it to <paramref name="started"/> (the launcher's probes, a
    /// test's script); the deferred start follows once that frame is shown.
    /// </summary>
    public static void RunWindow(string title, Action<SplashScreen?> started) => RunWindow(title, null, started);

    /// <summary>
    /// As <see cref="RunWindow(string, Action{SplashScreen?})"/>, with the UI built only once
    /// <paramref name="ready"/> (called on the main thread in the first frame) says that what was
    /// prepared beside the opening window is there; the bare window's frames go on meanwhile.
    /// False or a failure closes the window.
    /// </summary>
    public static void RunWindow(string title, Func<Task<bool>>? ready, Action<SplashScreen?> started)
    {
        // Font atlases are textures of this window's GL context: they go with it.
        Action dropFonts = Fonts.Reset;
        AppHost.quitting += dropFonts;
        try
        {
            AppHost.background = Theme.background;
            AppHost.Run(title, () => Build(ready, started).LogFailure("[LAUNCHER] The window's UI could not be built"));
        }
        finally
        {
            AppHost.quitting -= dropFonts;
        }
    }

    /// <summary>
    /// What the first frame reads that can be made off the main thread, for the worker that
    /// prepares the start while the window opens: the stored accounts (the splash's language step
    /// reads the active one) and the splash screen's widgets, which the first frame then shows.
    /// The splash's first frames draw no text, so the fonts come later. Returns the splash screen
    /// made (null when its template is missing: the first frame then reports it again).
    /// </summary>
    public static SplashScreen? Warm()
    {
        _ = Accounts.instance;
        var splash = ClientStartup.MakeSplash();
        ClientRun.current.Get(() => new PreparedSplash()).Keep(splash);
        return splash;
    }

    /// <summary>A splash screen made by <see cref="Warm"/>, taken once by the window's first frame.</summary>
    private sealed class PreparedSplash
    {
        private readonly Lock _gate = new();
        private SplashScreen? _splash;
        private bool _made;

        public void Keep(SplashScreen? splash)
        {
            lock (_gate)
            {
                _splash = splash;
                _made = true;
            }
        }

        public bool TryTake(out SplashScreen? splash)
        {
            lock (_gate)
            {
                splash = _splash;
                var made = _made;
                _splash = null;
                _made = false;
                return made;
            }
        }
    }

    // On the main thread, inside the window's frames; with nothing to wait for, the UI is built
    // in the window's first frame.
    private static async Task Build(Func<Task<bool>>? ready, Action<SplashScreen?> started)
    {
        if (ready is not null)
        {
            bool ok;
            try
            {
                ok = await ready();
            }
            catch (Exception e)
            {
                Log.Error("[LAUNCHER] The client could not start: " + e);
                ok = false;
            }
            if (!ok)
            {
                AppHost.Quit();
                return;
            }
        }
        var input = new RaylibInput();
        var splash = ClientRun.current.Find<PreparedSplash>() is { } prepared && prepared.TryTake(out var made) && made is not null
            ? ClientStartup.Start(input, made)
            : ClientStartup.Start(input);
        ClientStartup.StartDeferred(FrameLoop.main).LogFailure("[LAUNCHER] The deferred start failed");
        started(splash);
    }

    /// <summary>Sets a value the rest of the process reads for this run; the run's end puts the earlier one back.</summary>
    private static void Put<T>(ClientRun run, T previous, T value, Action<T> set)
    {
        set(value);
        run.OnDispose(() => set(previous));
    }
}
