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

/// <summary>Tests that start client runs: a new run ends the one every parallel test shares, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientRunCollection
{
    public const string Name = "client runs";
}

[Collection(ClientRunCollection.Name)]
public sealed class RunClockTests
{
    [Fact]
    public void A_view_without_a_clock_of_its_own_keeps_the_run_s_time()
    {
        var clock = TestRun.FreshWithFakeTime();
        try
        {
            using var harness = new FrameHarness();
            using var view = new ChromiumWebView(new ChromiumOptions { mainContext = harness.loop.context });
            view.ShowToast("saved");
            clock.Advance(TimeSpan.FromSeconds(1.9));
            view.toastText.ShouldBe("saved");
            clock.Advance(TimeSpan.FromSeconds(0.2));
            view.toastText.ShouldBeNull("two seconds of the run's clock have passed");
        }
        finally
        {
            TestRun.Fresh();
        }
    }
}
