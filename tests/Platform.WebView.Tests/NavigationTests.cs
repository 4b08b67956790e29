using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

/// <summary>Loading, the four URL patterns (network and same-document navigations), history and page errors.</summary>
public sealed class NavigationTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private const string Hook = @"(\/hook\/|interstitialVideo)";
    private const string NewWindow = @"(\/license|\/popup\/)";

    private ViewEvents events => fixture.events;
    private TestSite site => fixture.site;

    [Fact]
    public void LoadedPageIsReportedStartedThenLoadedOnTheMainThread() => fixture.Run(async () =>
    {
        await fixture.Reset();
        var url = site.Url("/page/first");
        await fixture.Load(url);
        events.started.ShouldContain(url);
        events.started.IndexOf(url).ShouldBeLessThanOrEqualTo(events.loaded.IndexOf(url));
        fixture.view.currentURL.ShouldBe(url);
        (await fixture.Js("document.title")).ShouldBe("\"first\"");
        events.offMainThread.ShouldBe(0);
    });

    [Theory]
    [InlineData("link", "/hook/native?x=1")]
    [InlineData("load", "/hook/loaded")]
    [InlineData("redirect", "/hook/after-redirect")]
    [InlineData("hash", "#/hook/hash")]
    [InlineData("pushState", "/hook/pushed")]
    [InlineData("replaceState", "/hook/replaced")]
    public void HookedNavigationIsReportedAndLeavesThePageUntouched(string how, string target) => fixture.Run(async () =>
    {
        await fixture.Reset();
        await fixture.view.SetURLPatterns("", "a^", Hook, NewWindow);
        var links = site.Url("/links");
        await fixture.Load(links);
        var expected = target.StartsWith('#') ? links + target : site.Url(target);
        var historyLength = await fixture.Js("history.length");
        switch (how)
        {
            case "link":
                await fixture.Js("document.getElementById('hooked').click()");
                break;
            case "load":
                await fixture.view.LoadURL(expected);
                break;
            case "redirect":
                await fixture.view.LoadURL(site.Url("/redirect?to=" + Uri.EscapeDataString(target)));
                break;
            case "hash":
                await fixture.Js("document.getElementById('hash').click()");
                break;
            default:
                await fixture.Js($"history.{how}({{}}, '', '{target}')");
                break;
        }
        await BrowserFixture.Until(() => events.hooked.Contains(expected), "the hooked callback");
        await BrowserFixture.Pause(200);
        events.hooked.ShouldBe([expected]);
        fixture.view.currentURL.ShouldBe(links);
        (await fixture.Js("location.href")).ShouldBe($"\"{links}\"");
        (await fixture.Js("window.marker")).ShouldBe("\"kept\"");
        (await fixture.Js("history.length")).ShouldBe(historyLength);
        site.Saw("/hook/").ShouldBeFalse();
        events.loaded.ShouldNotContain(expected);
    });
}
