/*
 * Checks how the game screen recovers when pages, the browser or the client's own calls fail. Fail
 * and Loaded play the browser's callbacks on the main thread, and the tests then step frames and
 * inspect the dialogs under the shell's root. Page failures are followed through retry, the back
 * key and a page that returns by itself, and also while another screen is current. A stopped view
 * leads to Retry or Quit, and the ad tests make the scripted server fail and recover around a
 * rewarded video.
 */
using System.Net;
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Tests.Ads;
using BriskWrapper.Tests.Shell;
using BriskWrapperCore;
using Modules.Localization;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.GameHost;

/// <summary>
/// The player always has a way on: a game page or a call of the client's own that fails for
/// lack of connection goes behind the no-internet dialog, and a web view that stopped gets the
/// dialog with Retry and Quit. Over a fake web view that plays the browser's part.
/// </summary>
[Collection(ShellScreensCollection.Name)]
public sealed class GameScreenConnectionLossTests : IDisposable
{
    private readonly AdsScene _scene = new();

    public GameScreenConnectionLossTests()
    {
        // The language is set before the scene starts, so the dialog texts and the expected
        // translations come from the same one.
        Localization.SetLanguage("en");
        _scene.Start();
    }

    public void Dispose() => _scene.Dispose();

    private ScreenScene shell => _scene.shell;

    private FakeWebView view => _scene.view;

    private GameScreen game => _scene.game;

    /// <summary>
    /// Destroyed dialogs are left out, so the asserts count only those still alive.
    /// </summary>
    private IEnumerable<Widget> dialogs => shell.root.dialogs.children.Where(d => !d.isDestroyed);

    /// <summary>
    /// A page other than the start page, so a reload of the failed page can be told from a load of
    /// the game's home.
    /// </summary>
    private string page => URLSettings.instance!.gameURL + "/club/squad";

    private void Fail(string url, string error) => _scene.OnMain(() => view.callbacks.pageFailed!(url, error));

    private void Loaded(string url) => _scene.OnMain(() => view.FinishLoading(url));

    [Theory]
    [InlineData("net::ERR_CONNECTION_REFUSED")]
    [InlineData("net::ERR_INTERNET_DISCONNECTED")]
    [InlineData("net::ERR_NAME_NOT_RESOLVED")]
    [InlineData("net::ERR_CONNECTION_TIMED_OUT")]
    public void A_page_that_fails_for_lack_of_connection_is_loaded_again_at_each_retry_until_it_arrives(string error)
    {
        // Puts a session into the jar first, so that the reload's cookie hand-over can be checked
        // further down.
        Cookies.cookies.SetCookie(new Uri(URLSettings.instance!.gameURL + "/"), "bf_session=s1; Path=/").ShouldBeTrue();
        Loaded(URLSettings.instance.gameURL);
        // The list of loads only grows, so later checks skip this many entries to see the retries
        // alone.
        var loadsBefore = view.loaded.Count;

        Fail(page, error);
        _scene.Step(2);
        var dialog = dialogs.OfType<ConnectionLost>().ShouldHaveSingleItem();
        dialog.dialogText.text.ShouldBe(Localization.Translate("no-internet"));
        dialog.firstButtonText.text.ShouldBe(Localization.Translate("btn-retry"));
        view.loadingVisible.ShouldBeTrue("the overlay hides the browser's error page");
        view.loaded.Count.ShouldBe(loadsBefore, "nothing is loaded before the player asks");
        _scene.log.Contains("Connection error: " + error + " " + page, LogSeverity.Error).ShouldBeTrue();

        // Still no connection: the same dialog asks again after the reload failed.
        shell.Click(dialog.firstButton);
        view.loaded.Skip(loadsBefore).ShouldBe([page]);
        view.cookieHandOvers.SelectMany(c => c).ShouldContain(c => c.name == "bf_session" && c.value == "s1", "a reload hands the jar's session over as every load does");
        Fail(page, error);
        // The failed reload has to bring the dialog back to Opened before the back key can ask for
        // another try.
        _scene.Until(() => dialog.state == DialogState.Opened);
        dialogs.OfType<ConnectionLost>().ShouldHaveSingleItem().ShouldBeSameAs(dialog);

        // The back key retries too; this time the site answers.
        shell.PressBack();
        // Two entries in all: one load for the click and one for the back key.
        view.loaded.Skip(loadsBefore).ShouldBe([page, page]);
        dialogs.ShouldNotBeEmpty("the dialog stays while the reload runs");
        Loaded(page);
        _scene.Until(() => !dialogs.Any());
        view.loadingVisible.ShouldBeFalse();
        // The recovery state must be cleared too, not just the dialog, or the next failure would
        // find the screen still recovering.
        game.recoveringPage.ShouldBeFalse();

        // The browser may bring the page back by itself (it reloads failed pages): that closes the dialog too.
        Fail(page, error);
        _scene.Until(() => dialogs.Any());
        var second = dialogs.OfType<ConnectionLost>().ShouldHaveSingleItem();
        // The first dialog ended with its page, so a new failure needs a new one.
        second.ShouldNotBeSameAs(dialog);
        var loads = view.loaded.Count;
        // The page arrives with no click on Retry, as when the browser reloads it.
        Loaded(page);
        _scene.Until(() => !dialogs.Any());
        view.loaded.Count.ShouldBe(loads, "no reload of a page that is back");
        view.loadingVisible.ShouldBeFalse();

        // A later failure opens a new dialog.
        dialog = second;
        Fail(page, error);
        // The automatic return must also leave the screen ready to react to the next failure.
        _scene.Step(2);
        dialogs.OfType<ConnectionLost>().ShouldHaveSingleItem().ShouldNotBeSameAs(dialog);
    }

