using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Raylib_cs;

namespace BriskWrapper.Tests.Startup;

/// <summary>
/// A fresh device for one start-up without a window: a new run on an empty data directory (no
/// consent, no accounts, no legacy preferences), a UI root on a stepped frame loop with scripted input, a new
/// back key and screen manager, stand-in screens for the splash's successors, and fakes for the
/// site's two calls and the services, which answer at once unless a test says otherwise.
/// </summary>
public sealed class StartupScene : IDisposable
{
    public const long releaseTime = 1_735_689_600;

    private static readonly ScreenType[] _successors = [ScreenType.Welcome, ScreenType.Accounts, ScreenType.Game];

    private readonly TempFolder _folder = new();
    private readonly Action _previousQuit = BriskWrapperCore.Application.quit;

    public StartupScene()
    {
        TestRun.Fresh(_folder.path);
        harness = new FrameHarness();
        input = new ScriptedInput();
        root = new UIRoot(input, harness.loop);
        UIRoot.instance = root;
        BackButtonController.instance.Dispose();
        AudioDevice.enabled = false;
        BriskWrapperCore.Application.quit = () => quits++;
        CoreTemplates.RegisterAll();
        foreach (var type in _successors)
        {
            Templates.Register(type.ToString(), () => new StubScreen(type));
        }
        log = new LogCapture();
        services = new StartupServices
        {
            gameInit = () =>
            {
                gameInitCalls++;
                return Task.FromResult(new GameInit { result = true, datetime_vop = serverRelease });
            },
            existUserWithUID = account =>
            {
                checkedAccounts.Add(account.id_user);
                return Task.FromResult(existUserAnswer(account));
            },
            legacyToSTime = () => LegacyData.storedToSTime,
            utcNowSeconds = () => clock,
            firebase = () => firebase,
            appsFlyer = () => appsFlyer,
            appsFlyerId = () => "1700000000000-1234567",
            push = () => push,
            allowPushNotifications = pushAllowed.Add,
            connectPushToSite = () => pushConnections++,
            registerFeatureRoutes = () => featureRouteRegistrations++,
            registerReviewRoute = () => reviewRouteRegistrations++,
            registerAttributionRoute = () => attributionRouteRegistrations++,
            adsManager = () => ads,
            registerAdsRoutes = () => adsRouteRegistrations++,
        };
    }

    public FrameHarness harness { get; }

    public ScriptedInput input { get; }

    public UIRoot root { get; }

    public LogCapture log { get; }

    public StartupServices services { get; }

    public SplashScreen? splash { get; private set; }

    /// <summary>The release time the fake site's init call answers.</summary>
    public long serverRelease = releaseTime;

    /// <summary>The device clock of the accept button.</summary>
    public long clock = releaseTime + 3600;

    /// <summary>The fake site's answer to the account check; by default it confirms the account.</summary>
    public Func<Account, LoginResponse> existUserAnswer = account => new LoginResponse
    {
        result = true,
        id_user = account.id_user,
        name = account.name,
        lang = account.lang,
    };

    public FakeService firebase { get; } = new();

    public FakeService appsFlyer { get; } = new();

    public FakeService push { get; } = new();

    /// <summary>The ads manager over a module that reports a successful start at once.</summary>
    public AdsManager ads { get; } = new(new BriskWrapper.Tests.Ads.FakeAdsModule { reportOnInit = (true, null) });

    public List<bool> pushAllowed { get; } = new();

    public List<long> checkedAccounts { get; } = new();

    public int gameInitCalls;
    public int pushConnections;
    public int featureRouteRegistrations;
    public int reviewRouteRegistrations;
    public int attributionRouteRegistrations;
    public int adsRouteRegistrations;
    public int quits;

    public ScreenType? currentType => ScreenManager.currentScreen?.screenType;

    /// <summary>Stores a consent record accepted at the given time, as an earlier run would have.</summary>
    public static void StoreConsent(long tosReleaseTime)
    {
        Consent.GiveConsent(false, false, tosReleaseTime, false);
        Consent.Forget(); // the run reads it from the file
    }

    /// <summary>Stores an account of the site, optionally the active one, with the client's own switches.</summary>
    public static Account StoreAccount(long id, string name, bool active, string lang = "en", bool notification = true)
    {
        var account = Accounts.AddOrUpdate(new LoginResponse { result = true, id_user = id, name = name, lang = lang }, true, notification, "uuid-" + id);
        if (active)
        {
            Accounts.SetAccountActive(account.index, true);
        }
        Accounts.SaveToStorage(account);
        return account;
    }

    /// <summary>Writes the previous client's preferences with its terms acceptance time.</summary>
    public void StoreLegacyAcceptance(long time)
    {
        var folder = Path.Combine(_folder.path, SharedPrefs.folderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, LegacyData.prefsFile + ".xml"),
            $"<?xml version='1.0' encoding='utf-8' standalone='yes' ?>\n<map>\n    <long name=\"confirmed_vop_time\" value=\"{time}\" />\n</map>\n");
        SharedPreferences.Reset();
    }

    /// <summary>Creates the splash screen from its template and starts the run with it as the initial screen.</summary>
    public SplashScreen Start()
    {
        Accounts.Forget();
        Consent.Forget();
        var created = SplashTemplate.Create(services);
        splash = created;
        harness.OnMain(() => ScreenManager.Create(root, created));
        return created;
    }

    /// <summary>A new run on the same device: the old screens and dialogs go, a new manager starts with a new splash.</summary>
    public SplashScreen Restart()
    {
        ScreenManager.instance?.Destroy(immediate: true);
        foreach (var child in root.dialogs.children.ToArray())
        {
            child.Destroy(immediate: true);
        }
        firebase.inits.Clear();
        appsFlyer.inits.Clear();
        push.inits.Clear();
        return Start();
    }

    /// <summary>Runs frames until the condition holds (at most about a minute of frames).</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 4000) => harness.RunUntil(condition, maxFrames, frameMillis: 0);

    /// <summary>Runs frames until the splash has handed over to the next screen.</summary>
    public void RunToNextScreen() => RunUntil(() => splash!.nextSceneInitialized || splash.startup is { IsFaulted: true });

    public void Step(int frames = 1) => harness.Step(frames);

    /// <summary>Clicks a widget through hit testing, as the mouse does, in the next frame.</summary>
    public void Click(Widget widget)
    {
        root.Layout();
        input.Click(widget.center);
        Step();
    }

    public void PressBack()
    {
        input.Key(KeyboardKey.Escape);
        Step();
    }

    public void Dispose()
    {
        log.Dispose();
        ScreenManager.instance?.Destroy(immediate: true);
        foreach (var layer in new Widget[] { root.screens, root.dialogs, root.overlays })
        {
            foreach (var child in layer.children.ToArray())
            {
                child.Destroy(immediate: true);
            }
        }
        BackButtonController.instance.Dispose();
        AudioPlayer.existing?.Destroy();
        foreach (var type in _successors)
        {
            Templates.Unregister(type.ToString());
        }
        CoreTemplates.RegisterAll();
        BriskWrapperCore.Application.quit = _previousQuit;
        root.Dispose();
        harness.Dispose();
        TestRun.Fresh();
        _folder.Dispose();
    }
}
