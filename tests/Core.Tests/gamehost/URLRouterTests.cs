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
    private const string Game = "http://www.briskfield.localhost:5999";

    private readonly URLRouter _router = new(() => Game);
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
    [InlineData(Game + "/abc", MatchType.StartsWith, Game + "/abcd", true)]
    [InlineData("/abc", MatchType.StartsWith, Game + "/abcd", false)] // anchored at the start of the whole URL
    [InlineData(Game + "/abc", MatchType.ExactMatch, Game + "/abc", true)]
    [InlineData(Game + "/abc", MatchType.ExactMatch, Game + "/abcd", false)]
    [InlineData("/abc", MatchType.ExactMatch, Game + "/abc", false)]
    [InlineData("abc", MatchType.Contains, Game + "/xabcx", true)]
    [InlineData("abc", MatchType.Contains, Game + "/ABC", false)] // case-sensitive
    [InlineData(Game + "/after-logout", MatchType.Contains, Game + "/after-logout?x", true)]
    [InlineData("www.briskfield.localhost:5999/a", MatchType.Contains, Game + "/wwwXbriskfield.localhost:5999/a", false)] // a dot is only a dot
    [InlineData("/a.c$", MatchType.RegEx, Game + "/abc", true)]
    [InlineData("(x|y)/game", MatchType.RegEx, Game + "/y/game", true)]
    [InlineData("(?<=/)abc$", MatchType.RegEx, Game + "/abc", true)] // a look-around runs on the bounded backtracking engine
    [InlineData("(?<=/)abc$", MatchType.RegEx, Game + "/xabc", false)]
    public void Routes_match_by_their_match_type(string text, MatchType type, string url, bool matches)
    {
        _router.RegisterOverrideURLPattern(text, type, Record("h"), 1);
        _router.CallMatchingOverrideURLPatterns(url).ShouldBe(matches);
        _calls.ShouldBe(matches ? ["h " + url] : []);
    }

    /// <summary>The routes of the client, with their texts and priorities.</summary>
    private void RegisterTheClientsRoutes()
    {
        _router.RegisterOverrideURLPattern("interstitialVideo", MatchType.Contains, Record("interstitial"), 10);
        _router.RegisterOverrideURLPattern("/actionVideoAds/video", MatchType.Contains, Record("rewarded"), 9);
        _router.RegisterOverrideURLPattern(Game + "/after-logout", MatchType.Contains, Record("logout"), 10);
        _router.RegisterOverrideURLPattern("api/inAppReview", MatchType.Contains, Record("review"), 5);
        _router.RegisterOverrideURLPattern("appsFlyerEvent", MatchType.Contains, Record("attribution"), 1);
        _router.RegisterLoadedURLPattern("settings/settings", MatchType.Contains, Record("settings"), 1);
        _router.RegisterLoadedURLPattern("action/agreeOOU", MatchType.Contains, Record("consent"), 1);
        _router.RegisterLoadedURLPattern("IndividualOffer", MatchType.Contains, Record("offer"), 9);
        _router.RegisterStartedURLPattern("IndividualOffer", MatchType.Contains, Record("started"), 1);
    }

    [Theory]
    // A page of another host, whatever of the game's its text holds.
    [InlineData("http://www.briskfield.localhost.evil.test/IndividualOffer?pack=coins_small")]
    [InlineData("http://evil.test/?briskfield#/IndividualOffer/pack:coins_large/offer:x/")]
    [InlineData("http://evil.test/actionVideoAds/video?place=A")]
    [InlineData("https://evil.test/?x=http://www.briskfield.localhost:5999/after-logout")]
    [InlineData("http://evil.test/interstitialVideo/api/inAppReview&appsFlyerEvent&eventName=x&a=1")]
    [InlineData("http://www.briskfield.localhost:5999@evil.test/after-logout")] // user information, then the real host
    [InlineData("http://www.briskfield.localhost:5999.evil.test/IndividualOffer?pack=coins_small")]
    [InlineData("http://evil.test/#http://www.briskfield.localhost:5999/settings/settings")]
    // The game's host on another scheme or port.
    [InlineData("https://www.briskfield.localhost:5999/IndividualOffer?pack=coins_small")]
    [InlineData("http://www.briskfield.localhost:6000/after-logout")]
    [InlineData("http://www.briskfield.localhost/actionVideoAds/video")]
    [InlineData("http://briskfield.localhost:5999/action/agreeOOU")]
    // Not a URL at all.
    [InlineData("IndividualOffer?pack=coins_small")]
    [InlineData("javascript:'http://www.briskfield.localhost:5999/after-logout'")]
    public void A_page_of_another_origin_runs_no_route_of_any_list(string url)
    {
        RegisterTheClientsRoutes();
        using var log = new LogCapture();

        _router.CallMatchingOverrideURLPatterns(url).ShouldBeFalse();
        _router.CallMatchingLoadedURLPatterns(url).ShouldBeFalse();
        _router.CallMatchingStartedURLPatterns(url).ShouldBeFalse();

        _calls.ShouldBeEmpty();
        _router.IsGameURL(url).ShouldBeFalse();
        log.Texts().ShouldNotContain(line => line.Contains("match FOUND", StringComparison.Ordinal));
        log.Contains("Not a page of the game site; no route runs for " + url).ShouldBeTrue();
    }

    [Theory]
    [InlineData("http://www.briskfield.localhost:5999/IndividualOffer?pack=coins_small", "offer")]
    [InlineData("HTTP://WWW.Briskfield.LOCALHOST:5999/IndividualOffer?pack=coins_small", "offer")] // scheme and host in any case
    [InlineData("http://www.briskfield.localhost:5999/#/IndividualOffer/pack:coins_large/offer:x/", "offer")]
    [InlineData("http://user@www.briskfield.localhost:5999/#/settings/settings", "settings")]
    [InlineData("http://www.briskfield.localhost:5999/action/agreeOOU?next=http://evil.test/", "consent")]
    public void A_page_of_the_game_site_still_runs_its_route(string url, string handler)
    {
        RegisterTheClientsRoutes();
        _router.CallMatchingLoadedURLPatterns(url).ShouldBeTrue();
        _calls.ShouldBe([handler + " " + url]);
    }

    [Fact]
    public void The_game_site_is_the_game_url_of_the_settings_read_at_each_dispatch()
    {
        string? game = null;
        var router = new URLRouter(() => game);
        router.RegisterOverrideURLPattern("/after-logout", MatchType.Contains, Record("logout"), 10);

        router.CallMatchingOverrideURLPatterns(Game + "/after-logout").ShouldBeFalse(); // no settings: no game site
        game = "http://www.briskfield.localhost:6000";
        router.CallMatchingOverrideURLPatterns(Game + "/after-logout").ShouldBeFalse();
        router.CallMatchingOverrideURLPatterns(game + "/after-logout").ShouldBeTrue();

        _calls.ShouldBe(["logout " + game + "/after-logout"]);
    }

    [Fact]
    public void A_url_over_the_limit_is_ignored_and_every_log_line_shortens_it()
    {
        RegisterTheClientsRoutes();
        using var log = new LogCapture();
        var start = Game + "/IndividualOffer?pack=coins_small&x=";
        var atLimit = start + new string('a', URLRouter.maxURLLength - start.Length);
        atLimit.Length.ShouldBe(URLRouter.maxURLLength);
        var over = atLimit + "b";
        var huge = Game + "/interstitialVideo" + string.Concat(Enumerable.Repeat("?pack=", 100_000 / 6));

        _router.CallMatchingLoadedURLPatterns(over).ShouldBeFalse();
        _router.CallMatchingOverrideURLPatterns(huge).ShouldBeFalse();
        _router.CallMatchingLoadedURLPatterns(atLimit).ShouldBeTrue();

        _calls.ShouldBe(["offer " + atLimit]);
        // The log is the process's: other tests running beside this one write to it too.
        bool Ours(string line) => line.Contains("IndividualOffer?pack=coins_small&x=a") || line.Contains("interstitialVideo?pack=");
        log.Texts().Where(Ours).ShouldNotBeEmpty();
        log.Texts().Where(Ours).ShouldAllBe(line => line.Length < 1000);
        log.Texts(LogSeverity.Warning).Where(Ours).ShouldBe([
            $"Ignoring a URL of {over.Length} characters (more than {URLRouter.maxURLLength}): {URLRouter.ForLog(over)}",
            $"Ignoring a URL of {huge.Length} characters (more than {URLRouter.maxURLLength}): {URLRouter.ForLog(huge)}",
        ]);
        log.Contains("Trying to match OVERRIDE for " + huge[..URLRouter.loggedURLLength] + $"... ({huge.Length} characters)").ShouldBeTrue();
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("http://x/", "http://x/")]
    [InlineData(null, "")]
    public void Short_urls_are_logged_whole(string? url, string shown) => URLRouter.ForLog(url).ShouldBe(shown);

    [Fact]
    public void A_shortened_url_never_splits_a_character()
    {
        var url = new string('a', URLRouter.loggedURLLength - 1) + "\U0001F3C6" + new string('b', 400);
        URLRouter.ForLog(url).ShouldBe(new string('a', URLRouter.loggedURLLength - 1) + $"... ({url.Length} characters)");
    }

    [Fact]
    public void Only_the_highest_priority_matching_route_runs()
    {
        _router.RegisterOverrideURLPattern("/actionVideoAds/video", MatchType.Contains, Record("rewarded"), 9);
        _router.RegisterOverrideURLPattern("appsFlyerEvent", MatchType.Contains, Record("attribution"), 1);
        _router.RegisterOverrideURLPattern("interstitialVideo", MatchType.Contains, Record("interstitial"), 10);

        _router.CallMatchingOverrideURLPatterns(Game + "/interstitialVideo/actionVideoAds/video?appsFlyerEvent");
        _router.CallMatchingOverrideURLPatterns(Game + "/actionVideoAds/video?appsFlyerEvent");
        _router.CallMatchingOverrideURLPatterns(Game + "/appsFlyerEvent");

        _calls.ShouldBe([
            "interstitial " + Game + "/interstitialVideo/actionVideoAds/video?appsFlyerEvent",
            "rewarded " + Game + "/actionVideoAds/video?appsFlyerEvent",
            "attribution " + Game + "/appsFlyerEvent",
        ]);
        _router.urlOverridePatterns.Select(r => r.priority).ShouldBe([10, 9, 1]);
    }

    [Fact]
    public void The_same_text_registered_twice_runs_the_higher_priority_copy()
    {
        _router.RegisterLoadedURLPattern("settings/settings", MatchType.Contains, Record("low"), 1);
        _router.RegisterLoadedURLPattern("settings/settings", MatchType.Contains, Record("high"), 5);
        _router.urlLoadedPatterns.Count.ShouldBe(2);

        _router.CallMatchingLoadedURLPatterns(Game + "/#/settings/settings");
        _router.CallMatchingLoadedURLPatterns(Game + "/#/settings/settings");

        _calls.ShouldBe(["high " + Game + "/#/settings/settings", "high " + Game + "/#/settings/settings"]);
    }

    [Fact]
    public void The_three_lists_dispatch_separately_and_log_their_lines()
    {
        using var log = new LogCapture();
        _router.RegisterOverrideURLPattern("/o-", MatchType.Contains, Record("override"), 1);
        _router.RegisterLoadedURLPattern("-l", MatchType.Contains, Record("loaded"), 1);
        _router.RegisterStartedURLPattern("-s", MatchType.Contains, Record("started"), 1);

        _router.CallMatchingOverrideURLPatterns(Game + "/u-l-s");
        _router.CallMatchingLoadedURLPatterns(Game + "/u-l");
        _router.CallMatchingStartedURLPatterns(Game + "/u-s");
        _router.CallMatchingStartedURLPatterns(Game + "/none");

        _calls.ShouldBe(["loaded " + Game + "/u-l", "started " + Game + "/u-s"]);
        var lines = log.Texts(LogSeverity.Information).ToList();
        lines.ShouldContain("Trying to match OVERRIDE for " + Game + "/u-l-s");
        lines.ShouldNotContain("OVERRIDE match FOUND for " + Game + "/u-l-s");
        lines.ShouldContain("Trying to match LOADED for " + Game + "/u-l");
        lines.ShouldContain("LOADED match FOUND.");
        lines.ShouldContain("Trying to match STARTED for " + Game + "/u-s");
        lines.ShouldContain("STARTED match FOUND for " + Game + "/u-s");
        lines.ShouldContain("Trying to match STARTED for " + Game + "/none");
        lines.ShouldNotContain("STARTED match FOUND for " + Game + "/none");
    }

    [Fact]
    public void A_matching_route_without_callback_stops_the_dispatch()
    {
        using var log = new LogCapture();
        _router.RegisterOverrideURLPattern("api/inAppReview", MatchType.Contains, null, 5);
        _router.RegisterOverrideURLPattern("api", MatchType.Contains, Record("later"), 1);

        _router.CallMatchingOverrideURLPatterns(Game + "/api/inAppReview").ShouldBeTrue();

        _calls.ShouldBeEmpty();
        log.Contains("OVERRIDE match FOUND for " + Game + "/api/inAppReview").ShouldBeTrue();
    }

    [Fact]
    public void A_callback_exception_reaches_the_caller()
    {
        _router.RegisterOverrideURLPattern("boom", MatchType.Contains, _ => throw new InvalidOperationException("handler failed"), 1);
        Should.Throw<InvalidOperationException>(() => _router.CallMatchingOverrideURLPatterns(Game + "/boom")).Message.ShouldBe("handler failed");
    }

    [Fact]
    public void An_invalid_expression_fails_the_registration_and_adds_nothing()
    {
        Should.Throw<RegexParseException>(() => _router.RegisterOverrideURLPattern("(unclosed", MatchType.RegEx, Record("x"), 1));
        _router.urlOverridePatterns.ShouldBeEmpty();
        // The same text as a literal is fine.
        _router.RegisterOverrideURLPattern("(unclosed", MatchType.Contains, Record("x"), 1);
        _router.CallMatchingOverrideURLPatterns(Game + "/a(unclosed");
        _calls.ShouldBe(["x " + Game + "/a(unclosed"]);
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
