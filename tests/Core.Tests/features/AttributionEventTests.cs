/*
 * Sends appsFlyerEvent URLs through the URL router and checks the events recorded for attribution
 * and analytics. Dispatch runs the router on the harness's main thread, and Received waits for the
 * log to be flushed before reading it. The expected results spell out the parsing rules: pieces
 * are separated by "&", the first is ignored, and eventName names the event while the others
 * become parameters.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Analytics;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Features;

[Collection(InGameFeatures.Name)]
public sealed class AttributionEventTests : IDisposable
{
    private const string Route = FeatureScope.gameURL + "/appsFlyerEvent";

    private readonly FeatureScope _scope = new();

    public AttributionEventTests()
    {
        // The object is discarded; constructing it is enough for the router to handle the route in
        // these tests.
        _ = new AppsFlyerURLParser();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// In "&amp;eventName=buy&amp;broken&amp;price=3" the piece "broken" has no "=", so it is
    /// reported once and price is still sent; a trailing "&amp;" leaves an empty piece that counts
    /// the same. Values stay encoded and are cut at the first "=", so "sum=1=2" keeps "1=2". The
    /// last eventName wins, and its case matters.
    /// </summary>
    public static TheoryData<string, string, string[], int> Urls => new()
    {
        // url after the route text, event name sent, parameters sent ("name=value" in order), incomplete pieces reported
        { "?source=home&eventName=level_up&level=5", "level_up", ["level=5"], 0 },
        { "&level=5&eventName=level_up&stage=2", "level_up", ["level=5", "stage=2"], 0 },
        { "&eventName=first&eventName=second&x=1", "second", ["x=1"], 0 },
        { "&eventName=buy&broken&price=3", "buy", ["price=3"], 1 },
        { "&eventName=buy&", "buy", [], 1 },
        { "&level=5", "", ["level=5"], 0 },
        { "&eventName=pay&name=a%20b&sum=1=2", "pay", ["name=a%20b", "sum=1=2"], 0 },
        { "&EventName=x&eventName=y", "y", ["EventName=x"], 0 },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void The_event_reaches_attribution_and_analytics_with_its_parameters_in_order(string rest, string name, string[] parameters, int incomplete)
    {
        Dispatch(Route + rest);

        var received = Received();
        // Sorted first, so the order in which the two services record does not matter.
        received.Select(e => e.service).Order().ShouldBe([AnalyticsLog.analyticsService, AnalyticsLog.attributionService]);
        foreach (var sent in received)
        {
            sent.name.ShouldBe(name);
            sent.parameters.Select(p => p.Key + "=" + p.Value).ShouldBe(parameters);
        }
        _scope.log.Texts(LogSeverity.Error).Count(l => l == "AppsFlyer event parameter is incomplete.").ShouldBe(incomplete);
        _scope.log.Contains("Sending AF event " + name + " to Firebase.", LogSeverity.Information).ShouldBeTrue();
    }

    [Theory]
    [InlineData("")]
    [InlineData("?eventName=level_up")] // the first piece is never read, even when it names the event
    public void Without_a_second_piece_nothing_is_sent(string rest)
    {
        Dispatch(Route + rest);
        Received().ShouldBeEmpty();
    }

    [Fact]
    public void A_parameter_named_twice_fails_the_handler_before_anything_is_sent()
    {
        // The repeated name throws while parameters are being collected, so neither service gets a
        // partial event.
        var failure = Should.Throw<ArgumentException>(() => Dispatch(Route + "&eventName=x&level=1&level=2"));

        failure.Message.ShouldContain("level");
        Received().ShouldBeEmpty();
    }

    [Fact]
    public void A_stopped_attribution_service_drops_the_event_while_analytics_still_gets_it()
    {
        // Stopping affects attribution alone; analytics must still record the event.
        AttributionSdk.StopSDK(true);

        Dispatch(Route + "&eventName=level_up&level=5");

        Received().Select(e => e.service).ShouldBe([AnalyticsLog.analyticsService]);
        _scope.log.Contains("event level_up dropped", LogSeverity.Warning).ShouldBeTrue();
    }

    [Fact]
    public void Recorded_events_are_appended_to_the_event_file()
    {
        Dispatch(Route + "&eventName=level_up&level=5");
        // Called for its flush: the file is complete only afterwards.
        Received();

        var lines = File.ReadAllLines(AnalyticsLog.filePath);
        // One dispatched event gives two lines, one per service.
        lines.Length.ShouldBe(2);
        lines.ShouldAllBe(l => l.Contains("\"level_up\"") && l.Contains("[\"level\",\"5\"]"));
    }

    private void Dispatch(string url) => _scope.harness.OnMain(() => URLRouter.instance.CallMatchingOverrideURLPatterns(url));

    private static IReadOnlyList<AnalyticsEvent> Received()
    {
        // A flush that takes over five seconds fails the test instead of returning a partial list.
        AnalyticsLog.Flush().Wait(TimeSpan.FromSeconds(5)).ShouldBeTrue();
        return AnalyticsLog.events;
    }
}
