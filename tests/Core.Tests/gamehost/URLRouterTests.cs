using System.Text.RegularExpressions;
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using MatchType = BriskWrapperCore.MatchType;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.GameHost;

public class URLRouterTests
{
    private readonly URLRouter _router = new();
    private readonly List<string> _calls = [];

    private URLStateDelagate Record(string handler) => url => _calls.Add(handler + " " + url);

    [Theory]
    [InlineData("a.b", MatchType.StartsWith, "^a\\.b")]
    [InlineData("a.b", MatchType.Contains, "a\\.b")]
    [InlineData("a.b", MatchType.ExactMatch, "^a\\.b$")]
    [InlineData("a.b", MatchType.RegEx, "a.b")]
    [InlineData("a.b", (MatchType)7, "a.b")] // unknown values act as RegEx
    [InlineData("\\*+?|{[()^$.#", MatchType.Contains, "\\\\\\*\\+\\?\\|\\{\\[\\(\\)\\^\\$\\.\\#")]
    [InlineData("a b\tc\nd\re\ff", MatchType.Contains, "a\\ b\\tc\\nd\\re\\ff")]
    [InlineData("/x-y/]}=&%", MatchType.Contains, "/x-y/]}=&%")] // everything else stays
    public void Pattern_text_escapes_metacharacters_per_match_type(string text, MatchType type, string expected)
    {
        URLRouter.GetPattern(text, type).ShouldBe(expected);
    }

    [Theory]
    [InlineData("abc", MatchType.StartsWith, "abcd", true)]
    [InlineData("abc", MatchType.StartsWith, "xabc", false)]
    [InlineData("abc", MatchType.ExactMatch, "abc", true)]
    [InlineData("abc", MatchType.ExactMatch, "abcd", false)]
    [InlineData("abc", MatchType.ExactMatch, "xabc", false)]
    [InlineData("abc", MatchType.Contains, "xabcx", true)]
    [InlineData("abc", MatchType.Contains, "ABC", false)] // case-sensitive
    [InlineData("http://www.briskfield.localhost/after-logout", MatchType.Contains, "http://www.briskfield.localhost/after-logout?x", true)]
    [InlineData("http://www.briskfield.localhost/after-logout", MatchType.Contains, "http://wwwXbriskfield.localhost/after-logout", false)] // a dot is only a dot
    [InlineData("^a.c$", MatchType.RegEx, "abc", true)]
    [InlineData("(x|y)/game", MatchType.RegEx, "y/game", true)]
    public void Routes_match_by_their_match_type(string text, MatchType type, string url, bool matches)
    {
        _router.RegisterOverrideURLPattern(text, type, Record("h"), 1);
        _router.CallMatchingOverrideURLPatterns(url);
        _calls.ShouldBe(matches ? ["h " + url] : []);
    }

    [Fact]
    public void Only_the_highest_priority_matching_route_runs()
    {
        _router.RegisterOverrideURLPattern("/actionVideoAds/video", MatchType.Contains, Record("rewarded"), 9);
        _router.RegisterOverrideURLPattern("appsFlyerEvent", MatchType.Contains, Record("attribution"), 1);
        _router.RegisterOverrideURLPattern("interstitialVideo", MatchType.Contains, Record("interstitial"), 10);

        _router.CallMatchingOverrideURLPatterns("http://x/interstitialVideo/actionVideoAds/video?appsFlyerEvent");
        _router.CallMatchingOverrideURLPatterns("http://x/actionVideoAds/video?appsFlyerEvent");
        _router.CallMatchingOverrideURLPatterns("http://x/appsFlyerEvent");

        _calls.ShouldBe([
            "interstitial http://x/interstitialVideo/actionVideoAds/video?appsFlyerEvent",
            "rewarded http://x/actionVideoAds/video?appsFlyerEvent",
            "attribution http://x/appsFlyerEvent",
        ]);
        _router.urlOverridePatterns.Select(r => r.priority).ShouldBe([10, 9, 1]);
    }

    [Fact]
    public void The_same_text_registered_twice_runs_the_higher_priority_copy()
    {
        _router.RegisterLoadedURLPattern("settings/settings", MatchType.Contains, Record("low"), 1);
        _router.RegisterLoadedURLPattern("settings/settings", MatchType.Contains, Record("high"), 5);
        _router.urlLoadedPatterns.Count.ShouldBe(2);

        _router.CallMatchingLoadedURLPatterns("http://x/#/settings/settings");
        _router.CallMatchingLoadedURLPatterns("http://x/#/settings/settings");

        _calls.ShouldBe(["high http://x/#/settings/settings", "high http://x/#/settings/settings"]);
    }

