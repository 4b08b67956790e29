using BriskWrapper.Platform;
using BriskWrapper.Platform.WebView;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

public sealed class URLPatternsTests
{
    private const string GameHook = @"(http\:\/\/www\.briskfield\.localhost\/after\-logout|\/actionVideoAds\/video|interstitialVideo)";
    private const string GameNewWindow = @"(^((?!briskfield).)*$|\/license|\/privacy-policy)";

    [Theory]
    [InlineData("http://www.briskfield.localhost/", NavigationDecision.Load)]
    [InlineData("http://www.briskfield.localhost/#/premium", NavigationDecision.Load)]
    [InlineData("http://www.briskfield.localhost/actionVideoAds/video?place=shop", NavigationDecision.Hook)]
    [InlineData("http://www.briskfield.localhost/actionVideoAds/RedirectVideo", NavigationDecision.Load)]
    [InlineData("http://www.briskfield.localhost/x/interstitialVideo", NavigationDecision.Hook)]
    [InlineData("http://www.briskfield.localhost/after-logout", NavigationDecision.Hook)]
    [InlineData("http://www.briskfield.localhost/license", NavigationDecision.NewWindow)]
    [InlineData("http://www.briskfield.localhost/privacy-policy", NavigationDecision.NewWindow)]
    [InlineData("https://elsewhere.example/page", NavigationDecision.NewWindow)]
    [InlineData("https://elsewhere.example/interstitialVideo", NavigationDecision.Hook)]
    public void GamePatternsSortTheGamesNavigations(string url, NavigationDecision expected) =>
        new URLPatterns("", "a^", GameHook, GameNewWindow).Decide(url).ShouldBe(expected);

    private const string Home = "http://www.briskfield.localhost:5999";
    private const string HomeHook = @"(interstitialVideo|http://www\.briskfield\.localhost:5999/after-logout|/actionVideoAds/video|api/inAppReview|appsFlyerEvent)";

    [Theory]
    // The game's own pages load or are hooked as before.
    [InlineData(Home + "/", true, NavigationDecision.Load)]
    [InlineData(Home + "/IndividualOffer?pack=coins_small", true, NavigationDecision.Load)]
    [InlineData(Home + "/actionVideoAds/video?place=A", true, NavigationDecision.Hook)]
    [InlineData(Home + "/after-logout", true, NavigationDecision.Hook)]
    [InlineData("HTTP://WWW.BRISKFIELD.LOCALHOST:5999/interstitialVideo", true, NavigationDecision.Hook)]
    [InlineData(Home + "/license", true, NavigationDecision.NewWindow)]
    // Another origin leaves the view, whatever of the game's its text holds, and is never hooked.
    [InlineData("http://www.briskfield.localhost.evil.test/IndividualOffer?pack=coins_small", true, NavigationDecision.NewWindow)]
    [InlineData("http://evil.test/?briskfield#/IndividualOffer/pack:coins_large/offer:x/", true, NavigationDecision.NewWindow)]
    [InlineData("http://evil.test/actionVideoAds/video?place=A", true, NavigationDecision.NewWindow)]
    [InlineData("https://evil.test/?x=http://www.briskfield.localhost:5999/after-logout", true, NavigationDecision.NewWindow)]
    [InlineData("http://www.briskfield.localhost:5999@evil.test/interstitialVideo", true, NavigationDecision.NewWindow)]
    [InlineData("https://www.briskfield.localhost:5999/", true, NavigationDecision.NewWindow)]
    [InlineData("http://www.briskfield.localhost:6000/", true, NavigationDecision.NewWindow)]
    [InlineData("http://evil.test/denied", true, NavigationDecision.Deny)] // the deny rule still drops it
    // Embedded frames may show other sites; their hook-looking requests are hooked and the router refuses them.
    [InlineData("http://evil.test/page", false, NavigationDecision.Load)]
    [InlineData("http://evil.test/actionVideoAds/video", false, NavigationDecision.Hook)]
    public void PagesOfAnotherOriginThanHomeLeaveTheViewAndAreNeverHooked(string url, bool topLevel, NavigationDecision expected) =>
        new URLPatterns("", "denied", HomeHook, GameNewWindow, Home).Decide(url, topLevel).ShouldBe(expected);

