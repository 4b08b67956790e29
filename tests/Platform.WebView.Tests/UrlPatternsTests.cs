using BriskWrapper.Platform.WebView;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

public sealed class UrlPatternsTests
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
        new UrlPatterns("", "a^", GameHook, GameNewWindow).Decide(url).ShouldBe(expected);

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
        new UrlPatterns(allow, deny, hook, newWindow).Decide(url, topLevel).ShouldBe(expected);

    [Theory]
    [InlineData(0, "(unclosed")]
    [InlineData(1, "[a-")]
    [InlineData(2, "*x")]
    [InlineData(3, "(?<n>a")]
    public void InvalidPatternIsRefusedQuotingIt(int position, string pattern)
    {
        var texts = new[] { "", "", "", "" };
        texts[position] = pattern;
        var refused = Should.Throw<ArgumentException>(() => new UrlPatterns(texts[0], texts[1], texts[2], texts[3]));
        refused.Message.ShouldContain($"\"{pattern}\"");
        refused.ParamName.ShouldBe(new[] { "allow", "deny", "hook", "newWindow" }[position]);
    }
}
