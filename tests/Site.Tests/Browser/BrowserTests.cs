/*
 * Runs the web game's pages in headless Chromium against a test site, to cover what needs a real
 * browser: hash views, a scripted logout, canvas drawing and animation. InitializeAsync starts a
 * site and a browser for each test case, since xUnit builds a new instance per case. A test signs
 * in through an API client, copies that client's session into the browser as the bf_session
 * cookie, then navigates and reads the rendered text or evaluates script. The cookie has to be set
 * before navigation, because the server decides from it who is signed in.
 */
using BriskWrapper.Site;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Browser;

/// <summary>The web game in the real Chromium, signed in with the cookie that the API's sign-in set.</summary>
public sealed class BrowserTests : IAsyncLifetime
{
    private TestSite _site = null!;
    private HeadlessChromium _browser = null!;

    public async Task InitializeAsync()
    {
        _site = await TestSite.StartAsync();
        _browser = await HeadlessChromium.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The browser goes first, so no open page is still talking to the site while it shuts
        // down.
        await _browser.DisposeAsync();
        await _site.DisposeAsync();
    }

    [Theory]
    [InlineData(DemoPlayers.coachEmail, DemoPlayers.coachPassword, "Coach Brisk", "Level 12", "2,450")]
    [InlineData(DemoPlayers.scoutEmail, DemoPlayers.scoutPassword, "Jitka Skautová", "Úroveň 7", "880")]
    public async Task Api_sign_in_cookie_opens_the_game_signed_in(string email, string password, string name, string level, string coins)
    {
        using var api = await _site.SignedInAsync(email, password);
        await _browser.SetCookieAsync(_site.handle.gameURL, "bf_session", api.session!);

        await _browser.NavigateAsync(_site.handle.gameURL + "/");

        var text = await _browser.TextAsync();
        text.ShouldContain(name);
        text.ShouldContain(level);
        text.ShouldContain(coins);
        // The part of the address before the @ keeps the two cases from writing over each other's
        // picture.
        await SaveScreenshotAsync("home-" + email.Split('@')[0]);
    }

    [Fact]
    public async Task Hash_views_and_the_reward_page_render_in_the_browser()
    {
        using var api = await _site.SignedInAsync();
        // The reward is earned through the API client, not the page: the token from the start call
        // goes into the signed end request. The browser then sees the reward because it carries
        // the same session.
        var token = (await api.GetAsync("actionVideoAds/startVideoMobile")).json.GetProperty("token").GetString()!;
        (await api.GetAsync(BriskWrapper.Tests.VideoApiTests.EndQuery(token, api.id_user, _site.salt))).result.ShouldBeTrue();
        await _browser.SetCookieAsync(_site.handle.gameURL, "bf_session", api.session!);

        await _browser.NavigateAsync(_site.handle.gameURL + "/actionVideoAds/RedirectVideo");
        (await _browser.TextAsync()).ShouldContain("You earned 25 coins!");
        await SaveScreenshotAsync("reward");

        // The path differs from the reward page's, so this is a full load. Changing just the hash
        // of an open page fires no load event, and NavigateAsync would time out.
        await _browser.NavigateAsync(_site.handle.gameURL + "/#/settings/various");
        var various = await _browser.TextAsync();
        various.ShouldContain("More settings");
        // innerText leaves out elements that are not displayed, so this shows that the hash hid
        // the other view.
        various.ShouldNotContain("Earn coins");
    }

    [Fact]
    public async Task Logout_link_ends_at_after_logout_without_the_session()
    {
        // The browser and this client share one session, so a logout clicked in the page must also
        // make the client's last call fail with error 6.
        using var api = await _site.SignedInAsync();
        await _browser.SetCookieAsync(_site.handle.gameURL, "bf_session", api.session!);
        await _browser.NavigateAsync(_site.handle.gameURL + "/");

        await _browser.EvaluateAsync("document.querySelector('a[href=\"/logout\"]').click()");

        // The click returns before the navigation it starts has finished, so the address is
        // polled. On timeout the loop just ends, and the assertion after it reports the address
        // reached.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!(await _browser.UrlAsync()).EndsWith("/after-logout", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }
        (await _browser.UrlAsync()).ShouldBe(_site.handle.gameURL + "/after-logout");
        (await _browser.CookiesAsync(_site.handle.gameURL)).ShouldNotContainKey("bf_session");
        (await api.GetAsync("actionVideoAds/video")).error.ShouldBe(6);
    }

    [Fact]
    public async Task Minigames_play_in_the_browser()
    {
        using var api = await _site.SignedInAsync();
        await _browser.SetCookieAsync(_site.handle.gameURL, "bf_session", api.session!);

        await _browser.NavigateAsync(_site.handle.gameURL + "/live/index");
        // The click point is a fraction of the displayed canvas: shown at 500 by 420, it lands 100
        // across and 63 down. The promise resolves after 800 ms, and EvaluateAsync waits for it
        // before the shot counter is read.
        await _browser.EvaluateAsync("""
            new Promise(done => {
              const c = document.getElementById('pitch'), r = c.getBoundingClientRect();
              c.dispatchEvent(new MouseEvent('click', { clientX: r.left + r.width * 0.2, clientY: r.top + r.height * 0.15, bubbles: true }));
              setTimeout(done, 800);
            })
            """);
        (await _browser.EvaluateAsync("document.getElementById('shots').textContent"))!.GetValue<string>().ShouldBe("1");
        // Reads every 97th pixel of the 500 by 420 area, 2,165 samples, and counts distinct RGB
        // values. As 97 does not divide 500, the sampled columns shift from row to row.
        var colours = (await _browser.EvaluateAsync("""
            (() => { const d = document.getElementById('pitch').getContext('2d').getImageData(0, 0, 500, 420).data;
                     const seen = new Set(); for (let i = 0; i < d.length; i += 4 * 97) seen.add(d[i] + ',' + d[i + 1] + ',' + d[i + 2]);
                     return seen.size; })()
            """))!.GetValue<int>();
        // An undrawn canvas yields a single colour, so four or more show that a scene was painted.
        colours.ShouldBeGreaterThan(3);
        await SaveScreenshotAsync("live");

        await _browser.NavigateAsync(_site.handle.gameURL + "/task/training");
        // Compares the runner's left edge 400 ms apart, so a runner that is present but not
        // animated fails.
        var moved = (await _browser.EvaluateAsync("""
            new Promise(done => {
              const runner = document.querySelector('.runner'), first = runner.getBoundingClientRect().left;
              setTimeout(() => done(runner.getBoundingClientRect().left !== first), 400);
            })
            """))!.GetValue<bool>();
        moved.ShouldBeTrue();
        await SaveScreenshotAsync("training");

        await _browser.NavigateAsync(_site.handle.gameURL + "/IndividualOffer/pack:premium_month/offer:summer/");
        (await _browser.TextAsync()).ShouldContain("7.99 €");
        await SaveScreenshotAsync("offer");
    }

    /// <summary>Keeps a screenshot for a person to look at when BW_SCREENSHOT_DIR names a folder.</summary>
    private async Task SaveScreenshotAsync(string name)
    {
        // Unset or empty means no screenshot is taken; otherwise a file of the same name is
        // overwritten.
        var folder = Environment.GetEnvironmentVariable("BW_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            await File.WriteAllBytesAsync(Path.Combine(folder, name + ".png"), await _browser.ScreenshotAsync());
        }
    }
}