    [Theory]
    [InlineData("net::ERR_CERT_AUTHORITY_INVALID")]
    [InlineData("net::ERR_BLOCKED_BY_CLIENT")]
    [InlineData("net::ERR_INVALID_RESPONSE")]
    public void A_page_that_fails_for_another_reason_opens_no_dialog(string error)
    {
        Fail(page, error);
        _scene.Step(3);
        dialogs.ShouldBeEmpty();
        // Errors that are not about the connection are logged as a warning only, since a retry
        // dialog for lack of internet would mislead the player.
        _scene.log.Contains("[WEBVIEW] The page " + page + " could not be loaded: " + error, LogSeverity.Warning).ShouldBeTrue();
    }

    [Fact]
    public void A_failure_while_another_screen_is_shown_waits_for_the_game_screen()
    {
        _scene.OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Accounts));
        Fail(page, "net::ERR_CONNECTION_REFUSED");
        _scene.Step(3);
        // The failure is kept back while the accounts screen is current; the dialog belongs to the
        // game screen.
        dialogs.OfType<ConnectionLost>().ShouldBeEmpty();

        _scene.OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Game));
        // Returning to the game is enough to open the dialog, with no second failure needed.
        _scene.Step(3);
        dialogs.OfType<ConnectionLost>().ShouldHaveSingleItem();
    }

    [Fact]
    public void A_failure_whose_page_arrives_before_the_game_screen_is_shown_again_opens_no_dialog()
    {
        _scene.OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Accounts));
        Fail(page, "net::ERR_CONNECTION_REFUSED");
        Loaded(page); // the browser reloaded it by itself meanwhile

        _scene.OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Game));
        _scene.Step(3);
        // The arrival cancels the waiting failure, so coming back finds nothing to show.
        dialogs.ShouldBeEmpty();
    }

    [Fact]
    public void A_stopped_view_offers_a_fresh_browser_and_asks_again_when_that_stops_too()
    {
        // The callback is called directly; its text is the reason that must turn up in the log
        // line.
        _scene.OnMain(() => view.callbacks.stopped!("the browser ended 6 times within a minute"));
        _scene.Step(2);
        var dialog = dialogs.OfType<GameViewStopped>().ShouldHaveSingleItem();
        dialog.dialogText.text.ShouldBe(Localization.Translate("game-view-stopped"));
        dialog.firstButtonText.text.ShouldBe(Localization.Translate("btn-retry"));
        dialog.secondButton.ShouldNotBeNull().visible.ShouldBeTrue();
        dialog.secondButtonText!.text.ShouldBe(Localization.Translate("btn-quit"));
        _scene.log.Contains("The game view stopped (the browser ended 6 times within a minute)").ShouldBeTrue();

        // A page failure of the dead browser adds no second dialog over this one.
        Fail(page, "net::ERR_CONNECTION_REFUSED");
        _scene.Step(2);
        // The check covers dialogs of all types, so a ConnectionLost next to the stopped dialog
        // would fail it.
        dialogs.ShouldHaveSingleItem();

        shell.Click(dialog.firstButton);
        _scene.Step(2);
        // Retry asks the same view to restart its browser once and closes the dialog without
        // quitting.
        view.restarts.ShouldBe(1);
        dialogs.ShouldBeEmpty();
        view.loadingVisible.ShouldBeTrue("the overlay shows until the fresh browser's page arrives");
        shell.quits.ShouldBe(0);

        _scene.OnMain(() => view.callbacks.stopped!("the browser could not be started"));
        _scene.Step(2);
        // The second stop opens a dialog again, and this time Quit is chosen: one quit, with the
        // restart count still at 1.
        shell.Click(dialogs.OfType<GameViewStopped>().ShouldHaveSingleItem().secondButton!);
        shell.quits.ShouldBe(1);
        view.restarts.ShouldBe(1);
    }

    [Fact]
    public void A_video_request_without_connection_is_repeated_behind_the_dialog_and_the_road_goes_on()
    {
        _scene.server.FailNetwork(AdsScene.availablePath);
        var ad = _scene.module.Rewarded(AdsScene.rewardedA);
        // An ad is ready to play, so the failed request to the site is the only thing that holds
        // it back.
        ad.loadedAdsCount = 1;

        _scene.OnMain(() => _scene.manager.PlayRewardedAd("A"));
        _scene.Until(() => dialogs.OfType<ConnectionLost>().Any());
        var dialog = dialogs.OfType<ConnectionLost>().Single();
        dialog.firstButtonText.text.ShouldBe(Localization.Translate("btn-retry"));
        // The ad must not start before the site has answered the request.
        ad.onScreen.ShouldBeFalse();

        // The site's answers are restored before the click, so the repeated request succeeds and
        // the ad opens without a second play call.
        _scene.ScriptSite();
        shell.Click(dialog.firstButton);
        _scene.Until(() => ad.onScreen);
        dialogs.OfType<ConnectionLost>().ShouldBeEmpty();
        // The token from the site is held while the video runs and is cleared once the reward has
        // been reported.
        _scene.manager.token.ShouldNotBeNull().token.ShouldBe("tok-7f3a");

        // The reward is earned while the connection is gone again: it is reported once the site is back.
        _scene.server.FailNetwork(AdsScene.endPath);
        _scene.OnMain(ad.Reward);
        _scene.Until(() => dialogs.OfType<ConnectionLost>().Any());
        // The ad closes while the report is still waiting behind the dialog, and the reward must
        // survive that.
        _scene.OnMain(ad.Close);
        _scene.ScriptSite();
        shell.Click(dialogs.OfType<ConnectionLost>().Single().firstButton);
        // Loading the redirect page is the sign that the repeated report got through.
        _scene.Until(() => view.loaded.Contains(URLSettings.instance!.videoRewardRedirectURL));
        dialogs.OfType<ConnectionLost>().ShouldBeEmpty();
        _scene.manager.token.ShouldBeNull();
    }

    [Fact]
    public void A_video_request_the_site_answers_with_an_error_opens_no_dialog()
    {
        // A status of 500 is still an answer, so the connection works and the no-internet dialog
        // would be wrong.
        _scene.server.Answer(AdsScene.availablePath, "{}", HttpStatusCode.InternalServerError);
        _scene.OnMain(() => _scene.manager.PlayRewardedAd("A"));
        // Waiting for the failure line makes sure the request is over before the absence of
        // dialogs is checked.
        _scene.Until(() => _scene.log.Contains("[ADS MANAGER] - Rewarded ad request failed", LogSeverity.Error));
        dialogs.ShouldBeEmpty();
    }
}
