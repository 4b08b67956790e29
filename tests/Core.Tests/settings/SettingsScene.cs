using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.Tests.Features;
using BriskWrapper.Tests.Shell;
using BriskWrapperCore;
using Modules;
using Modules.Localization;
using Shouldly;

namespace BriskWrapper.Tests.Settings;

/// <summary>
/// The shell without a window (fake web view) over a fresh device whose API calls a
/// <see cref="ScriptedServer"/> answers, with English texts, the settings route registered and
/// the game screen shown; <see cref="Open"/> lets the web game's settings page load.
/// </summary>
public sealed class SettingsScene : IDisposable
{
    private readonly IURLOpener _previousOpener = DesktopOpener.current;

    public SettingsScene()
    {
        BriskWrapper.TestSupport.TestRun.Fresh(); // the scene's device and shell live in a run of their own
        shell = new ScreenScene();
        device = new FeatureScope(shell.harness);
        DesktopOpener.current = opener;
        PushNotificationsService.instance.AllowPushNotifications(false);
        OnMain(() => Localization.SetLanguage("en"));
        SettingsURLParser.Initialize();
        OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Game));
        game = ScreenManager.gameScreen.ShouldNotBeNull();
        view = shell.webViews.ShouldHaveSingleItem();
    }

    public ScreenScene shell { get; }

    public FeatureScope device { get; }

    public ScriptedServer server => device.server;

    public RecordingOpener opener { get; } = new();

    public GameScreen game { get; }

    public FakeWebView view { get; }

    public string homepage => device.urls.homepageURL;

    public SettingsScreen screen => (ScreenManager.currentScreen as SettingsScreen).ShouldNotBeNull();

    public IEnumerable<Widget> dialogs => shell.root.dialogs.children;

    /// <summary>A stored, active account with these settings.</summary>
    public Account SignIn(bool audio = true, bool music = true, bool notification = true, string lang = "en")
    {
        var account = Accounts.AddOrUpdate(new LoginResponse
        {
            result = true,
            id_user = 40213,
            name = "Coach Brisk",
            audio = audio ? 1 : 0,
            lang = lang,
        }, music, notification, "device-uuid");
        account.active = true;
        return account;
    }

    /// <summary>The web game's settings page finishes loading; the settings screen replaces the game.</summary>
    public SettingsScreen Open()
    {
        OnMain(() => view.FinishLoading(device.urls.gameURL + "/settings/settings"));
        shell.Step();
        return screen;
    }

    public void OnMain(Action action) => shell.harness.OnMain(action);

    public void Click(Widget widget) => shell.Click(widget);

    public void Click(string name) => Click(shell.root.FindByName(name).ShouldNotBeNull());

    /// <summary>Frames until the condition holds.</summary>
    public void Until(Func<bool> condition) => shell.harness.RunUntil(condition, maxFrames: 3000);

    /// <summary>Answers the one open no-connection dialog with its button.</summary>
    public void AnswerNoConnection()
    {
        Until(() => dialogs.OfType<ConnectionLost>().Any());
        Click(dialogs.OfType<ConnectionLost>().Single().firstButton);
    }

    public void Dispose()
    {
        OnMain(() => Localization.SetLanguage("en"));
        DesktopOpener.current = _previousOpener;
        PushNotificationsService.instance.AllowPushNotifications(false);
        shell.Dispose();
        device.Dispose();
    }
}
