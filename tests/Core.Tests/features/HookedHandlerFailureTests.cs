/*
 * Checks that a failing handler of a hooked URL stays contained: the failure is logged, no
 * analytics event goes out and the game screen remains current. The URL enters through the view's
 * own callback, so the path from web view through game screen to router is covered.
 */
using BriskWrapper.Platform.Sdk.Analytics;
using BriskWrapper.Tests.Settings;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Features;

[Collection(InGameFeatures.Name)]
public sealed class HookedHandlerFailureTests : IDisposable
{
    private readonly SettingsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public async Task A_duplicate_attribution_parameter_hooked_by_the_web_view_is_logged_by_the_game_screen_and_nothing_is_sent()
    {
        _ = new AppsFlyerURLParser();
        var url = _scene.device.urls.gameURL + "/appsFlyerEvent?source=home&eventName=level_up&level=5&level=6";

        _scene.OnMain(() => _scene.view.callbacks.urlHooked!(url));
        // Without this flush an event still on its way could be missed by the empty check.
        await AnalyticsLog.Flush().WaitAsync(TimeSpan.FromSeconds(5));

        _scene.device.log.Texts().ShouldContain(l => l.StartsWith("Hooked override callback failed. URL: " + url, StringComparison.Ordinal) && l.Contains("level"));
        AnalyticsLog.events.ShouldBeEmpty();
        ScreenManager.currentScreen.ShouldBeSameAs(_scene.game);
    }
}
