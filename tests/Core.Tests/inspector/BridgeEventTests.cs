/*
 * Checks the bridge's reporting piece by piece: redaction of URLs and cookies, the events that the
 * router, the HTTP handler and the simulated sheets emit, the JSON line and the bounded stream. A
 * test that listens opens a BridgeRecorder, which subscribes to the shared Bridge.emitted, so the
 * recorder has to exist before the action under test. Tests running at the same time emit into the
 * same place, and _marker, put into URLs and sheet titles, tells this test's events from theirs.
 * Expected fingerprints are computed with Log.Fingerprint, so a change of its format does not
 * touch the rows here.
 */
using System.Net;
using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;
using BriskWrapperCore;
using Shouldly;
using Xunit;
using MatchType = BriskWrapperCore.MatchType;

namespace BriskWrapper.Tests.Inspector;

/// <summary>The bridge events themselves: what the router and the HTTP stack report, how secrets are redacted, the file format and the held stream.</summary>
public sealed class BridgeEventTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the marker differs from case to case. It
    /// is "m" and eight hex digits, nine characters that need no escaping in a URL.
    /// </summary>
    private readonly string _marker = "m" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// In the expected column a value in braces stands for its fingerprint; text without braces
    /// must come back exactly as it went in.
    /// </summary>
    [Theory]
    // The video-end request: its hash, the video token (cas) and the salt (token) are secrets; the user id is not.
    [InlineData("http://h/actionVideoAds/endVideo?hash=H1&id_user=42&cas=T1&token=SALT12",
        "http://h/actionVideoAds/endVideo?hash={H1}&id_user=42&cas={T1}&token={SALT12}")]
    [InlineData("http://h/api/existUserWhitUID?uuid=U-1&id_user=7&platform=android", "http://h/api/existUserWhitUID?uuid={U-1}&id_user=7&platform=android")]
    [InlineData("http://h/login?Password=pw&place=shop#frag", "http://h/login?Password={pw}&place=shop#frag")] // names in any case; the fragment stays
    [InlineData("http://h/x?auth_token=a%2Fb", "http://h/x?auth_token={a/b}")] // the fingerprint is of the decoded value
    [InlineData("http://h/actionVideoAds/video?place=shop", "http://h/actionVideoAds/video?place=shop")]
    [InlineData("http://h/#/premium/purchased", "http://h/#/premium/purchased")]
    [InlineData("", "")]
    public void Urls_keep_everything_but_the_values_of_secret_parameters(string url, string expected)
    {
        // Turns the braces into fingerprints: "hash={H1}" becomes "hash=" followed by
        // Log.Fingerprint("H1"). An expected text without braces passes through unchanged, as does
        // the empty one.
        var expectedText = System.Text.RegularExpressions.Regex.Replace(expected, "\\{([^}]*)\\}", m => Log.Fingerprint(m.Groups[1].Value));

        Redact.Url(url).ShouldBe(expectedText);
    }

    [Fact]
    public void Cookie_texts_keep_names_and_show_values_only_as_fingerprints()
    {
        // Unlike URL parameters, which are redacted by name, a harmless cookie such as lang=en is
        // fingerprinted too.
        Redact.CookieHeader("session=S3cr3tValue; lang=en").ShouldBe($"session={Log.Fingerprint("S3cr3tValue")}; lang={Log.Fingerprint("en")}");
        Redact.CookieHeader("").ShouldBe("");
    }

    [Fact]
    public void A_dispatch_reports_the_route_its_handler_and_the_handlers_end_and_a_miss_reports_no_route()
    {
        var router = new URLRouter(() => "http://h");
        // Accept is a named method, so the reports can call this handler BridgeEventTests.Accept;
        // the lambda of the next route has only its class to show.
        router.RegisterOverrideURLPattern("/actionVideoAds/video", MatchType.Contains, Accept, 9);
        router.RegisterOverrideURLPattern("interstitialVideo", MatchType.Contains, url => throw new InvalidOperationException("no unit"), 10);
        router.RegisterLoadedURLPattern("settings/settings", MatchType.Contains, null, 1);
        // The ends of a handler name no URL: they are told apart by this class's handlers.
        using var recorder = new BridgeRecorder(e => e.details.Any(d => d.Value.Contains(_marker, StringComparison.Ordinal))
            || (e.kind == BridgeEventKind.Handler && e["handler"]!.StartsWith(nameof(BridgeEventTests), StringComparison.Ordinal)));

        // The patterns match by Contains, so the marker can stand in front of the path without
        // disturbing the match, and it lets the route events through the recorder's filter.
        router.CallMatchingOverrideURLPatterns($"http://h/{_marker}/actionVideoAds/video?place=shop");
        // The handler's exception is reported and still reaches the caller: the test needs both
        // the throw here and the "handler failed" event below.
        Should.Throw<InvalidOperationException>(() => router.CallMatchingOverrideURLPatterns($"http://h/{_marker}/interstitialVideo"));
        router.CallMatchingLoadedURLPatterns($"http://h/{_marker}/#/settings/settings");
        // Nothing was registered for the started list, so this dispatch is the miss that must
        // report "no route".
        router.CallMatchingStartedURLPatterns($"http://h/{_marker}/");

        // The kinds of event carry different details, so each column takes the first one present:
        // the list or else the handler, then the priority, the outcome or the error. A started
        // handler has none of the last three, hence null.
        recorder.events.Select(e => (e.name, e["list"] ?? e["handler"], e["priority"] ?? e["outcome"] ?? e["error"])).ShouldBe([
            ("route matched", "override", "9"),
            ("handler started", "BridgeEventTests.Accept", null),
            ("handler finished", "BridgeEventTests.Accept", "returned"),
            ("route matched", "override", "10"),
            ("handler started", "BridgeEventTests", null), // a lambda is named by its owner
            ("handler failed", "BridgeEventTests", "no unit"),
            ("route matched", "loaded", "1"), // a route without a handler runs nothing
            ("no route", "started", null),
        ]);
        recorder.events[0]["route"].ShouldBe("/actionVideoAds/video");
        recorder.events[0].summary.ShouldBe("override p9 /actionVideoAds/video -> BridgeEventTests.Accept");
    }

    [Fact]
    public async Task An_api_request_is_reported_with_method_redacted_path_status_and_the_cookies_the_site_set()
    {
        // The "or" joins the two kinds inside the pattern, so the marker is required of cookie
        // events as well as of API events.
        using var recorder = new BridgeRecorder(e => e.kind is BridgeEventKind.Api or BridgeEventKind.Cookie && e.summary.Contains(_marker, StringComparison.Ordinal));
        // BridgeHttpHandler wraps Answer, so it sees the request and the reply on their way
        // through while nothing goes out to a network.
        using var client = new HttpClient(new BridgeHttpHandler { InnerHandler = new Answer() });

        using var response = await client.GetAsync($"http://h/{_marker}/actionVideoAds/endVideo?hash=H&id_user=1&cas=VideoToken9&token=SaltSalt1234");

        // Single also proves that one request makes one API event.
        var api = recorder.events.Single(e => e.kind == BridgeEventKind.Api);
        (api["method"], api["path"], api["status"]).ShouldBe(("GET",
            $"/{_marker}/actionVideoAds/endVideo?hash={Log.Fingerprint("H")}&id_user=1&cas={Log.Fingerprint("VideoToken9")}&token={Log.Fingerprint("SaltSalt1234")}", "200"));
        // The duration is written with a decimal point whatever the machine's culture, so it is
        // parsed that way. Zero is allowed because the answer comes at once.
        double.Parse(api["duration_ms"]!, System.Globalization.CultureInfo.InvariantCulture).ShouldBeGreaterThanOrEqualTo(0);
        // The cookie's attributes, path and HttpOnly, are left out of the report; the name and the
        // fingerprint of the value remain.
        var cookies = recorder.events.Single(e => e.kind == BridgeEventKind.Cookie);
        (cookies.name, cookies["direction"], cookies["cookies"]).ShouldBe(("cookies from site", "site -> jar", "PHPSESSID=" + Log.Fingerprint("SessionValue77")));
        // Searches the whole JSON lines, so the raw value would also be found in a detail that the
        // checks above do not read.
        string.Join("\n", recorder.events.Select(e => e.ToJsonLine())).ShouldNotContain("SessionValue77");
    }

    [Fact]
    public void An_event_is_one_json_object_on_one_line()
    {
        // The milliseconds (456) and the line break inside the url are the parts at risk: the
        // first must survive the time format, the second must not split the line.
        var e = new BridgeEvent(12, new DateTimeOffset(2026, 5, 1, 10, 20, 30, 456, TimeSpan.Zero), BridgeEventKind.Route, "route matched",
            "override p9 x -> h", [new("list", "override"), new("url", "http://h/a\nb")]);

        var line = e.ToJsonLine();

        line.ShouldNotContain("\n");
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        (root.GetProperty("seq").GetInt64(), root.GetProperty("time").GetString(), root.GetProperty("kind").GetString(), root.GetProperty("event").GetString())
            .ShouldBe((12L, "2026-05-01T10:20:30.456Z", "route", "route matched"));
        // The line break was escaped rather than dropped, so parsing gives it back.
        root.GetProperty("details").GetProperty("url").GetString().ShouldBe("http://h/a\nb");
    }

    [Fact]
    public void The_stream_keeps_the_newest_events_up_to_its_capacity()
    {
        // With room for three, adding events 1 to 5 pushes out 1 and 2 and leaves 3, 4 and 5.
        var stream = new BridgeEventStream(capacity: 3);
        for (var i = 1; i <= 5; i++)
        {
            stream.Add(new BridgeEvent(i, DateTimeOffset.UnixEpoch, BridgeEventKind.Page, "page loaded", "p" + i, []));
        }

        stream.Snapshot().Select(e => e.sequence).ShouldBe([3L, 4L, 5L]);
        // After excludes the number it is given: of 3, 4 and 5, After(4) returns 5 alone.
        stream.After(4).Select(e => e.sequence).ShouldBe([5L]);
        // Clearing must raise the version although the count falls to 0, so that a reader
        // comparing versions notices that the stream changed.
        var version = stream.version;
        stream.Clear();
        (stream.count, stream.version > version).ShouldBe((0, true));
    }

    [Fact]
    public void A_simulated_sdk_sheet_reports_itself_shown_with_what_it_shows()
    {
        using var harness = new BriskWrapper.TestSupport.FrameHarness();
        using var recorder = new BridgeRecorder(e => e.name == "sheet shown");
        // Two identities, because the sheet's summary states how many it offers.
        var identities = new[] { new BriskWrapper.Platform.Sdk.SignIn.TestIdentity(), new BriskWrapper.Platform.Sdk.SignIn.TestIdentity() };
        try
        {
            harness.OnMain(() => BriskWrapper.Platform.Sdk.SignIn.SignInSheet.Show("Sign in", "Google " + _marker, new BriskWrapper.Platform.Sdk.Common.SheetColor(0, 121, 241), identities, requireWindow: false));
            harness.OnMain(() => BriskWrapper.Platform.Sdk.Review.ReviewSheet.Show("Briskfield " + _marker, requireWindow: false));
            // A second sheet while one is up does not come up, so it reports nothing.
            harness.OnMain(() => BriskWrapper.Platform.Sdk.Review.ReviewSheet.Show("Briskfield twice", requireWindow: false));
        }
        finally
        {
            // The sheets are held in static members, so they are taken down even when a check or a
            // Show throws; otherwise they would still be up for later tests. The sheet may be
            // absent here, hence the null check.
            BriskWrapper.Platform.Sdk.SignIn.SignInSheet.current?.Cancel();
            BriskWrapper.Platform.Sdk.Review.ReviewSheet.Reset();
        }

        // Other tests show sheets at the same time: only this test's are kept.
        recorder.events.Where(e => e.summary.Contains(_marker, StringComparison.Ordinal) || e.summary.Contains("Briskfield twice", StringComparison.Ordinal))
            .Select(e => (e.kind, e["sheet"], e.summary)).ShouldBe([
                (BridgeEventKind.Screen, "SignInSheet", "SignInSheet: Google " + _marker + ": 2 test identities"),
                (BridgeEventKind.Screen, "ReviewSheet", "ReviewSheet: Briskfield " + _marker),
            ]);
    }

    /// <summary>
    /// Does nothing on purpose: the router test needs a handler with a method name that returns
    /// normally.
    /// </summary>
    private static void Accept(string url)
    {
    }

    /// <summary>The site's answer: 200 with a session cookie.</summary>
    private sealed class Answer : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"result\":true}") };
            // The value matches the one the API test fingerprints and then searches for in its raw
            // form; change both together.
            response.Headers.Add("Set-Cookie", "PHPSESSID=SessionValue77; path=/; HttpOnly");
            return Task.FromResult(response);
        }
    }
}
