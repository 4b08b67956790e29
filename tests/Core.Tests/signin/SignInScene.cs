using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.Platform.Sdk.SignIn;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Tests.Features;
using BriskWrapper.Tests.Shell;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Modules.Localization;
using Shouldly;
using Xunit;
using UIButton = BriskWrapper.Platform.UI.PushButton;

namespace BriskWrapper.Tests.SignIn;

/// <summary>Sign-in tests start runs of their own and share the window root: one at a time, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SignInCollection
{
    public const string Name = "sign-in";
}

/// <summary>
/// The client on a fresh device with a window of its own, in a new run that ends with the scene:
/// an empty data directory with a consent record, the templates, a screen manager and a UI root on scripted input over a stepped frame
/// loop, a game screen on a fake web view, scripted social sign-ins, and the API client talking to
/// a <see cref="ScriptedServer"/> (or to a demo site, see <see cref="PointAt"/>).
/// </summary>
public sealed class SignInScene : IDisposable
{
    public const long acceptedTerms = 1_740_000_000;
    public const string scriptedGameURL = "http://www.briskfield.localhost:5999";

    private readonly TempFolder? _folder;
    private readonly Func<IWebView> _previousFactory = GameScreen.webViewFactory;

    /// <summary>
    /// A fresh device, or with <paramref name="dataPath"/> the device whose data lies there (a new
    /// start of the client on it: the stores are read again from its files). <paramref name="site"/>
    /// replaces the scripted server; <paramref name="initialScreen"/> is the screen the run starts with.
    /// </summary>
    public SignInScene(Func<IWebView>? webViews = null, string? dataPath = null,
        (URLSettings urls, Func<BriskWrapper.Platform.Http.CookieJar, HttpMessageHandler> handler)? site = null,
        Func<Screen>? initialScreen = null)
    {
        if (dataPath is null)
        {
            _folder = new TempFolder();
        }
        this.dataPath = dataPath ?? _folder!.path;
        TestRun.Fresh(this.dataPath);
        log = new LogCapture();
        if (Consent.consent is null)
        {
            Consent.GiveConsent(false, false, acceptedTerms, false);
        }
        Localization.SetLanguage("en");
        ScriptSocial();
        AudioDevice.enabled = false;
        GameScreen.webViewFactory = webViews ?? (() => webView = new FakeWebView());
        if (site is { } real)
        {
            PointAt(real.urls, real.handler);
        }
        else
        {
            PointAt(new URLSettings { releasePrefix = "http://www", domain = "briskfield.localhost:5999" }, _ => server);
        }
        harness = new FrameHarness();
        input = new ScriptedInput();
        root = new UIRoot(input, harness.loop);
        UIRoot.instance = root;
        CoreTemplates.RegisterAll();
        harness.OnMain(() => manager = ScreenManager.Create(root, initialScreen?.Invoke()));
    }

    public FrameHarness harness { get; }

    /// <summary>The device's data directory.</summary>
    public string dataPath { get; }

    public ScriptedInput input { get; }

    public UIRoot root { get; }

    public ScreenManager manager { get; private set; } = null!;

    public ScriptedServer server { get; } = new();

    public LogCapture log { get; }

    /// <summary>The fake web view of the game screen, once the game screen exists.</summary>
    public FakeWebView? webView { get; private set; }

    public URLSettings urls { get; private set; } = null!;

    public Screen? current => ScreenManager.currentScreen;

    /// <summary>
    /// The API client and the game screen use these addresses and this handler chain from now on;
    /// the run reads the game address once, so other addresses take hold only before its first request.
    /// </summary>
    public void PointAt(URLSettings settings, Func<BriskWrapper.Platform.Http.CookieJar, HttpMessageHandler> handler)
    {
        urls = settings;
        SettingsStore.Set(nameof(URLSettings), settings);
        ServerApi.createHandler = handler;
        ServerApi.ResetClient();
        ServerApi.client.retryDelay = 0;
    }

    /// <summary>The simulated Facebook and Google sign-ins answer at once with these outcomes, in order.</summary>
    public static void ScriptSocial(params string[] outcomes) => ScriptSocial("sign-in-tests", false, outcomes);

    /// <summary>As <see cref="ScriptSocial(string[])"/>, with the key that signs the tokens and whether the Facebook start fails.</summary>
    public static void ScriptSocial(string signingKey, bool facebookInitFails, params string[] outcomes) =>
        SettingsStore.Set(nameof(SignInSimulation), new SignInSimulation
        {
            signingKey = signingKey,
            facebookInitFails = facebookInitFails,
            delaySeconds = 0,
            facebookIdentities = [new TestIdentity { id = "fb-1", name = "Fiona Banks", email = "fiona@briskfield.test" }],
            googleIdentities = [new TestIdentity { id = "g-1", name = "Gustav Olsen", email = "gustav@briskfield.test" }],
            script = outcomes.ToList(),
        });

    /// <summary>Shows a screen through the screen manager and runs a frame so it has started and been laid out.</summary>
    public T Show<T>(ScreenType type) where T : Screen
    {
        harness.OnMain(() => ScreenManager.ReplaceScreen(type));
        Step();
        return current.ShouldBeOfType<T>();
    }

    public void Step(int frames = 1) => harness.Step(frames);

    /// <summary>Runs frames until the condition holds (real I/O may be involved).</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 5000) => harness.RunUntil(condition, maxFrames, frameMillis: 2);

    public void Run(Func<Task> body) => harness.Run(body, maxFrames: 5000, frameMillis: 2);

    /// <summary>Clicks the widget of that name the way the mouse does, then runs the frame that delivers it.</summary>
    public void Click(string widgetName, Widget? within = null)
    {
        root.Layout();
        var widget = (within ?? (Widget?)current)?.FindByName(widgetName) ?? root.FindByName(widgetName);
        widget.ShouldNotBeNull($"no widget named {widgetName}");
        widget.activeInHierarchy.ShouldBeTrue($"{widgetName} is not shown");
        input.Click(widget.center);
        Step();
    }

    public void Type(string fieldName, string text)
    {
        Click(fieldName);
        input.Type(text);
        Step();
    }

    /// <summary>The dialogs on screen, oldest first.</summary>
    public IReadOnlyList<AbstractDialog> dialogs =>
        root.dialogs.children.OfType<AbstractDialog>().Where(d => !d.isDestroyed && d.activeInHierarchy).ToList();

    public AbstractDialog? dialog => dialogs.LastOrDefault();

    /// <summary>Presses a button of the newest dialog: "FirstButton" or "SecondButton".</summary>
    public void Answer(string button = "FirstButton")
    {
        var open = dialog;
        open.ShouldNotBeNull("no dialog is open");
        Click(button, open);
    }

    /// <summary>Waits for a dialog and returns its text.</summary>
    public string AwaitDialog()
    {
        RunUntil(() => dialog is not null);
        return dialog!.dialogText.text;
    }

    public void Dispose()
    {
        log.Dispose();
        harness.OnMain(() => manager.Destroy(immediate: true));
        foreach (var open in root.dialogs.children.ToArray())
        {
            open.Destroy(immediate: true);
        }
        root.Dispose();
        if (UIRoot.instance == root)
        {
            UIRoot.instance = null;
        }
        BackButtonController.instance.Dispose();
        harness.Dispose();
        GameScreen.webViewFactory = _previousFactory;
        SettingsStore.Forget(nameof(URLSettings));
        SettingsStore.Forget(nameof(SignInSimulation));
        TestRun.Fresh();
        _folder?.Dispose();
    }
}
