/*
 * Drives IapURLParser from an offer page's URL to the end of the purchase, using the scripted
 * store, site and web view of IapScene. A test usually calls Initialize, hands over a URL with
 * Offer, then runs frames with Until until the outcome is visible. A validated purchase loads the
 * purchased page, a failed or refused one takes the web view back one page, and one that never
 * starts does neither. Tests therefore check both loads and backs, along with the request bodies
 * at the site, the log and the store's pending purchases.
 */
using System.Globalization;
using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Store;
using BriskWrapper.Tests.Features;
using BriskWrapperCore;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Iap;

/// <summary>
/// The parser, the store and the server client keep static state, so these tests must not run in
/// parallel with others that use it. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(InGameFeatures.Name)]
public sealed class IapURLParserTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the test about a new run disposes this scene and puts a second one in
    /// its place; Dispose then ends whichever is current.
    /// </summary>
    private IapScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The pack follows ?pack= or /pack: and may end with a slash or be followed by one offer:
    /// segment. Thus /pack:gold_100/offer:summer/ gives gold_100, while a bare summer segment or
    /// anything after the offer yields no pack. An empty name and the longer key mypack are
    /// rejected as well.
    /// </summary>
    [Theory]
    [InlineData("/IndividualOffer?pack=gold_100", "gold_100")]
    [InlineData("/IndividualOffer/pack:gold_100/offer:summer/", "gold_100")]
    [InlineData("/IndividualOffer/pack:gold_500", "gold_500")]
    [InlineData("/IndividualOffer?pack=gold_500/", "gold_500")]
    [InlineData("/IndividualOffer?pack=", null)]
    [InlineData("/IndividualOffer/pack:gold_100/summer/", null)]
    [InlineData("/IndividualOffer/pack:gold_100/offer:summer/extra", null)]
    [InlineData("/IndividualOffer?mypack=gold_100", null)]
    public void An_offer_page_buys_the_pack_it_names(string path, string? pack)
    {
        _scene.Initialize().ShouldBeTrue();
        var url = _scene.gameURL + path;

        _scene.Offer(url);

        if (pack is null)
        {
            // The checks below are about things that did not happen, so frames must run first to
            // give a wrongly started purchase time to show.
            _scene.Settle();
            _scene.log.Texts(LogSeverity.Error).ShouldBe(["IAP pack could not be parsed. URL: " + url]);
            StorePurchasing.purchasesStarted.ShouldBe(0);
            _scene.loads.ShouldBeEmpty();
            _scene.view.backs.ShouldBe(0);
            return;
        }
        _scene.Until(() => _scene.loads.Contains(_scene.purchasedPage));
        var body = JsonDocument.Parse(_scene.site.BodiesOf(PurchaseSite.validationPath).ShouldHaveSingleItem()).RootElement;
        body.GetProperty("pack").GetString().ShouldBe(pack);
        // GetString throws on a JSON number, so this also requires the id to be sent as a string.
        body.GetProperty("id_user").GetString().ShouldBe("100234");
        _scene.log.Texts(LogSeverity.Information).ShouldContain("IAP product " + pack + " available, buying");
        _scene.loads.ShouldBe([_scene.purchasedPage]);
        _scene.view.backs.ShouldBe(0);
        PendingPurchases.all.ShouldBeEmpty("a validated purchase is confirmed");
    }

    [Theory]
    [InlineData("cs-CZ", "4,49")]
    [InlineData("de-DE", "4,49")]
    [InlineData("en-US", "4.49")]
    public void The_validation_request_writes_the_price_with_a_decimal_point_whatever_the_players_culture(string culture, string localPrice)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            // Guards the test itself: if the culture did not format with a comma in the Czech and
            // German cases, the final check would pass without proving anything.
            4.49m.ToString(CultureInfo.CurrentCulture).ShouldBe(localPrice, "the culture is in force");
            _scene.Initialize().ShouldBeTrue();

            _scene.Offer(_scene.gameURL + "/IndividualOffer?pack=gold_500");

            _scene.Until(() => _scene.loads.Contains(_scene.purchasedPage));
            var body = JsonDocument.Parse(_scene.site.BodiesOf(PurchaseSite.validationPath).ShouldHaveSingleItem()).RootElement;
            (body.GetProperty("retail_price").GetString(), body.GetProperty("id_user").GetString(), body.GetProperty("platform").GetString())
                .ShouldBe(("4.49", "100234", "4"));
        }
        finally
        {
            // Restored even after a failed assertion, so that later code on this thread does not
            // format numbers in the test's culture.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public async Task The_pack_of_an_offer_url_is_found_in_linear_time_however_often_the_url_repeats_the_pack_marker()
    {
        // Each "?pack=" is a place a match may start; a backtracking search runs from every one of
        // them to the end of the URL, which takes hours for this one (about 1.2 MB).
        var repeated = string.Concat(Enumerable.Repeat("?pack=", 200_000));
        var offer = _scene.gameURL + "/IndividualOffer" + repeated;
        // Three endings are tried: /x/y is not a valid tail, so the search must fail after
        // considering the markers, while no tail and an offer: tail must both succeed. Running on
        // another task lets the wait below give up; the timeout does not stop the search itself.
        var parse = Task.Run(() => (IapURLParser.PackId(offer + "/x/y"), IapURLParser.PackId(offer), IapURLParser.PackId(offer + "/offer:x/")));

        var found = await parse.WaitAsync(TimeSpan.FromSeconds(60)); // a TimeoutException: the expression took time quadratic in the URL
        // The match starts at the first marker, which is 6 characters long, so the id is the
        // remaining 199,999 repeats, taken literally.
        found.ShouldBe((null, repeated[6..], repeated[6..]));
    }

    [Fact]
    public void The_offer_route_runs_the_purchase_when_the_page_has_loaded()
    {
        _scene.Initialize().ShouldBeTrue();

        // Goes through the router instead of calling the parser directly, which shows that
        // Initialize has registered the offer route.
        _scene.OnMain(() => URLRouter.instance.CallMatchingLoadedURLPatterns(_scene.gameURL + "/IndividualOffer?pack=gold_500"));
        _scene.Until(() => _scene.loads.Contains(_scene.purchasedPage));

        // The route matches the offer page even without a pack; finding the pack is left to the
        // parser, which logs an error when there is none.
        URLRouter.instance.urlLoadedPatterns.ShouldContain(p => p.priority == IapURLParser.priority && p.patternRegex.IsMatch(_scene.gameURL + "/IndividualOffer"));
        StorePurchasing.purchasesStarted.ShouldBe(1);
    }

    /// <summary>
    /// Each row holds the store's answer, the site's verdict and a label for the failure message.
    /// In the last two rows the site would accept the receipt, so only the store's answer can cause
    /// the failure.
    /// </summary>
    public static TheoryData<string, string?, string> Failures => new()
    {
        { "buy", """{"result":false,"error":11}""", "invalidated" }, // the site refuses the receipt
        { "buy", null, "invalidated" }, // no network during validation
        { "cancel", """{"result":true}""", "cancelled" },
        { "PaymentDeclined", """{"result":true}""", "declined" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_purchase_that_does_not_go_through_takes_the_web_view_back_one_page(string answer, string? verdict, string what)
    {
        _scene.store.answer = answer;
        _scene.site.verdict = verdict;
        _scene.Initialize().ShouldBeTrue();

        _scene.Offer(_scene.gameURL + "/IndividualOffer?pack=gold_100");
        _scene.Until(() => _scene.view.backs == 1);
        // Waiting for the first step back is not enough: a second one arriving later would take
        // the player a page too far, and these extra frames would reveal it.
        _scene.Settle();

        _scene.view.backs.ShouldBe(1, what);
        _scene.loads.ShouldBeEmpty();
        PendingPurchases.all.Count.ShouldBe(answer == "buy" ? 1 : 0, "a bought but unvalidated purchase stays pending at the store");
    }

    [Fact]
    public void A_second_offer_page_during_a_purchase_is_refused_and_goes_back_while_the_first_completes()
    {
        _scene.store.answer = ""; // the purchase sheet waits for the user
        _scene.Initialize().ShouldBeTrue();

        _scene.Offer(_scene.gameURL + "/IndividualOffer?pack=gold_100");
        // The sheet must be up before the second offer arrives, otherwise no purchase would be in
        // progress to refuse it.
        _scene.Until(() => PurchaseSheet.current is not null);
        _scene.Offer(_scene.gameURL + "/IndividualOffer?pack=gold_500");
        _scene.Until(() => _scene.view.backs == 1);

        _scene.log.Texts(LogSeverity.Error).ShouldContain("[InAppPurchase] Cannot start buying another product until the previous buy is finished");
        PurchaseSheet.current.ShouldNotBeNull().title.ShouldBe("Gold 100");
        PurchaseSheet.current.Buy();
        _scene.Until(() => _scene.loads.Contains(_scene.purchasedPage));

        // Still one: the step back belongs to the refused offer, and completing the first purchase
        // loads a page without adding another.
        _scene.view.backs.ShouldBe(1);
        JsonDocument.Parse(_scene.site.BodiesOf(PurchaseSite.validationPath).ShouldHaveSingleItem()).RootElement
            .GetProperty("pack").GetString().ShouldBe("gold_100");
    }

    [Fact]
    public void The_hashed_account_id_is_sent_once_per_run_and_receipts_carry_the_account_active_at_validation()
    {
        _scene.Initialize().ShouldBeTrue();
        StorePurchasing.obfuscatedAccountId.ShouldBeNull("nothing is sent before the first offer page");

        _scene.Offer(_scene.gameURL + "/IndividualOffer?pack=gold_100");
        // The first purchase has to finish before the account changes, because the receipt carries
        // the account active at validation and would otherwise name the second player.
        _scene.Until(() => _scene.loads.Count == 1);
        _scene.SignIn(200777, "Scout");
        _scene.Offer(_scene.gameURL + "/IndividualOffer?pack=gold_500");
        _scene.Until(() => _scene.loads.Count == 2);

        // The hash still belongs to the first account, 100234, although 200777 is active by now:
        // the id is sent with the first offer page and not replaced in the same run.
        StorePurchasing.obfuscatedAccountId.ShouldBe(InAppPurchase.Hash("100234", IapScene.salt));
        _scene.log.Texts().Count(l => l.StartsWith("Setting account ID", StringComparison.Ordinal)).ShouldBe(1);
        _scene.log.Texts().ShouldContain("Setting account ID 100234 for Google Play Fraud Prevention");
        IapURLParser.didSendObfuscationAccountId.ShouldBeTrue();
        _scene.site.BodiesOf(PurchaseSite.validationPath).Select(b => JsonDocument.Parse(b).RootElement.GetProperty("id_user").GetString())
            .ShouldBe(["100234", "200777"]);
        _scene.log.Texts().ShouldNotContain(l => l.Contains(IapScene.salt), "the salt never reaches the log");
    }

    [Fact]
    public void Without_a_pack_list_the_start_fails_and_the_next_offer_page_initialises_afresh()
    {
        // A null here makes the request itself fail, unlike the text "null", which is an answer
        // whose JSON value is null.
        _scene.site.packs = null;

        _scene.Initialize().ShouldBeFalse();

        var errors = _scene.log.Texts(LogSeverity.Error).ToList();
        errors.ShouldContain("Unable to download IAP packs. Reason: Network is unreachable");
        errors.ShouldContain("Could not initialize InAppPurchase: Could not initialize InAppPurchase: NoProductsAvailable");
        // The service object exists even after a failed start, so a non-null iap does not mean it
        // is ready; initialized tells that. It is kept to compare with its replacement below.
        var failed = IapURLParser.iap.ShouldNotBeNull();

        _scene.site.packs = """["gold_100"]""";
        _scene.Offer(_scene.gameURL + "/IndividualOffer?pack=gold_100");
        _scene.Until(() => _scene.loads.Contains(_scene.purchasedPage));

        _scene.log.Texts().ShouldContain("IAP not yet initialized, trying to initialize now");
        // The failed download with its retries, then the one of the fresh start.
        _scene.site.CountOf(PurchaseSite.packsPath).ShouldBe(1 + ServerApi.requestAutoRetries + 1);
        IapURLParser.iap.ShouldNotBeSameAs(failed);
        InAppPurchase.instance.ShouldBeSameAs(IapURLParser.iap);
    }

    [Fact]
    public void A_null_pack_list_is_a_failed_download_not_an_empty_catalogue()
    {
        _scene.site.packs = "null";

        _scene.Initialize().ShouldBeFalse();

        _scene.log.Texts(LogSeverity.Error).ShouldContain(l =>
            l.StartsWith("Unable to download IAP packs. Reason: Request to ", StringComparison.Ordinal) && l.EndsWith(" failed: the answer is null", StringComparison.Ordinal));
        _scene.site.CountOf(PurchaseSite.packsPath).ShouldBe(1 + ServerApi.requestAutoRetries, "a null answer is retried like a failed one");
    }

    [Fact]
    public void A_failed_initialisation_on_demand_stops_without_buying()
    {
        _scene.store.initFailure = "PurchasingUnavailable";
        _scene.Initialize().ShouldBeFalse();

        _scene.Offer(_scene.gameURL + "/IndividualOffer?pack=gold_100");
        _scene.Settle();

        // One download for the failed start and one for the attempt the offer page triggers. The
        // list itself arrives both times, so no retries are added to the count.
        _scene.site.CountOf(PurchaseSite.packsPath).ShouldBe(2);
        StorePurchasing.purchasesStarted.ShouldBe(0);
        (_scene.view.backs, _scene.loads.Count).ShouldBe((0, 0), "the offer page stays");
    }

    [Fact]
    public void A_pack_missing_from_the_catalogue_is_fetched_from_the_store_and_bought()
    {
        _scene.Initialize().ShouldBeTrue();

        // gold_new is sold by the store but absent from the site's pack list, so the catalogue
        // built at the start lacks it and the parser must fetch it before buying.
        _scene.Offer(_scene.gameURL + "/IndividualOffer?pack=gold_new");
        _scene.Until(() => _scene.loads.Contains(_scene.purchasedPage));

        var lines = _scene.log.Texts(LogSeverity.Information).ToList();
        lines.ShouldContain("IAP product gold_new NOT available, fetching from store");
        lines.ShouldContain("IAP product gold_new fetched and buying");
        // The fetched product joins the catalogue of the running service, where GetProduct finds
        // it.
        IapURLParser.iap!.GetProduct("gold_new").ShouldNotBeNull();
    }

    [Fact]
    public void A_pack_the_store_cannot_fetch_is_not_bought_and_the_offer_page_stays()
    {
        _scene.Initialize().ShouldBeTrue();

        // The scripted store does not sell this id, so the fetch fails. Because no purchase was
        // started, there is no purchase failure to take the web view back.
        _scene.Offer(_scene.gameURL + "/IndividualOffer?pack=gold_9000");
        _scene.Until(() => _scene.log.Texts(LogSeverity.Error).Any());
        _scene.Settle();

        _scene.log.Texts(LogSeverity.Error).ShouldBe(["Fetching IAP product failed. Reason: Fetching failed, reason: NoProductsAvailable"]);
        StorePurchasing.purchasesStarted.ShouldBe(0);
        (_scene.view.backs, _scene.loads.Count).ShouldBe((0, 0));
    }

    [Fact]
    public void A_start_overlapping_another_attaches_the_outcome_handlers_once()
    {
        // The delay keeps the first start unfinished while the second is called. The cancelled
        // purchase then works as a counter: each attached failure handler would take the view back
        // once, so attaching twice gives 2.
        _scene.store.initDelaySeconds = 0.05;
        _scene.store.answer = "cancel";
        Task<bool> first = null!, second = null!;
        // Both calls are made within one action on the main thread, so no frame can finish the
        // first start in between.
        _scene.OnMain(() =>
        {
            first = IapURLParser.Initialize();
            second = IapURLParser.Initialize();
        });
        _scene.Until(() => first.IsCompleted && second.IsCompleted && IapURLParser.iap!.initialized);

        _scene.Offer(_scene.gameURL + "/IndividualOffer?pack=gold_100");
        _scene.Until(() => _scene.view.backs > 0);
        _scene.Settle();

        _scene.view.backs.ShouldBe(1);
    }

    [Fact]
    public void An_offer_page_while_the_first_start_still_runs_buys_once_its_own_start_has_finished()
    {
        _scene.store.initDelaySeconds = 0.05;
        Task<bool> first = null!;
        _scene.OnMain(() => first = IapURLParser.Initialize());
        // Waits until the first start has created its service, so that the longer delay set next
        // applies to the start triggered by the offer page.
        _scene.Until(() => IapURLParser.iap is not null);
        // The start the offer page triggers takes longer than the first one, which reports meanwhile.
        _scene.store.initDelaySeconds = 0.5;

        _scene.Offer(_scene.gameURL + "/IndividualOffer?pack=gold_100");
        _scene.Until(() => _scene.loads.Contains(_scene.purchasedPage));

        first.IsCompletedSuccessfully.ShouldBeTrue();
        IapURLParser.iap.ShouldNotBeNull().initialized.ShouldBeTrue();
        // Two starts have completed, yet the offer leads to a single purchase: the first start's
        // report must neither trigger the buy early nor cause a second one.
        StorePurchasing.purchasesStarted.ShouldBe(1);
        _scene.view.backs.ShouldBe(0);
    }

    [Fact]
    public void A_new_run_starts_without_a_purchase_service_and_hears_nothing_from_the_ended_runs_one()
    {
        _scene.Initialize().ShouldBeTrue();
        _scene.Offer(_scene.gameURL + "/IndividualOffer?pack=gold_100");
        _scene.Until(() => _scene.loads.Count == 1);
        // Held on to after its run ends, so that the test can play a store that reports late.
        var ended = IapURLParser.iap.ShouldNotBeNull();
        var product = ended.GetProduct("gold_100").ShouldNotBeNull();
        IapURLParser.didSendObfuscationAccountId.ShouldBeTrue();

        // The old scene must end before the new one is built: its Dispose forgets the store and
        // purchase settings by name, which would otherwise wipe those of the new scene.
        _scene.Dispose(); // ends the run above
        var next = _scene = new IapScene();

        (IapURLParser.iap, IapURLParser.initializationDone, IapURLParser.didSendObfuscationAccountId).ShouldBe((null, false, false));
        // A late failure report of the ended run's store must not move the new run's game screen.
        next.OnMain(() => ended.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined));
        next.Settle();
        // The logged error proves that the late report was really delivered, so the zero steps
        // back checked next mean the handlers are detached and not that nothing happened.
        next.log.Texts(LogSeverity.Error).ShouldContain(l => l.Contains("Purchase of product gold_100 failed: PaymentDeclined"));
        (next.view.backs, next.loads.Count).ShouldBe((0, 0));
    }
}
