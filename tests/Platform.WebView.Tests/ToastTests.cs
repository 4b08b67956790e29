using BriskWrapper.Platform.WebView;
using BriskWrapper.TestSupport;
using Microsoft.Extensions.Time.Testing;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

public sealed class ToastTests
{
    [Fact]
    public void ToastShowsForTwoSecondsAndANewOneStartsAgain()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        using var harness = new FrameHarness();
        using var view = new ChromiumWebView(new ChromiumOptions { time = clock, mainContext = harness.loop.context });
        view.toastText.ShouldBeNull();
        view.ShowToast("first");
        clock.Advance(TimeSpan.FromSeconds(1.9));
        view.toastText.ShouldBe("first");
        view.ShowToast("second");
        clock.Advance(TimeSpan.FromSeconds(1.9));
        view.toastText.ShouldBe("second");
        clock.Advance(TimeSpan.FromSeconds(0.2));
        view.toastText.ShouldBeNull();
    }
}
