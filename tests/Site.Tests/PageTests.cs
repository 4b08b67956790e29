/*
 * Checks the HTML and assets that the site serves, over plain HTTP and without running any script.
 * Each test case gets a fresh site, so coins, purchases and sessions start from the demo data.
 * Most tests take a client from SignedInAsync, whose session goes with its later requests, and
 * look for fragments in the returned body. Tests of state changes, such as a reward, a purchase or
 * a logout, read the page, act, and read again with the same client.
 */
using System.Net;
using BriskWrapper.Site;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class PageTests : IAsyncLifetime
{
    private TestSite _site = null!;

    public async Task InitializeAsync() => _site = await TestSite.StartAsync();

    public async Task DisposeAsync() => await _site.DisposeAsync();

    /// <summary>Every URL shape through which the web game reaches a native feature.</summary>
    public static TheoryData<string> AgreedShapes => new()
    {
        "href=\"/actionVideoAds/video\"",
        "href=\"/actionVideoAds/video?place=shop\"",
        "href=\"/interstitialVideo\"",
        "href=\"/interstitialVideo?place=home\"",
        "href=\"/appsFlyerEvent?source=home&amp;eventName=level_up&amp;level=12\"",
        "href=\"/api/inAppReview\"",
        "href=\"/settings/settings\"",
        "href=\"/logout\"",
        "href=\"/action/agreeOOU\"",
        "href=\"/IndividualOffer?pack=coins_small\"",
        "href=\"/IndividualOffer/pack:coins_small/offer:summer/\"",
        "href=\"/IndividualOffer?pack=coins_large\"",
        "href=\"/IndividualOffer/pack:coins_large/offer:summer/\"",
        "href=\"/IndividualOffer?pack=premium_month\"",
        "href=\"/IndividualOffer/pack:premium_month/offer:summer/\"",
        "href=\"/live/index\"",
        "href=\"/task/training\"",
        "href=\"/actionVideoAds/RedirectVideo\"",
        "href=\"/#/premium/purchased\"",
        "href=\"/#/settings/various\"",
        "href=\"/privacy-policy\"",
        "href=\"/license\"",
        "href=\"/game-rules\"",
        "id=\"push-test\"",
    };

    /// <summary>
    /// Each shape is a test case of its own, so a failure names the missing link. The match is on
    /// raw HTML, which is why ampersands in the list appear as &amp;amp;.
    /// </summary>
    [Theory]
    [MemberData(nameof(AgreedShapes))]
    public async Task Home_page_of_a_signed_in_player_links_every_agreed_shape(string link)
    {
        using var client = await _site.SignedInAsync();
        var home = await client.GetAsync("");
        home.body.ShouldContain(link);
    }

    [Fact]
    public async Task Home_page_shows_the_player_in_the_players_language()
    {
        // Without arguments SignedInAsync signs in the coach, whose page is in English.
        using var coach = await _site.SignedInAsync();
        var english = (await coach.GetAsync("")).body;
        english.ShouldContain("<html lang=\"en\">");
        english.ShouldContain("Coach Brisk");
        english.ShouldContain("Level 12");
        // The angle brackets pin the element's whole text, so 12,450 would not pass.
        english.ShouldContain(">2,450<");

        // A second client with its own session on the same site shows that the language follows
        // the player and not the server.
        using var scout = await _site.SignedInAsync(DemoPlayers.scoutEmail, DemoPlayers.scoutPassword, "device-2");
        var czech = (await scout.GetAsync("")).body;
        czech.ShouldContain("<html lang=\"cs\">");
        czech.ShouldContain("Jitka Skautová");
        czech.ShouldContain("Úroveň 7");
        czech.ShouldContain("Získejte mince");
    }

    [Fact]
    public async Task Signed_out_home_page_offers_the_sign_in_form_which_signs_in()
    {
        using var client = _site.Client();
        (await client.GetAsync("")).body.ShouldContain("action=\"/signin\"");

        // The same client is used throughout: the failed attempt must not stop the next one, and
        // the cookie from the good one opens the home page.
        var wrong = await client.PostFormAsync("signin", ("email", DemoPlayers.coachEmail), ("password", "nope"));
        wrong.status.ShouldBe(HttpStatusCode.Unauthorized);
        wrong.body.ShouldContain("Wrong e-mail or password.");

        var right = await client.PostFormAsync("signin", ("email", DemoPlayers.coachEmail), ("password", DemoPlayers.coachPassword));
        // The client sees the 303 itself instead of following it, so the home page is requested
        // separately.
        right.status.ShouldBe(HttpStatusCode.SeeOther);
        (await client.GetAsync("")).body.ShouldContain("Coach Brisk");
    }

    [Fact]
    public async Task Reward_page_shows_the_coins_the_video_granted()
    {
        using var client = await _site.SignedInAsync();
        (await client.GetAsync("actionVideoAds/RedirectVideo")).body.ShouldContain("No reward is waiting.");

        // The start call issues a token, and the end request built from the token, player id and
        // salt grants the coins. The page before showed no reward, so what follows comes from this
        // one video.
        var token = (await client.GetAsync("actionVideoAds/startVideoMobile")).json.GetProperty("token").GetString()!;
        (await client.GetAsync(VideoApiTests.EndQuery(token, client.id_user, _site.salt))).result.ShouldBeTrue();

        var page = (await client.GetAsync("actionVideoAds/RedirectVideo")).body;
        page.ShouldContain("data-testid=\"granted\">+25<");
        page.ShouldContain("You earned 25 coins!");
        // The coach starts with 2,450 coins, and 2,450 + 25 = 2,475.
        page.ShouldContain("Your treasury: 2,475 coins");
    }

    /// <summary>
    /// The pack may come as a query value or as a pack: segment in the path. The path form works
    /// with or without a trailing slash, and the price does not depend on the offer name.
    /// </summary>
    [Theory]
    [InlineData("IndividualOffer?pack=coins_small", "Pouch of coins", "0.99 €")]
    [InlineData("IndividualOffer/pack:coins_large/offer:summer/", "Chest of coins", "4.99 €")]
    [InlineData("IndividualOffer/pack:premium_month/offer:spring", "Premium for a month", "7.99 €")]
    public async Task Offer_pages_of_both_shapes_show_their_pack(string path, string name, string price)
    {
        using var client = await _site.SignedInAsync();
        var page = await client.GetAsync(path);
        page.status.ShouldBe(HttpStatusCode.OK);
        page.body.ShouldContain(name);
        page.body.ShouldContain(price);
    }

    /// <summary>
    /// An empty pack, an unknown pack and a path with no pack segment get the same 404 page, which
    /// still carries a readable message.
    /// </summary>
    [Theory]
    [InlineData("IndividualOffer?pack=")]
    [InlineData("IndividualOffer?pack=gold_100")]
    [InlineData("IndividualOffer/offer:summer/")]
    public async Task Offer_pages_without_a_known_pack_say_so(string path)
    {
        using var client = await _site.SignedInAsync();
        var page = await client.GetAsync(path);
        page.status.ShouldBe(HttpStatusCode.NotFound);
        page.body.ShouldContain("This offer is no longer available.");
    }

    [Fact]
    public async Task Purchased_view_names_the_last_pack_credited()
    {
        using var client = await _site.SignedInAsync();
        (await client.GetAsync("")).body.ShouldContain("No purchases yet.");
        // Reports a store purchase as form-style string pairs, with the numbers and the flag as
        // text too. The home page is read before and after, so the credited message must come from
        // this request.
        await client.PostAsync("api/paymentVerification", new Dictionary<string, string>
        {
            ["id_user"] = client.id_user.ToString(), ["platform"] = "4", ["pack"] = "coins_small", ["store"] = "GooglePlay",
            ["signature"] = "GPA.7", ["payload"] = "p", ["retail_price"] = "0.99", ["currency"] = "EUR", ["is_restoreTrans"] = "False",
        });
        (await client.GetAsync("")).body.ShouldContain("Your purchase of Pouch of coins has been credited.");
    }

    [Fact]
    public async Task The_sites_own_logout_page_ends_the_session_and_moves_on_to_after_logout()
    {
        using var client = await _site.SignedInAsync();
        var page = await client.GetAsync("logout");
        page.body.ShouldContain("data-next=\"/after-logout\"");
        page.body.ShouldContain("/static/logout.js");
        // The logout response removed the cookie from the client. Error 6 on the next call is the
        // answer to a request without a session.
        client.session.ShouldBeNull();
        (await client.GetAsync("actionVideoAds/video")).error.ShouldBe(6);
        (await client.GetAsync("after-logout")).body.ShouldContain("You have signed out");
    }

    /// <summary>
    /// The params array lets a row name one fragment or several; the two minigame rows also check
    /// for the element their script works on.
    /// </summary>
    [Theory]
    [InlineData("settings/settings", "Settings")]
    [InlineData("action/agreeOOU", "Ads and data")]
    [InlineData("live/index", "Five penalties", "<canvas id=\"pitch\"")]
    [InlineData("task/training", "dribbling drill", "class=\"runner\"")]
    [InlineData("privacy-policy", "Privacy policy")]
    [InlineData("license", "Terms of service")]
    [InlineData("game-rules", "Each season has thirty rounds")]
    [InlineData("interstitialVideo?place=home", "opens in the Briskfield app")]
    [InlineData("api/inAppReview", "opens in the Briskfield app")]
    public async Task Game_pages_load_for_a_signed_in_player(string path, params string[] fragments)
    {
        using var client = await _site.SignedInAsync();
        var page = await client.GetAsync(path);
        page.status.ShouldBe(HttpStatusCode.OK);
        page.contentType.ShouldBe("text/html");
        foreach (var fragment in fragments)
        {
            page.body.ShouldContain(fragment);
        }
    }

    /// <summary>
    /// The client is not signed in, so these assets must be served without a session. The length
    /// check catches an empty or near-empty answer that still has status 200.
    /// </summary>
    [Theory]
    [InlineData("static/app.css", "text/css")]
    [InlineData("static/app.js", "text/javascript")]
    [InlineData("static/live.js", "text/javascript")]
    [InlineData("avatar/100001.svg", "image/svg+xml")]
    public async Task Assets_are_served_from_the_site_itself(string path, string type)
    {
        using var client = _site.Client();
        var answer = await client.GetAsync(path);
        answer.status.ShouldBe(HttpStatusCode.OK);
        answer.contentType.ShouldBe(type);
        answer.body.Length.ShouldBeGreaterThan(100);
    }

    [Fact]
    public async Task Player_names_are_html_encoded()
    {
        // The player must exist before the sign-in below, and the name holds markup that a browser
        // would run if it were written out raw.
        await _site.handle.AddPlayerAsync("x@briskfield.test", "pw-123456", "<script>alert(1)</script>");
        using var client = await _site.SignedInAsync("x@briskfield.test", "pw-123456");
        var body = (await client.GetAsync("")).body;
        // Both checks are needed: the missing raw tag alone would also pass if the page left the
        // name out.
        body.ShouldNotContain("<script>alert(1)</script>");
        body.ShouldContain("&lt;script&gt;alert(1)&lt;/script&gt;");
    }
}
