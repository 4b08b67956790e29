/*
 * Starts a demo site, points the process-wide settings and data folder at it, and then lets
 * AppHost.Run build the UI in a start-up callback. The callback's last step launches Start, which
 * signs in, opens the game screen and sends it to the settings address. Both halves use one
 * URLSettings object, built from the running site's port, so the site has to start first.
 */
using System.Globalization;
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Site;
using BriskWrapperCore;
using Modules;
using Modules.Localization;

namespace BriskWrapper.Bench.InGame;

/// <summary>
/// Opens the window over an in-process demo site, signed in as the demo coach, loads the web
/// game and then its settings page, which opens the native settings screen, for a look, a
/// screenshot or a try of every switch: `settings-demo [--lang en|cs|de] [--seconds N]`. Closing
/// the settings goes back to the web game; the window closes after N seconds (default 60).
/// </summary>
public sealed class SettingsDemoCommand : IBenchCommand
{
    public string name => "settings-demo";

    public string description => "Shows the native settings screen over the demo site's web game";

    public async Task<int> Run(string[] args)
    {
        var language = Option(args, "--lang") ?? "en";
        // The invariant culture reads "2.5" alike on every machine; text that is not a number
        // throws here, before the site starts.
        var seconds = double.Parse(Option(args, "--seconds") ?? "60", CultureInfo.InvariantCulture);
        var folder = Path.Combine(Path.GetTempPath(), "briskwrapper-settings-demo");
        var options = DemoSiteOptions.LoadDefaults();
        // Port 0 leaves the choice of a free port to the system, so the domain below takes its
        // port from the started site.
        options.port = 0;
        options.dataFolder = Path.Combine(folder, "site");
        await using var site = await DemoSite.StartAsync(options);
        DataDirectory.path = Path.Combine(folder, "device");
        var urls = new URLSettings { releasePrefix = "http://www", domain = "briskfield.localhost:" + site.port };
        SettingsStore.Set(nameof(URLSettings), urls);
        Consent.GiveConsent(false, false, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), false);
        AudioDevice.enabled = false;
        AppHost.background = Theme.background;
        var elapsed = 0.0;
        AppHost.Run("BriskWrapper settings demo", () =>
        {
            FrameLoop.main.AddUpdate(() =>
            {
                // Sums frame times from the first update, so sign-in and page loading count
                // towards the limit too.
                elapsed += FrameLoop.main.deltaTime;
                if (elapsed > seconds)
                {
                    AppHost.Quit();
                }
            });
            Fonts.Preload();
            Localization.SetLanguage(language);
            var root = new UIRoot(new BriskWrapper.Platform.UI.RaylibInput());
            UIRoot.instance = root;
            AudioPlayer.InstallButtonSound();
            CoreTemplates.RegisterAll();
            // Set before Start can open the game screen, whose web view this factory supplies.
            GameScreen.webViewFactory = () => new ChromiumWebView(new ChromiumOptions { runsFolder = Path.Combine(folder, "webview") });
            SettingsURLParser.Initialize();
            ScreenManager.Create(root);
            // The task is not awaited, so Start has to catch and report its own exceptions.
            _ = Start(urls);
        });
        return 0;
    }

    private static async Task Start(URLSettings urls)
    {
        try
        {
            var answer = await ServerApi.LoginWithPassword(DemoPlayers.coachEmail, DemoPlayers.coachPassword, UUID.uuid, Consent.consent);
            var account = Accounts.AddOrUpdate(answer, music: true, notification: true, UUID.uuid);
            account.active = true;
            ScreenManager.ReplaceScreen(ScreenType.Game);
            var game = ScreenManager.gameScreen!;
            // A hidden loading cover is not enough: the address must also begin with the game URL
            // before the settings page is requested.
            await Frame.WaitUntil(() => !game.webView.loadingVisible && game.webView.currentURL.StartsWith(urls.gameURL, StringComparison.Ordinal));
            game.LoadURL(urls.gameURL + "/" + urls.openSettingsPattern, playLoadingTheme: false, showLoading: false);
        }
        catch (Exception e)
        {
            Log.Error("Settings demo: could not start: " + e);
            AppHost.Quit();
        }
    }

    private static string? Option(string[] args, string option)
    {
        // For `--lang cs` this returns "cs"; a missing option, or one with nothing after it, gives
        // null and the caller's default applies.
        var at = Array.IndexOf(args, option);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
