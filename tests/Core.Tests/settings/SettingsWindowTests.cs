/*
 * Runs the settings route end to end against a demo site, in one long test whose steps build on
 * each other. WindowClient swaps process-wide parts such as the frame loop, the cookie jar, the
 * web view factory and the UI root for its own, and its Dispose takes them out again. The loop
 * advances only when the test draws a frame, so waiting goes through Until, Await or Frames and
 * not through blocking calls. The client is disposed when the test method ends, before
 * DisposeAsync stops the site and removes the folder.
 */
using System.Diagnostics;
using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Site;
using BriskWrapper.Tests.Features;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Modules.Localization;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Settings;

/// <summary>
/// The whole way through a real window (under Xvfb), the real browser and the demo site: the web
/// game opens the native settings, music goes off, the language becomes Czech and the native texts
/// follow, and closing brings the game back with its home page reloaded in the new language.
/// </summary>
[Collection(InGameFeatures.Name)]
public sealed class SettingsWindowTests : IAsyncLifetime
{
    /// <summary>
    /// The limit applies to each single wait, since Until starts its own clock, and not to the test
    /// as a whole.
    /// </summary>
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Read while the test object is built, before the client starts a run in its own folder, so
    /// DisposeAsync can put the earlier path back.
    /// </summary>
    private readonly string _previousData = DataDirectory.path;
    private readonly SiteFixture _siteFixture = new();

    /// <summary>Where the test leaves its picture of the settings screen.</summary>
    public static string screenshotPath => Path.Combine(Path.GetTempPath(), "briskwrapper-settings-cs.png");

    public async Task InitializeAsync()
    {
        await _siteFixture.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        await _siteFixture.DisposeAsync();
        // The path is restored before the folder is disposed, so DataDirectory does not go on
        // naming a temporary folder that is gone.
        DataDirectory.path = _previousData;
        _folder.Dispose();
    }