    [Fact]
    public void AnInvalidHomeIsRefused() =>
        Should.Throw<ArgumentException>(() => new URLPatterns("", "", "", "", "not a url")).ParamName.ShouldBe("home");

    [Fact]
    public void PatternsOnTheBacktrackingEngineAreBoundedAndAnOverrunDropsTheNavigation()
    {
        // A nested quantifier with a back reference only the backtracking engine runs; on this URL it would run for ages.
        var patterns = new URLPatterns("", "", @"^(a+)+\1$", "");
        var url = new string('a', 40) + "!";
        patterns.Decide(url).ShouldBe(NavigationDecision.Deny);
        patterns.Decide("aa").ShouldBe(NavigationDecision.Hook);
    }

    [Theory]
    [InlineData("http://a.test/x", "http://a.test:80/y", true)]
    [InlineData("https://a.test/x", "https://A.TEST:443", true)]
    [InlineData("http://a.test/x", "https://a.test/x", false)]
    [InlineData("http://a.test:81/", "http://a.test/", false)]
    [InlineData("http://a.test.b.test/", "http://a.test/", false)]
    [InlineData("http://a.test@b.test/", "http://a.test/", false)]
    [InlineData("http://b.test/?http://a.test/", "http://a.test/", false)]
    [InlineData("file:///a.test/", "file:///a.test/", false)]
    [InlineData("a.test/x", "a.test/x", false)]
    [InlineData("", "http://a.test/", false)]
    public void OriginsCompareSchemeHostAndPortOfTheParsedUrls(string url, string other, bool same) =>
        WebOrigin.Same(url, other).ShouldBe(same);

    [Theory]
    [InlineData("", "", "", "", "http://any/", true, NavigationDecision.Load)]
    [InlineData("", "secret", "", "", "http://any/secret", true, NavigationDecision.Deny)]
    [InlineData("^https://game/", "", "", "", "https://game/page", true, NavigationDecision.Load)]
    [InlineData("^https://game/", "", "", "", "https://other/page", true, NavigationDecision.Deny)]
    [InlineData("^https://game/", "", "hook", "", "https://other/hook", true, NavigationDecision.Hook)]
    [InlineData("", "hook", "hook", "", "https://game/hook", true, NavigationDecision.Hook)]
    [InlineData("", "away", "", "away", "https://away/", true, NavigationDecision.Deny)]
    [InlineData("", "", "", "away", "https://away/", false, NavigationDecision.Load)]
    [InlineData("", "", "", "away", "https://away/", true, NavigationDecision.NewWindow)]
    public void RulesApplyInOrderAndEmptyPatternsAreOff(string allow, string deny, string hook, string newWindow, string url, bool topLevel, NavigationDecision expected) =>
        new URLPatterns(allow, deny, hook, newWindow).Decide(url, topLevel).ShouldBe(expected);

    [Theory]
    [InlineData(0, "(unclosed")]
    [InlineData(1, "[a-")]
    [InlineData(2, "*x")]
    [InlineData(3, "(?<n>a")]
    public void InvalidPatternIsRefusedQuotingIt(int position, string pattern)
    {
        var texts = new[] { "", "", "", "" };
        texts[position] = pattern;
        var refused = Should.Throw<ArgumentException>(() => new URLPatterns(texts[0], texts[1], texts[2], texts[3]));
        refused.Message.ShouldContain($"\"{pattern}\"");
        refused.ParamName.ShouldBe(new[] { "allow", "deny", "hook", "newWindow" }[position]);
    }
}
