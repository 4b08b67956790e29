using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Site;
using BriskWrapper.Tests.Startup;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.SignIn;

/// <summary>
/// The client against the demo site with the real browser in its game screen, driven through
/// its native widgets: a guest, a logout from the game page, a password sign-in as a second
/// player, the switch back from the accounts list, and a new start of the client on the same device.
/// </summary>
[Collection(SignInCollection.Name)]
public sealed class SignInEndToEndTests : IAsyncLifetime
{
    /// <summary>How long one step may wait on the browser or the site: generous, as a loaded machine is slow.</summary>
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();
    private readonly SiteFixture _siteFixture = new();

    public async Task InitializeAsync()
    {
        await _siteFixture.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        await _siteFixture.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public void A_guest_logs_out_signs_in_as_a_second_player_switches_back_and_finds_the_game_again_after_a_restart()
    {
        var device = Path.Combine(_folder.path, "device");
        Directory.CreateDirectory(device);
        var views = new List<ChromiumWebView>();
        Func<IWebView> browsers = () =>
        {
            var view = new ChromiumWebView(new ChromiumOptions { runsFolder = Path.Combine(_folder.path, "webview-" + views.Count) });
            views.Add(view);
            return view;
        };
        var site = (new URLSettings { releasePrefix = "http://www", domain = "briskfield.localhost:" + _siteFixture.handle.port },
            (Func<CookieJar, HttpMessageHandler>)HttpStack.CreateHandler);
        long guestId;
        string guestName;

        using (var scene = new SignInScene(browsers, device, site))
        {
            // The game page's own logout ends on a hooked address that runs the native logout.
            LogoutURLParser.Initialize();
            scene.Show<WelcomeScreen>(ScreenType.Welcome);

            scene.Click("PlayAsGuestButton");
            scene.harness.RunUntil(() => scene.current is GameScreen, _ceiling, "the game screen");
            var guest = Accounts.activeAccount.ShouldNotBeNull();
            guest.name.ShouldNotBeNull().ShouldStartWith("Guest ");
            (guestId, guestName) = (guest.id_user, guest.name);
            var view = views.ShouldHaveSingleItem();
            WaitForPlayer(scene, view, guestName);

            LogOutFromThePage(scene, view);
            Accounts.list.Select(a => a.id_user).ShouldBe([guestId]);
            Accounts.activeAccount.ShouldNotBeNull().id_user.ShouldBe(guestId, "logging out changes no stored account");

            scene.Click("DifferentAccountButton");
            scene.current.ShouldBeOfType<LoginScreen>();
            scene.Type("emailText", DemoPlayers.scoutEmail);
            scene.Type("passwordText", DemoPlayers.scoutPassword);
            scene.Click("LoginButton");
            scene.harness.RunUntil(() => scene.current is GameScreen, _ceiling, "the game screen");
            WaitForPlayer(scene, view, "Jitka Skautová");
            Accounts.activeAccount.ShouldNotBeNull().email.ShouldBe(DemoPlayers.scoutEmail);
            Accounts.count.ShouldBe(2);

            LogOutFromThePage(scene, view);
            var accounts = scene.current.ShouldBeOfType<AccountsScreen>();
            var guestRow = accounts.entries.Single(e => e.account!.id_user == guestId);
            guestRow.usernameText!.text.ShouldBe(guestName);
            scene.Click("PlayButton", guestRow);
            scene.harness.RunUntil(() => scene.current is GameScreen, _ceiling, "the game screen");
            WaitForPlayer(scene, view, guestName);
            Accounts.activeAccount.ShouldNotBeNull().id_user.ShouldBe(guestId);
            views.Count.ShouldBe(1, "the game screen and its browser live for the whole run");
        }

        // A new start on the same device: the splash checks the stored active account with the site.
        var startup = new StartupServices
        {
            firebase = () => new FakeService(),
            appsFlyer = () => new FakeService(),
            push = () => new FakeService(),
            allowPushNotifications = _ => { },
            connectPushToSite = () => { },
            registerFeatureRoutes = () => { },
            registerReviewRoute = () => { },
            registerAttributionRoute = () => { },
        };
        using (var scene = new SignInScene(browsers, device, site, () => SplashTemplate.Create(startup)))
        {
            Cookies.cookies.count.ShouldBe(0, "a new process starts with an empty jar");
            scene.harness.RunUntil(() => scene.current is GameScreen, _ceiling, "the game screen");
            views.Count.ShouldBe(2);
            WaitForPlayer(scene, views[1], guestName);
            Accounts.activeAccount.ShouldNotBeNull().id_user.ShouldBe(guestId);
            Accounts.count.ShouldBe(2);
        }
    }

    /// <summary>Presses the game page's logout; the page ends on the hooked address and the native logout shows the accounts.</summary>
    private static void LogOutFromThePage(SignInScene scene, ChromiumWebView view)
    {
        Evaluate(scene, view, "document.querySelector('[data-action=logout]').click()");
        scene.harness.RunUntil(() => scene.current is AccountsScreen, _ceiling, "the accounts screen");
        scene.Step();
        Cookies.cookies.count.ShouldBe(0);
    }

    /// <summary>Waits until the game page shown is signed in as that player (the name on the page).</summary>
    private static void WaitForPlayer(SignInScene scene, ChromiumWebView view, string name)
    {
        var shown = "";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < _ceiling)
        {
            shown = JsonSerializer.Deserialize<string>(Evaluate(scene, view,
                "document.querySelector('[data-testid=player-name]')?.textContent ?? ''")) ?? "";
            if (shown == name && !view.loadingVisible)
            {
                return;
            }
            scene.Step(10);
            Thread.Sleep(20);
        }
        shown.ShouldBe(name, "the game page shows the signed-in player");
        view.loadingVisible.ShouldBeFalse("the game page of the signed-in player is shown without the loading overlay");
    }

    private static string Evaluate(SignInScene scene, ChromiumWebView view, string script)
    {
        return scene.harness.Run(() => view.Evaluate(script), _ceiling, "the page's answer to a script");
    }
}
