using BriskWrapper.Platform;
using BriskWrapper.Tests.Shell;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.GameHost;

/// <summary>
/// The game screen's web view started while the splash plays: made and started early, but no page
/// and no cookie reach it before the game screen is created, and the cookies handed over then are
/// the jar's of that moment.
/// </summary>
[Collection(ShellScreensCollection.Name)]
public sealed class GameScreenPreparedViewTests : IDisposable
{
    private readonly ScreenScene _scene = new();
    private readonly string _game = URLSettings.instance!.gameURL;

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_prepared_view_loads_nothing_until_the_game_screen_takes_it_with_the_cookies_of_that_moment()
    {
        Cookies.cookies.SetCookie(new Uri(_game + "/"), "early=1; Path=/").ShouldBeTrue();
        _scene.harness.OnMain(GameScreen.PrepareWebView);
        _scene.harness.OnMain(GameScreen.PrepareWebView); // a second call keeps the first view

        var view = _scene.webViews.ShouldHaveSingleItem();
        view.prestarted.ShouldBe((true, ""));
        view.initialised.ShouldBeFalse();
        view.loaded.ShouldBeEmpty();
        view.cookiesSet.ShouldBeEmpty();
        view.cookieHandOvers.ShouldBeEmpty();
        _scene.Step(5);
        view.loaded.ShouldBeEmpty();
        view.cookieHandOvers.ShouldBeEmpty();

        // The sign-in happens after the view started: its session cookie replaces the early one.
        Cookies.cookies.SetCookie(new Uri(_game + "/"), "early=1; Path=/; Max-Age=0").ShouldBeTrue();
        Cookies.cookies.SetCookie(new Uri(_game + "/"), "session=late; Path=/").ShouldBeTrue();
        _scene.harness.OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Game));

        ScreenManager.gameScreen!.webView.ShouldBeSameAs(view);
        _scene.webViews.Count.ShouldBe(1);
        view.initialised.ShouldBeTrue();
        (view.transparent, view.userAgent).ShouldBe(view.prestarted!.Value);
        view.cookieHandOvers.ShouldHaveSingleItem().Select(c => (c.name, c.value)).ShouldBe([("session", "late")]);
        view.loaded.ShouldBe([_game]);
    }

    [Fact]
    public void Without_preparation_the_game_screen_makes_its_view_when_it_is_created()
    {
        _scene.harness.OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Game));

        var view = _scene.webViews.ShouldHaveSingleItem();
        view.prestarted.ShouldBeNull();
        view.initialised.ShouldBeTrue();
        ScreenManager.gameScreen!.webView.ShouldBeSameAs(view);
    }

    [Fact]
    public void The_deferred_start_up_work_waits_until_the_first_frame_has_been_drawn()
    {
        // Called where the client calls it: before the first frame of the loop.
        Task deferred = Task.CompletedTask;
        _scene.harness.OnMain(() => deferred = ClientStartup.StartDeferred(_scene.harness.loop));
        _scene.Step();
        _scene.webViews.ShouldBeEmpty(); // the first frame has nothing of the browser to do
        deferred.IsCompleted.ShouldBeFalse();

        _scene.harness.RunUntil(() => deferred.IsCompleted, 10);
        deferred.IsCompletedSuccessfully.ShouldBeTrue();
        _scene.webViews.ShouldHaveSingleItem().prestarted.ShouldNotBeNull();
        AudioPlayer.existing.ShouldNotBeNull();
    }
}
