/*
 * Checks which hooked URLs start the native logout and what the site's answer then changes. The
 * constructor initialises the parser and signs the scene in, and each test sends its URL through
 * the router's override patterns with Hook. Hook also steps the shell five frames, so the logout
 * call and a screen change are done before the asserts.
 */
using BriskWrapper.Tests.Settings;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Features;

[Collection(InGameFeatures.Name)]
public sealed class LogoutURLTests : IDisposable
{
    private readonly SettingsScene _scene = new();

    public LogoutURLTests()
    {
        LogoutURLParser.Initialize();
        _scene.SignIn();
    }

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData("/after-logout", true)]
    [InlineData("/after-logout?from=logout", true)]
    [InlineData("/afterlogout", false)]
    public void The_game_urls_after_logout_page_starts_the_native_logout(string path, bool logsOut)
    {
        _scene.server.Answer("/api/logout", "{\"result\":true}");

        Hook(_scene.device.urls.gameURL + path);

        // The path must match whole: a query after it is accepted, while "/afterlogout" sends no
        // request.
        _scene.server.CountOf("/api/logout").ShouldBe(logsOut ? 1 : 0);
        if (logsOut)
        {
            ScreenManager.currentScreen.ShouldBeOfType<AccountsScreen>();
            _scene.view.localStorageClears.ShouldBe(1);
        }
    }

    [Fact]
    public void Another_hosts_after_logout_page_is_not_the_game_urls()
    {
        // The game URL's dots are literal: "wwwXbriskfield" is another host.
        Hook(_scene.device.urls.gameURL.Replace("www.", "wwwX", StringComparison.Ordinal) + "/after-logout");
        Hook("http://elsewhere.example/after-logout");

        // A match would show up as a logout request, so an empty list proves that neither host
        // matched.
        _scene.server.requests.ShouldBeEmpty();
    }

    [Fact]
    public void A_refused_logout_leaves_the_game_where_it_is()
    {
        _scene.server.Answer("/api/logout", "{\"result\":false,\"error\":5}");

        Hook(_scene.device.urls.gameURL + "/after-logout");

        // Only an accepted logout may leave the game; here the body says result false with error
        // 5.
        ScreenManager.currentScreen.ShouldBeSameAs(_scene.game);
        _scene.device.log.Contains("Logout failed - error 5").ShouldBeTrue();
    }

    private void Hook(string url)
    {
        _scene.OnMain(() => URLRouter.instance.CallMatchingOverrideURLPatterns(url));
        _scene.shell.Step(5);
    }
}
