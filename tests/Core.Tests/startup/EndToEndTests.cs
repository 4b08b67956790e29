/*
 * Runs the whole client in a real window against a demo site that ClientBed starts before each
 * test and disposes after it. The test body is a callback given to WindowRun.Run, which gets the
 * splash screen and awaits named conditions while the window runs; checks on process-wide state
 * such as the consent, the services and the accounts follow once the window has ended. One test
 * covers a new device up to the welcome screen. The other starts with a signed-up guest and the
 * site stopped, then brings the site back and follows the player into the game and through a push
 * message.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.Sdk.Firebase;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Site;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Shouldly;
using Xunit;
using Xunit.Abstractions;

namespace BriskWrapper.Tests.Startup;

/// <summary>
/// The client as a person starts it, in its real window under Xvfb, against the demo site on
/// 127.0.0.1, with the real services over their simulations and the real browser: the consent
/// accepted on the splash, the no-internet dialog while the site is down, and the game.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class EndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds one whole window run. The waits of the longer test add up to 40 + 30 + 40 + 60 + 60 =
    /// 230, so a step that hangs fails at its own named wait before this limit.
    /// </summary>
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(300);

    private readonly ITestOutputHelper _output;
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs, so tests can use
    /// it without a null check.
    /// </summary>
    private ClientBed _bed = null!;

    public EndToEndTests(ITestOutputHelper output) => _output = output;

    private string gameURL => _bed.gameURL;

    public async Task InitializeAsync() => _bed = await ClientBed.StartAsync();

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    [Fact]
    public void A_first_start_shows_the_consent_panel_and_goes_on_to_the_welcome_screen_once_accepted()
    {
        WindowRun.Run(async splash =>
        {
            await WindowRun.WaitFor(() => splash.consentSubscreen!.visible, 30, "the consent panel");
            await WindowRun.Frames(40); // the picture behind the panel settles
            _output.WriteLine("Splash with the consent panel: " + await WindowRun.Screenshot("splash-consent"));
            var root = UIRoot.instance!;

            root.Click(splash.acceptButton!).ShouldBeTrue("the accept button is reachable");

            await WindowRun.WaitFor(() => ScreenManager.currentScreen?.screenType == ScreenType.Welcome, 30, "the welcome screen");
            splash.nextSceneInitialized.ShouldBeTrue();
            await WindowRun.Frames(5);
            _output.WriteLine("Welcome screen: " + await WindowRun.Screenshot("welcome"));
        }, _limit);

        var consent = Consent.consent.ShouldNotBeNull();
        // An acceptance older than the site's time would bring the panel back at the next start.
        consent.tosReleaseTime.ShouldBeGreaterThanOrEqualTo(_bed.site.options.datetime_vop);
        consent.trackAcrossApps.ShouldBeTrue();
        FirebaseService.instance.initialized.ShouldBeTrue();
        PushNotificationsService.instance.initialized.ShouldBeTrue();
    }

    [Fact]
    public async Task With_the_site_down_the_no_internet_dialog_waits_for_retry_and_a_signed_in_player_reaches_the_game()
    {
        // The guest has to be created while the site still answers, so this comes before the stop.
        var account = await GuestDevice.SignUp();
        await _bed.site.StopAsync();
        var messageOpened = "";
        // The router is process-wide and may already hold routes from earlier starts, so the test
        // compares the counts before and after instead of expecting exactly one.
        var routesBefore = RouteCounts();

        WindowRun.Run(async splash =>
        {
            var root = UIRoot.instance!;
            await WindowRun.WaitFor(() => root.dialogs.children.OfType<ConnectionLost>().Any(), 40, "the no-internet dialog");
            var dialog = root.dialogs.children.OfType<ConnectionLost>().Single();
            dialog.dialogText.text.ShouldBe(Modules.Localization.Localization.Translate(ConnectionLost.noInternetKey));
            await WindowRun.Frames(5);
            dialog.activeInHierarchy.ShouldBeTrue();
            _output.WriteLine("No-internet dialog: " + await WindowRun.Screenshot("no-internet"));
            splash.gameInit.ShouldBeNull("the start-up does not go on without the site");

            // The site must be back before the click, or the retry would meet the same failure and
            // the dialog would stay.
            await _bed.site.RestartAsync();
            root.Click(dialog.firstButton).ShouldBeTrue("the retry button is reachable");

            // The stored active account leads to the game screen, where a device without one gets
            // the welcome screen.
            await WindowRun.WaitFor(() => ScreenManager.currentScreen is GameScreen, 30, "the game screen");
            root.dialogs.children.OfType<ConnectionLost>().ShouldBeEmpty("the dialog closes once the call succeeded");
            var view = (ChromiumWebView)ScreenManager.gameScreen!.webView;
            await WindowRun.WaitForPage(view, gameURL, 40, "the game page on screen");
            await WindowRun.Frames(20);
            _output.WriteLine("Game screen: " + await WindowRun.Screenshot("game"));

            // Push: the site knows the device's token, and a message it sends comes back as opened.
            var push = _bed.site.handle.site.push;
            // The token reaches the site some time after the start, and QueueAsync is given the
            // tokens known at that moment; without this wait the list could be empty and nothing
            // would be sent.
            await WindowRun.WaitFor(() => push.TokensOf(account.id_user).Count > 0, 60, "the push token on the site");
            var sent = await push.QueueAsync(push.TokensOf(account.id_user), "Match day", "Kick-off in ten minutes", new Dictionary<string, string>());
            await WindowRun.WaitFor(() => push.OpensOf(sent) > 0, 60, "the push message reported back");
            // Assigned last, so a non-empty value after the run proves that the callback got to
            // its end.
            messageOpened = sent;
        }, _limit);

        messageOpened.ShouldNotBeEmpty();
        var routesAfter = RouteCounts();
        foreach (var (url, before) in routesBefore)
        {
            // An unchanged count means the start missed the route; a rise of two means it
            // registered it twice, and one visit would be handled twice.
            routesAfter[url].ShouldBe(before + 1, "the start-up registers one route for " + url);
        }
        Accounts.activeAccount.ShouldNotBeNull().id_user.ShouldBe(account.id_user);
    }

    /// <summary>How many routes of the router take each feature's URL: logout, review, attribution event, settings, data consent.</summary>
    private Dictionary<string, int> RouteCounts()
    {
        // Each address is a sample tested against the patterns: the first three against those that
        // override a navigation, the other two against those that act on a loaded page. A pattern
        // that matches a sample by accident is counted too.
        var router = URLRouter.instance;
        var hooked = new[] { gameURL + "/after-logout", gameURL + "/api/inAppReview", gameURL + "/game?appsFlyerEvent&eventName=level" };
        var loaded = new[] { gameURL + "/#/settings/settings", gameURL + "/action/agreeOOU" };
        return hooked.ToDictionary(u => u, u => router.urlOverridePatterns.Count(p => p.patternRegex.IsMatch(u)))
            .Concat(loaded.ToDictionary(u => u, u => router.urlLoadedPatterns.Count(p => p.patternRegex.IsMatch(u))))
            .ToDictionary(p => p.Key, p => p.Value);
    }
}
