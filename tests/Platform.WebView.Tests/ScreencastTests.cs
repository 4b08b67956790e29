using BriskWrapper.Platform.WebView;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

/// <summary>The screencast runs only while the view is visible; the page runs on regardless.</summary>
public sealed class ScreencastTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    [Fact]
    public void HiddenViewGetsNoFramesWhileThePageKeepsRunning() => fixture.Run(async () =>
    {
        await fixture.Reset();
        fixture.view.SetVisibility(WebViewVisibility.Visible);
        await fixture.Load(fixture.site.Url("/animated"));
        var start = fixture.view.framesReceived;
        await BrowserFixture.Until(() => fixture.view.framesReceived > start + 10, "frames of the animation");
        Jpeg.Size(fixture.view.latestFrame!).ShouldBe((400, 600));

        fixture.view.SetVisibility(WebViewVisibility.Invisible);
        await BrowserFixture.Pause(300);
        var hidden = fixture.view.framesReceived;
        var ticks = await fixture.Js("(() => { window.ticks = 0; setInterval(() => window.ticks++, 20); return 0; })()");
        await BrowserFixture.Pause(500);
        fixture.view.framesReceived.ShouldBe(hidden);
        int.Parse(await fixture.Js("window.ticks")).ShouldBeGreaterThan(5);

        fixture.view.SetVisibility(WebViewVisibility.Visible);
        await BrowserFixture.Until(() => fixture.view.framesReceived > hidden + 5, "frames after showing again");
        fixture.view.SetVisibility(WebViewVisibility.Gone);
    });
}
