using System.Diagnostics;
using System.Globalization;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;
using BriskWrapper.Platform.UI;
using BriskWrapper.Site;
using BriskWrapperCore;
using Modules.Localization;

namespace BriskWrapper.Bench.Shell;

/// <summary>
/// The game screen in the window on a demo site of its own, signed in as the demo coach, with a
/// dialog over it once the page is shown: `shell-demo [--dialog connection|dialog|bar|none]
/// [--seconds N] [--lang en|cs|de]`. Prints how long the game screen took from its creation to
/// the first page shown. The window closes after the given seconds.
/// </summary>
public sealed class ShellDemoCommand : IBenchCommand
{
    public string name => "shell-demo";

    public string description => "Game screen on the demo site in the window, with a dialog over it";

    public async Task<int> Run(string[] args)
    {
        var dialog = Option(args, "--dialog") ?? "connection";
        var seconds = double.Parse(Option(args, "--seconds") ?? "15", CultureInfo.InvariantCulture);
        var language = Option(args, "--lang") ?? "en";
        var folder = Path.Combine(Path.GetTempPath(), "briskwrapper-shell-demo");
        DataDirectory.path = Path.Combine(folder, "data");
        var options = DemoSiteOptions.LoadDefaults();
        options.port = 0;
        options.dataFolder = Path.Combine(folder, "site");
        await using var site = await DemoSite.StartAsync(options);
        SettingsStore.Set(nameof(URLSettings), new URLSettings { releasePrefix = "http://www", domain = "briskfield.localhost:" + site.port });
        await SignIn(site.gameURL);

        var elapsed = 0.0;
        var exitCode = 0;
        AudioDevice.enabled = false; // a showcase stays quiet
        AppHost.background = Theme.background;
        AppHost.Run("BriskWrapper shell demo", () =>
        {
            Fonts.Preload();
            Localization.SetLanguage(language);
            var root = new UIRoot(new RaylibInput());
            UIRoot.instance = root;
            AudioPlayer.InstallButtonSound();
            CoreTemplates.RegisterAll();
            ScreenManager.Create(root);
            FrameLoop.main.AddUpdate(() =>
            {
                elapsed += FrameLoop.main.deltaTime;
                if (elapsed > seconds)
                {
                    AppHost.Quit();
                }
            });
            _ = Show(dialog, () => exitCode = 1);
        });
        return exitCode;
    }

    private static async Task Show(string dialog, Action failed)
    {
        var clock = Stopwatch.StartNew();
        ScreenManager.ReplaceScreen(ScreenType.Game);
        if (ScreenManager.gameScreen is not { } game)
        {
            failed();
            AppHost.Quit();
            return;
        }
        await Frame.WaitUntil(() => !game.webView.loadingVisible && game.webView.currentURL.Length > 0);
        Console.WriteLine($"shell-demo: game screen created to first page shown: {clock.ElapsedMilliseconds} ms");
        // A moment for the page's frames to reach the window before the dialog covers it.
        var until = clock.Elapsed + TimeSpan.FromSeconds(1.5);
        await Frame.WaitUntil(() => clock.Elapsed > until);
        switch (dialog)
        {
            case "connection":
                ConnectionLost.Show(null, null);
                break;
            case "dialog":
                _ = Dialog.Show("Leave the match and go back to your club?", "Leave", "Stay");
                break;
            case "bar":
                _ = LoadingBar.ShowBar(Task.Delay(TimeSpan.FromMinutes(1)), "Loading the video...");
                break;
        }
    }

    /// <summary>Signs the demo coach in through the process jar, as the client's API calls do.</summary>
    private static async Task SignIn(string gameURL)
    {
        using var client = new HttpClient(new CookieJarHandler(Cookies.cookies)
        {
            InnerHandler = new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false, ConnectCallback = LoopbackConnect.ConnectAsync },
        });
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["email"] = DemoPlayers.coachEmail,
            ["password"] = DemoPlayers.coachPassword,
        });
        (await client.PostAsync(gameURL + "/signin", form)).EnsureSuccessStatusCode();
    }

    private static string? Option(string[] args, string option)
    {
        var index = Array.IndexOf(args, option);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }
}