    [Fact]
    public void Settings_from_the_web_game_music_off_Czech_and_back_to_a_reloaded_home_page()
    {
        Environment.GetEnvironmentVariable("DISPLAY").ShouldNotBeNullOrEmpty("the window tests need an X display (scripts/test.sh starts Xvfb)");
        using var client = new WindowClient(_siteFixture.handle, _folder.path);
        var game = client.game;

        var account = client.SignInAsCoach();
        account.music.ShouldBeTrue();
        ScreenManager.ReplaceScreen(ScreenType.Game);
        var view = client.view.ShouldNotBeNull();
        client.Until(() => client.log.Contains("LOADED for " + game) && !view.loadingVisible);
        // This is the baseline for the last page check: the same page must read "en" now and "cs"
        // after the reload.
        PageLanguage(client, view).ShouldBe("en");

        // The web game's settings tile loads its settings page, whose load opens the native screen.
        client.Evaluate(view, "document.querySelector('[data-action=settings]').click()");
        client.Until(() => ScreenManager.currentScreen is SettingsScreen);
        var screen = (SettingsScreen)ScreenManager.currentScreen!;
        client.Until(() => view.visibility == WebViewVisibility.Invisible);
        screen.id_userText!.text.ShouldBe(account.id_user.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Both labels are kept across the language change, so the Czech texts prove that the
        // existing widgets were updated and not replaced.
        var title = client.root.FindByName<Label>("TitleText").ShouldNotBeNull();
        var musicText = client.root.FindByName<Label>("musicToggleText").ShouldNotBeNull();
        (title.text, musicText.text).ShouldBe(("Settings", "Music"));

        client.Click(screen.musicToggle!);
        screen.musicToggle!.isOn.ShouldBeFalse();
        account.music.ShouldBeFalse();
        AudioPlayer.audioEnabled.ShouldBeFalse();

        client.Click(screen.languageDropdown!);
        client.Click(screen.languageDropdown!.rows.Single(r => r.name == "Čeština"));
        // serverTasks is also zero when no request has begun, so the language code is checked with
        // it to be sure the change went through.
        client.Until(() => screen.serverTasks == 0 && Localization.currentLanguage?.code == "cs");
        client.Frames(20);
        (title.text, musicText.text).ShouldBe(("Nastavení", "Hudba"));
        client.root.FindByName<Label>("id_userText")!.text.ShouldBe(screen.id_userText.text);
        account.lang.ShouldBe("cs");
        // Looks at the site's own player record, because the account checked just before is only
        // the client's copy.
        _siteFixture.handle.site.players.Find(account.id_user)!.lang.ShouldBe("cs");
        client.Screenshot(screenshotPath);

        // The home page was loaded earlier in this test, so finding its log line would prove
        // nothing. Counting first means that with one line before closing, the wait ends only at
        // the second.
        var loadsBefore = client.log.Texts().Count(l => l == "Loaded: " + game + "/");
        client.Click(client.root.FindByName("CloseButton")!);
        client.Until(() => ScreenManager.currentScreen is GameScreen);
        client.Until(() => client.log.Texts().Count(l => l == "Loaded: " + game + "/") > loadsBefore && !view.loadingVisible);
        view.visibility.ShouldBe(WebViewVisibility.Visible);
        view.currentURL.ShouldBe(game + "/");
        PageLanguage(client, view).ShouldBe("cs", "the reloaded home page shows the new language");
        screen.isDestroyed.ShouldBeTrue();
        AudioPlayer.audioEnabled.ShouldBeFalse("music stays off in the game");
    }

    /// <summary>
    /// Evaluate hands the script's value back as JSON, so the language arrives in quotes and is
    /// decoded here, with JSON null becoming an empty string.
    /// </summary>
    private static string PageLanguage(WindowClient client, ChromiumWebView view) =>
        JsonSerializer.Deserialize<string>(client.Evaluate(view, "document.documentElement.lang")) ?? "";

    /// <summary>The client in a real window: its own frame loop drawn each frame, the UI root on the window's input, the shell's templates, the real browser.</summary>
    private sealed class WindowClient : IDisposable
    {
        private readonly FrameLoop _loop = new();
        /// <summary>
        /// Field initialisers run before the constructor body, so these three fields hold the loop,
        /// factory and cookie jar from before the body replaces them.
        /// </summary>
        private readonly FrameLoop _previousLoop = FrameLoop.main;
        private readonly Func<IWebView> _previousFactory = GameScreen.webViewFactory;
        private readonly CookieJar _previousJar = Cookies.cookies;
        private readonly RaylibInput _input;
        private readonly ScreenManager _manager;

        public WindowClient(DemoSiteHandle site, string folder)
        {
            game = site.gameURL;
            // The new run comes first, so that the consent and URL settings stored below belong to
            // it.
            TestRun.Fresh(Path.Combine(folder, "device"));
            Consent.GiveConsent(false, false, 1_740_000_000, false);
            Cookies.cookies = new CookieJar();
            urls = new URLSettings { releasePrefix = "http://www", domain = "briskfield.localhost:" + site.port };
            SettingsStore.Set(nameof(URLSettings), urls);
            ServerApi.createHandler = HttpStack.CreateHandler;

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // the window library's failure to open the display must show
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            // The process id keeps window titles apart when several test processes run at once.
            AppHost.OpenWindow(540, 960, "settings-window-test-" + Environment.ProcessId);
            // Raylib treats Escape as a request to close the window by default, and this takes
            // that meaning away.
            Raylib.SetExitKey(KeyboardKey.Null);
            FrameLoop.main = _loop;
            _loop.context.BindToCurrentThread();
            // From here on, awaits begun on this thread post their continuations to the loop's
            // context, so they depend on frames being run.
            SynchronizationContext.SetSynchronizationContext(_loop.context);
            _input = new RaylibInput();
            root = new UIRoot(_input, _loop);
            UIRoot.instance = root;
            BackButtonController.instance.Dispose();
            // These are two separate flags: the device stays off for the whole test, while
            // audioEnabled starts on so that the music switch can be seen turning it off.
            AudioDevice.enabled = false;
            AudioPlayer.existing?.Destroy();
            AudioPlayer.audioEnabled = true;
            Localization.SetLanguage("en");
            CoreTemplates.RegisterAll();
            // The factory also stores the browser in view, which is therefore null until a game
            // screen has asked for one.
            GameScreen.webViewFactory = () => view = new ChromiumWebView(new ChromiumOptions { runsFolder = Path.Combine(folder, "webview") });
            SettingsURLParser.Initialize();
            // Created last, when the root, the templates, the web view factory and the settings
            // route are in place for the screens it shows.
            _manager = ScreenManager.Create(root);
        }

        public string game { get; }

        public URLSettings urls { get; }

        public UIRoot root { get; }

        public ChromiumWebView? view { get; private set; }

        public LogCapture log { get; } = new();

        public Account SignInAsCoach()
        {
            var answer = Await(ServerApi.LoginWithPassword(DemoPlayers.coachEmail, DemoPlayers.coachPassword, UUID.uuid, Consent.consent));
            answer.result.ShouldBeTrue();
            var account = Accounts.AddOrUpdate(answer, music: true, notification: true, UUID.uuid);
            // Storing the account is a separate step from making it active, and the settings
            // screen shows the active one.
            account.active = true;
            return account;
        }

        /// <summary>Clicks through hit testing, as the mouse does, then lets a few frames pass.</summary>
        public void Click(Widget widget)
        {
            root.Click(widget).ShouldBeTrue(widget.name + " can be reached");
            Frames(3);
        }

        public string Evaluate(ChromiumWebView web, string script) => Await(web.Evaluate(script));

        /// <summary>
        /// Draws frames until the task ends, since blocking this thread would stop the loop that
        /// its continuations may need. GetResult then rethrows a failure as the original exception,
        /// not wrapped in an AggregateException.
        /// </summary>
        public T Await<T>(Task<T> task)
        {
            Until(() => task.IsCompleted);
            return task.GetAwaiter().GetResult();
        }

        /// <summary>
        /// The condition is tested before a frame is drawn, so one that already holds costs no
        /// frame. On timeout the message carries the last eight log lines.
        /// </summary>
        public void Until(Func<bool> condition)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                clock.Elapsed.ShouldBeLessThan(_patience, "waiting in vain; last lines: " + string.Join(" | ", log.Texts().TakeLast(8)));
                Frame();
            }
        }

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                Frame();
            }
        }

        /// <summary>The window's next frame as drawn, written to a PNG file.</summary>
        public void Screenshot(string path)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(AppHost.background);
            _loop.RunFrame();
            // Raylib collects draw calls in a batch, so the batch is flushed before the pixels are
            // read, and both happen before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                ((bool)Raylib.ExportImage(image, path)).ShouldBeTrue();
            }
            finally
            {
                // The image lives in unmanaged memory, so it is released even when the export
                // check throws.
                Raylib.UnloadImage(image);
            }
        }

        public void Dispose()
        {
            log.Dispose();
            _manager.Destroy(immediate: true);
            ScreenManager.instance?.Destroy(immediate: true);
            foreach (var layer in new Widget[] { root.dialogs, root.overlays })
            {
                // ToArray takes a copy because destroying a child can change the list being
                // walked.
                foreach (var child in layer.children.ToArray())
                {
                    child.Destroy(immediate: true);
                }
            }
            // These frames must come while the root, the loop and the window still exist, as all
            // three are taken down or replaced below.
            Frames(2);
            BackButtonController.instance.Dispose();
            AudioPlayer.existing?.Destroy();
            AudioPlayer.audioEnabled = true;
            Localization.SetLanguage("en");
            GameScreen.webViewFactory = _previousFactory;
            Cookies.cookies = _previousJar;
            root.Dispose();
            UIRoot.instance = null;
            _input.Dispose();
            Raylib.CloseWindow();
            FrameLoop.main = _previousLoop;
            SynchronizationContext.SetSynchronizationContext(null);
            // Removes the entry stored by the constructor under the same key, so later tests do
            // not get this site's port.
            SettingsStore.Forget(nameof(URLSettings));
            TestRun.Fresh();
        }

        private void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(AppHost.background);
            _loop.RunFrame();
            Raylib.EndDrawing();
        }
    }
}