    [Fact]
    public void The_three_lists_dispatch_separately_and_log_their_lines()
    {
        using var log = new LogCapture();
        _router.RegisterOverrideURLPattern("o", MatchType.Contains, Record("override"), 1);
        _router.RegisterLoadedURLPattern("l", MatchType.Contains, Record("loaded"), 1);
        _router.RegisterStartedURLPattern("s", MatchType.Contains, Record("started"), 1);

        _router.CallMatchingOverrideURLPatterns("u-l-s");
        _router.CallMatchingLoadedURLPatterns("u-l");
        _router.CallMatchingStartedURLPatterns("u-s");
        _router.CallMatchingStartedURLPatterns("none");

        _calls.ShouldBe(["loaded u-l", "started u-s"]);
        var lines = log.Texts(LogLevel.Information).ToList();
        lines.ShouldContain("Trying to match OVERRIDE for u-l-s");
        lines.ShouldNotContain("OVERRIDE match FOUND for u-l-s");
        lines.ShouldContain("Trying to match LOADED for u-l");
        lines.ShouldContain("LOADED match FOUND.");
        lines.ShouldContain("Trying to match STARTED for u-s");
        lines.ShouldContain("STARTED match FOUND for u-s");
        lines.ShouldContain("Trying to match STARTED for none");
        lines.ShouldNotContain("STARTED match FOUND for none");
    }

    [Fact]
    public void A_matching_route_without_callback_stops_the_dispatch()
    {
        using var log = new LogCapture();
        _router.RegisterOverrideURLPattern("api/inAppReview", MatchType.Contains, null, 5);
        _router.RegisterOverrideURLPattern("api", MatchType.Contains, Record("later"), 1);

        _router.CallMatchingOverrideURLPatterns("http://x/api/inAppReview");

        _calls.ShouldBeEmpty();
        log.Contains("OVERRIDE match FOUND for http://x/api/inAppReview").ShouldBeTrue();
    }

    [Fact]
    public void A_callback_exception_reaches_the_caller()
    {
        _router.RegisterOverrideURLPattern("boom", MatchType.Contains, _ => throw new InvalidOperationException("handler failed"), 1);
        Should.Throw<InvalidOperationException>(() => _router.CallMatchingOverrideURLPatterns("boom")).Message.ShouldBe("handler failed");
    }

    [Fact]
    public void An_invalid_expression_fails_the_registration_and_adds_nothing()
    {
        Should.Throw<RegexParseException>(() => _router.RegisterOverrideURLPattern("(unclosed", MatchType.RegEx, Record("x"), 1));
        _router.urlOverridePatterns.ShouldBeEmpty();
        // The same text as a literal is fine.
        _router.RegisterOverrideURLPattern("(unclosed", MatchType.Contains, Record("x"), 1);
        _router.CallMatchingOverrideURLPatterns("a(unclosed");
        _calls.ShouldBe(["x a(unclosed"]);
    }

    [Fact]
    public void Hook_pattern_joins_override_routes_in_priority_order_and_matches_what_they_match()
    {
        var none = _router.GetURLOverridePatternRegex();
        Regex.IsMatch("http://www.briskfield.localhost:5173/", none).ShouldBeFalse();
        Regex.IsMatch("", none).ShouldBeFalse();
        _router.RegisterOverrideURLPattern("api/inAppReview", MatchType.Contains, Record("review"), 5);
        _router.RegisterOverrideURLPattern("http://www.briskfield.localhost:5173/after-logout", MatchType.Contains, Record("logout"), 10);
        _router.RegisterLoadedURLPattern("settings/settings", MatchType.Contains, Record("settings"), 50);

        var hook = _router.GetURLOverridePatternRegex();
        hook.ShouldBe("(http://www\\.briskfield\\.localhost:5173/after-logout|api/inAppReview)");
        Regex.IsMatch("http://www.briskfield.localhost:5173/after-logout", hook).ShouldBeTrue();
        Regex.IsMatch("http://www.briskfield.localhost:5173/api/inAppReview?x=1", hook).ShouldBeTrue();
        Regex.IsMatch("http://www.briskfield.localhost:5173/#/settings/settings", hook).ShouldBeFalse();
    }

    [Fact]
    public void Extreme_priorities_still_sort_highest_first()
    {
        _router.RegisterStartedURLPattern("a", MatchType.Contains, Record("min"), int.MinValue);
        _router.RegisterStartedURLPattern("a", MatchType.Contains, Record("max"), int.MaxValue);
        _router.RegisterStartedURLPattern("a", MatchType.Contains, Record("zero"), 0);
        _router.urlStartedPatterns.Select(r => r.priority).ShouldBe([int.MaxValue, 0, int.MinValue]);
    }

    [Fact]
    public void The_process_router_is_one_instance()
    {
        URLRouter.instance.ShouldBeSameAs(URLRouter.instance);
    }
}
