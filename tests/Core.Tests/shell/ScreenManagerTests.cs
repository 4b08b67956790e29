/*
 * Checks how ScreenManager.ReplaceScreen swaps screens: ordinary screens are built anew and the
 * old one destroyed, while the game screen is kept and only shown or hidden. Each test works in
 * its own ScreenScene, with TestScreen templates standing in for three screen types so that starts
 * and back presses can be counted. Replace swaps without running a frame, and a replaced screen is
 * destroyed only at the end of the frame, so tests call Step before expecting isDestroyed. The
 * last tests cover a missing template, a missing or second manager, and the initial screen.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.WebView;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Shell;

[Collection(ShellScreensCollection.Name)]
public sealed class ScreenManagerTests : IDisposable
{
    private static readonly ScreenType[] _testTypes = [ScreenType.Login, ScreenType.Settings, ScreenType.Welcome];
    private readonly ScreenScene _scene;

    public ScreenManagerTests()
    {
        _scene = new ScreenScene();
        // Must come after the scene is built, because its constructor runs
        // CoreTemplates.RegisterAll, which could otherwise put the client's own templates over
        // these.
        foreach (var type in _testTypes)
        {
            Templates.Register(type.ToString(), () => new TestScreen(type));
        }
    }

    public void Dispose()
    {
        _scene.Dispose();
        foreach (var type in _testTypes)
        {
            Templates.Unregister(type.ToString());
        }
        // Unregistering leaves these names without a template, so the client's set is registered
        // again for whatever test runs next.
        CoreTemplates.RegisterAll();
    }

    private void Replace(ScreenType type) => _scene.harness.OnMain(() => ScreenManager.ReplaceScreen(type));

    [Fact]
    public void Game_then_settings_then_game_keeps_one_game_screen_and_hides_its_view_in_between()
    {
        Replace(ScreenType.Game);
        var game = ScreenManager.gameScreen.ShouldNotBeNull();
        ScreenManager.currentScreen.ShouldBeSameAs(game);
        var view = _scene.webViews.ShouldHaveSingleItem();
        view.visibility.ShouldBe(WebViewVisibility.Visible);
        var deactivations = 0;
        var activations = 0;
        // The handlers are attached after the first Replace, so the counts leave out the game
        // screen's first activation.
        game.screenDeactivated += () => deactivations++;
        game.screenActivated += () => activations++;

        Replace(ScreenType.Settings);
        var settings = ScreenManager.currentScreen.ShouldBeOfType<TestScreen>();
        view.visibility.ShouldBe(WebViewVisibility.Invisible);
        deactivations.ShouldBe(1);
        _scene.Step();

        Replace(ScreenType.Game);
        ScreenManager.currentScreen.ShouldBeSameAs(game);
        ScreenManager.gameScreen.ShouldBeSameAs(game);
        view.visibility.ShouldBe(WebViewVisibility.Visible);
        activations.ShouldBe(1);
        settings.isDestroyed.ShouldBeFalse("destruction waits for the end of the frame");
        _scene.Step();
        settings.isDestroyed.ShouldBeTrue();
        game.isDestroyed.ShouldBeFalse();
        _scene.webViews.Count.ShouldBe(1, "the game screen is created once");
        BackButtonController.instance.registeredListeners[0].owner.ShouldBeSameAs(game);
    }

    [Fact]
    public void Login_while_login_destroys_the_old_one_and_the_fresh_one_gets_the_back_key()
    {
        Replace(ScreenType.Login);
        var first = (TestScreen)ScreenManager.currentScreen!;
        // Unlike the game screen, an ordinary screen is rebuilt even when the same type is asked
        // for, and it has already started before any frame runs.
        Replace(ScreenType.Login);
        var second = (TestScreen)ScreenManager.currentScreen!;
        second.ShouldNotBeSameAs(first);
        second.starts.ShouldBe(1);
        _scene.Step();
        first.isDestroyed.ShouldBeTrue();
        first.parent.ShouldBeNull();
        second.parent.ShouldBeSameAs(_scene.manager);

        _scene.PressBack();
        second.backPresses.ShouldBe(1);
        first.backPresses.ShouldBe(0);
        // One remaining listener shows that the destroyed screen took its back-key registration
        // with it.
        BackButtonController.instance.listenerCount.ShouldBe(1);
    }

    [Fact]
    public void Game_while_game_keeps_the_screen_destroys_nothing_and_activates_it_again()
    {
        Replace(ScreenType.Game);
        var game = ScreenManager.gameScreen!;
        var activations = 0;
        game.screenActivated += () => activations++;
        // Hiding the view by hand means that Visible at the end can only come from the second
        // Replace.
        _scene.webViews[0].SetVisibility(WebViewVisibility.Gone);

        Replace(ScreenType.Game);
        _scene.Step();
        ScreenManager.currentScreen.ShouldBeSameAs(game);
        game.isDestroyed.ShouldBeFalse();
        activations.ShouldBe(1);
        _scene.webViews[0].visibility.ShouldBe(WebViewVisibility.Visible);
        // The line is logged for each request, also when the existing screen is reused.
        _scene.log.Texts().Count(l => l == "Loading Game screen").ShouldBe(2);
    }

    [Fact]
    public void A_missing_template_logs_its_name_and_leaves_no_screen_after_destroying_the_old_one()
    {
        Replace(ScreenType.Login);
        var login = ScreenManager.currentScreen!;
        // Consent is not in _testTypes and has no other template here, so the lookup fails. The
        // login screen is given up all the same, which leaves currentScreen null instead of
        // falling back to it.
        Replace(ScreenType.Consent);
        _scene.Step();
        _scene.log.Contains("Consent not found", LogSeverity.Error).ShouldBeTrue();
        ScreenManager.currentScreen.ShouldBeNull();
        login.isDestroyed.ShouldBeTrue();
    }

    [Fact]
    public void Without_a_manager_nothing_changes_and_the_error_is_logged()
    {
        _scene.manager.Destroy(immediate: true);
        ScreenManager.instance.ShouldBeNull();
        Replace(ScreenType.Login);
        _scene.log.Contains("ScreenManager instance not found", LogSeverity.Error).ShouldBeTrue();
        ScreenManager.currentScreen.ShouldBeNull();
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_stays()
    {
        // The scene's manager was created without a screen, so a null currentScreen proves that
        // the rejected manager's Welcome screen was not taken over.
        var second = ScreenManager.Create(_scene.root, new TestScreen(ScreenType.Welcome));
        second.isDestroyed.ShouldBeTrue();
        ScreenManager.instance.ShouldBeSameAs(_scene.manager);
        ScreenManager.currentScreen.ShouldBeNull();
    }

    [Fact]
    public void The_initial_screen_is_current_and_started_and_a_game_screen_as_initial_one_is_active()
    {
        // The scene's manager has to go first, or the new one would find it in place and destroy
        // itself.
        _scene.manager.Destroy(immediate: true);
        var splash = new TestScreen(ScreenType.Splash);
        var manager = ScreenManager.Create(_scene.root, splash);
        ScreenManager.currentScreen.ShouldBeSameAs(splash);
        ScreenManager.gameScreen.ShouldBeNull();
        splash.starts.ShouldBe(1);
        splash.parent.ShouldBeSameAs(manager);
        manager.Destroy(immediate: true);

        var view = new FakeWebView();
        // This screen gets its view directly instead of through webViewFactory. Create alone must
        // initialise and show that view, as no ReplaceScreen call follows.
        var game = new GameScreen(view);
        ScreenManager.Create(_scene.root, game);
        ScreenManager.gameScreen.ShouldBeSameAs(game);
        view.initialised.ShouldBeTrue();
        view.visibility.ShouldBe(WebViewVisibility.Visible);
    }
}
