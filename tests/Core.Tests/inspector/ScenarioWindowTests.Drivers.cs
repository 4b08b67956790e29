/*
 * Drives the example scenarios through a real window and checks what the bridge reports. Driver
 * picks the method by file name and says whether the run needs a fresh device; the method then
 * works through Run, which holds one run's screens, inspector, recorder and account. The drivers
 * wait for a screen, act on it, wait for the event that ends the step and then check coins,
 * screens or the record. Where earlier events would confuse a check, the event count is noted
 * before the action and that many are skipped; ShouldFollow then checks the order of the rest.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Ads;
using BriskWrapper.Platform.Sdk.Store;
using BriskWrapper.Platform.Sdk.Views;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.UI.Inspector;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Site;
using BriskWrapper.Tests.Startup;
using BriskWrapperCore;
using Modules;
using Raylib_cs;
using Shouldly;

namespace BriskWrapper.Tests.Inspector;

/// <summary>What each example scenario is driven through, and what it must lead to.</summary>
public sealed partial class ScenarioWindowTests
{
    /// <summary>
    /// The unit behind the home page's "video" tile. The events name units by this text, so it has
    /// to match the id in the simulation exactly.
    /// </summary>
    private const string RewardedA = "brisk-sim-android/rewarded-a";
    /// <summary>
    /// The unit behind the "video-shop" tile.
    /// </summary>
    private const string RewardedShop = "brisk-sim-android/rewarded-shop";
    /// <summary>
    /// The unit behind the "interstitial" tile.
    /// </summary>
    private const string InterstitialB = "brisk-sim-android/interstitial-b";

    /// <summary>A driver per example scenario; a new example without one fails here, so every example is driven.</summary>
    private (bool freshDevice, Func<Run, Task> drive) Driver(string scenario) => scenario switch
    {
        "no-fill.json" => (false, NoFill),
        "no-fill-shop.json" => (false, NoFillShop),
        "rewarded-watched.json" => (false, RewardedWatched),
        "rewarded-closed-early.json" => (false, RewardedClosedEarly),
        "purchase-pending.json" => (false, PurchasePending),
        "purchase-outcomes.json" => (false, PurchaseOutcomes),
        "first-start-czech.json" => (true, FirstStartCzech),
        "sign-in-cancel-then-pick.json" => (true, SignInCancelThenPick),
        "review-unavailable.json" => (false, ReviewUnavailable),
        "push-match-day.json" => (false, PushMatchDay),
        "attribution-failed.json" => (false, AttributionFailed),
        "interstitial-outcomes.json" => (false, InterstitialOutcomes),
        _ => throw new InvalidOperationException("No window driver for the example scenario " + scenario),
    };

    /// <summary>The rewarded video as the bridge reports it, from the hooked tile to the reward page.</summary>
    private static readonly (BridgeEventKind kind, string name, string text)[] _rewardedSequence =
    [
        (BridgeEventKind.Hook, "url hooked", "/actionVideoAds/video"),
        (BridgeEventKind.Route, "route matched", "override p9 /actionVideoAds/video -> AdsURLParser.OnRewarded"),
        (BridgeEventKind.Handler, "handler started", "AdsURLParser.OnRewarded"),
        (BridgeEventKind.Handler, "handler finished", "AdsURLParser.OnRewarded: returned"),
        (BridgeEventKind.Api, "api request", "GET /actionVideoAds/video 200"),
        (BridgeEventKind.Api, "api request", "GET /actionVideoAds/startVideoMobile 200"),
        (BridgeEventKind.Sdk, "sdk call", "Ads.Show(" + RewardedA + ")"),
        (BridgeEventKind.Screen, "sheet shown", "AdScreen: rewarded " + RewardedA),
        (BridgeEventKind.Sdk, "sdk result", "Ads.Show -> " + RewardedA + " opened"),
        (BridgeEventKind.Handler, "handler finished", "AdsManager.PlayRewardedAd: ad shown: " + RewardedA),
        (BridgeEventKind.Sdk, "sdk result", "Ads.Reward -> " + RewardedA + " earned"),
        (BridgeEventKind.Sdk, "sdk result", "Ads.Show -> " + RewardedA + " closed"),
        (BridgeEventKind.Api, "api request", "GET /actionVideoAds/endVideo?hash=<40 chars #"),
        (BridgeEventKind.Handler, "handler finished", "AdsManager.OnRewardEarned: reward page loaded"),
        (BridgeEventKind.Page, "page loaded", "/actionVideoAds/RedirectVideo"),
    ];

    /// <summary>A purchase paid late, as the bridge reports it, from the offer page to the purchased page.</summary>
    private static readonly (BridgeEventKind kind, string name, string text)[] _purchaseSequence =
    [
        (BridgeEventKind.Page, "page loaded", "/IndividualOffer?pack=coins_small"),
        (BridgeEventKind.Route, "route matched", "loaded p9 IndividualOffer -> IapURLParser"),
        (BridgeEventKind.Handler, "handler started", "IapURLParser"),
        (BridgeEventKind.Sdk, "sdk call", "Store.InitiatePurchase(coins_small)"), // the product is known: bought inside the dispatch
        (BridgeEventKind.Handler, "handler finished", "IapURLParser: returned"),
        (BridgeEventKind.Sdk, "sdk result", "Store.Purchase -> coins_small pending for 4 s"),
        (BridgeEventKind.Sdk, "sdk result", "Store.Purchase -> coins_small delivered, transaction GPA."),
        (BridgeEventKind.Api, "api request", "POST /api/paymentVerification 200"),
        (BridgeEventKind.Handler, "handler finished", "IapURLParser: coins_small bought, purchased page loaded"),
        (BridgeEventKind.Sdk, "sdk call", "Store.ConfirmPendingPurchase(coins_small)"),
    ];

    /// <summary>A purchase the player confirms on the store's sheet, from the offer page to the purchased page.</summary>
    private static readonly (BridgeEventKind kind, string name, string text)[] _purchaseOnSheetSequence =
    [
        (BridgeEventKind.Page, "page loaded", "/IndividualOffer?pack=coins_small"),
        (BridgeEventKind.Route, "route matched", "loaded p9 IndividualOffer -> IapURLParser"),
        (BridgeEventKind.Sdk, "sdk call", "Store.InitiatePurchase(coins_small)"),
        (BridgeEventKind.Screen, "sheet shown", "PurchaseSheet: "), // the store's name, the pack and its price
        (BridgeEventKind.Sdk, "sdk result", "Store.Purchase -> coins_small delivered, transaction GPA."),
        (BridgeEventKind.Api, "api request", "POST /api/paymentVerification 200"),
        (BridgeEventKind.Handler, "handler finished", "IapURLParser: coins_small bought, purchased page loaded"),
    ];

    /// <summary>
    /// An advert that cannot be loaded must end in the handler's failure report without a show
    /// being attempted.
    /// </summary>
    private async Task NoFill(Run run)
    {
        var view = await run.Game();
        await run.ClickTile(view, "video");
        // Waits for the handler's end rather than the load's, so that the check for a missing show
        // covers the whole attempt.
        await run.WaitForEvent(BridgeEventKind.Handler, "AdsManager.PlayRewardedAd: ad failed to load: " + RewardedA, 60);
        run.recorder.lines.ShouldContain(l => l.Contains("Ads.Load -> " + RewardedA + " not filled", StringComparison.Ordinal));
        run.recorder.lines.ShouldNotContain(l => l.Contains("sdk call | Ads.Show(", StringComparison.Ordinal), "nothing is shown without a fill");
        await run.Shot("scenario-no-fill");
    }

    /// <summary>
    /// The shop's unit gets no fill while the ordinary one does, which shows that the script is
    /// kept per unit.
    /// </summary>
    private async Task NoFillShop(Run run)
    {
        var view = await run.Game();
        await run.ClickTile(view, "video-shop");
        await run.WaitForEvent(BridgeEventKind.Handler, "AdsManager.PlayRewardedAd: ad failed to load: " + RewardedShop, 60);
        // Loads the home page afresh, so that the second tile is clicked from a known state after
        // the failed video.
        await run.Home(view);
        await run.ClickTile(view, "video");
        await run.WaitForEvent(BridgeEventKind.Handler, "AdsManager.OnRewardEarned: reward page loaded", 60);
        run.recorder.lines.ShouldContain(l => l.Contains("Ads.Load -> " + RewardedA + " filled", StringComparison.Ordinal), "the other units still fill");
    }

    /// <summary>
    /// Follows a video from the tile to the reward page, with no click on the ad itself.
    /// </summary>
    private async Task RewardedWatched(Run run)
    {
        var view = await run.Game();
        var coins = run.Coins();
        // Events from the start of the run are left out, so the sequence cannot be met by
        // something that came before the click.
        var from = run.recorder.events.Count;
        await run.ClickTile(view, "video");
        // The event's name is given as well, because another page event could mention the same
        // address.
        await run.WaitForEvent(BridgeEventKind.Page, "/actionVideoAds/RedirectVideo", 60, "page loaded");

        ShouldFollow(run.recorder.events.Skip(from).ToList(), _rewardedSequence);
        run.Coins().ShouldBe(coins + siteOptions.videoRewardCoins, "the watched video credited the reward without anyone closing the ad");
        await run.Shot("scenario-rewarded-watched");
    }

    /// <summary>
    /// Uses two scripted shows in turn: the first is closed before the reward, the second cannot be
    /// played.
    /// </summary>
    private async Task RewardedClosedEarly(Run run)
    {
        var view = await run.Game();
        var coins = run.Coins();
        await run.ClickTile(view, "video");
        await run.WaitForEvent(BridgeEventKind.Sdk, "Ads.Show -> " + RewardedA + " closed", 60);
        // Gives a wrongly sent reward time to arrive; checked right at the close, its absence
        // would prove little.
        await WindowRun.Frames(30);
        run.recorder.lines.ShouldNotContain(l => l.Contains("Ads.Reward", StringComparison.Ordinal), "closed before the reward");
        run.Coins().ShouldBe(coins);

        await run.Home(view);
        await run.ClickTile(view, "video");
        await run.WaitForEvent(BridgeEventKind.Sdk, "failed to show: The video could not be played.", 60);
    }

    /// <summary>
    /// Buys a pack whose payment stays pending for 4 s, and uses that time to look at the inspector
    /// over the game and beside it.
    /// </summary>
    private async Task PurchasePending(Run run)
    {
        var view = await run.Game();
        // The service must be ready before the offer page loads: the sequence expects the purchase
        // inside the page's own dispatch, between the handler's start and its return.
        await WindowRun.WaitFor(() => IapURLParser.iap?.initialized == true, 60, "the purchase service");
        var coins = run.Coins();
        var from = run.recorder.events.Count;
        run.game.LoadURL(gameURL + "/IndividualOffer?pack=coins_small", false, false);
        // The returned event is the one whose row is clicked below.
        var pending = await run.WaitForEvent(BridgeEventKind.Sdk, "coins_small pending for 4 s", 60);

        // The inspector during the purchase: the pending payment selected for its details, over the game and beside it.
        await WindowRun.Frames(20);
        run.Select(pending);
        await WindowRun.Frames(10);
        // Compares by reference: the recorder and the inspector received the same event object.
        run.panel.view.selected.ShouldBeSameAs(pending);
        _output.WriteLine("Inspector over the game during a purchase: " + await run.Shot("inspector-purchase-over"));
        // Widens the window until the panel moves from over the game to beside it.
        await run.Wide();
        await WindowRun.Frames(15);
        ScreenManager.gameScreen!.rect.Width.ShouldBe(Raylib.GetScreenWidth() - InspectorPanel.fullWidth, "the game keeps the window's left part");
        _output.WriteLine("Inspector beside the game during a purchase: " + await run.Shot("inspector-purchase-beside"));

        await WindowRun.WaitFor(() => view.currentURL.EndsWith("/#/premium/purchased", StringComparison.Ordinal), 60, "the purchased page");
        // The confirmation is the last step and comes after the purchased page, so it is awaited
        // before the sequence is compared.
        await run.WaitForEvent(BridgeEventKind.Sdk, "Store.ConfirmPendingPurchase(coins_small)", 60);
        ShouldFollow(run.recorder.events.Skip(from).ToList(), _purchaseSequence);
        run.Coins().ShouldBe(coins + PackCatalog.Find("coins_small")!.coins);
        // Once confirmed, the purchase must no longer be kept as pending.
        PendingPurchases.all.ShouldBeEmpty();
    }

    /// <summary>
    /// Goes through the scripted refusals in order and ends with a purchase that the player
    /// confirms on the sheet.
    /// </summary>
    private async Task PurchaseOutcomes(Run run)
    {
        var view = await run.Game();
        await WindowRun.WaitFor(() => IapURLParser.iap?.initialized == true, 60, "the purchase service");
        var coins = run.Coins();
        // The order follows the scenario's answers. WaitForEvent searches the run's whole record,
        // so the four texts must differ: a repeated one would be satisfied by an earlier round.
        foreach (var (pack, outcome) in new[]
        {
            ("coins_small", "coins_small failed: UserCancelled"),
            ("coins_small", "coins_small failed: PurchasingUnavailable"), // network error
            ("premium_month", "premium_month failed: DuplicateTransaction"), // the product's rule: owned
            ("coins_small", "coins_small failed: DuplicateTransaction"), // owned, next in order
        })
        {
            await run.Home(view);
            run.game.LoadURL(gameURL + "/IndividualOffer?pack=" + pack, false, false);
            // The text ends with the return from the offer page, so the next round starts after
            // this one is over.
            await run.WaitForEvent(BridgeEventKind.Handler, "IapURLParser: " + outcome + ", back from the offer page", 60);
        }
        run.Coins().ShouldBe(coins, "nothing was bought");

        // The script's last answer leaves the choice to the player on the store's sheet.
        await run.Home(view);
        // Noted after the trip home, so the sequence and the single sheet below belong to this
        // last purchase.
        var from = run.recorder.events.Count;
        run.game.LoadURL(gameURL + "/IndividualOffer?pack=coins_small", false, false);
        await WindowRun.WaitFor(() => PurchaseSheet.current is not null, 30, "the purchase sheet");
        // Kept because PurchaseSheet.current may be gone once the purchase is through, while its
        // texts are still needed for the comparison.
        var sheet = PurchaseSheet.current!;
        await WindowRun.Frames(10);
        // The button's place is worked out from the window's present size, and the click goes to
        // its centre.
        var buy = PurchaseSheetLayout.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).buyButton;
        await WindowRun.ClickAt(new System.Numerics.Vector2(buy.X + buy.Width / 2, buy.Y + buy.Height / 2)); // press and release inside one frame
        await run.WaitForEvent(BridgeEventKind.Handler, "IapURLParser: coins_small bought, purchased page loaded", 30);

        var events = run.recorder.events.Skip(from).ToList();
        ShouldFollow(events, _purchaseOnSheetSequence);
        // Single also proves that one sheet was shown for this purchase.
        events.Single(e => e.name == "sheet shown")["text"].ShouldBe(sheet.storeName + ": " + sheet.title + " " + sheet.price);
        run.Coins().ShouldBe(coins + PackCatalog.Find("coins_small")!.coins);
    }

    /// <summary>
    /// Starts on a fresh device, so the run begins at the consent panel instead of the game and
    /// does not use Game or Coins.
    /// </summary>
    private async Task FirstStartCzech(Run run)
    {
        await run.Wide(); // the consent panel's buttons are not under the inspector
        await WindowRun.WaitFor(() => run.splash.consentSubscreen!.visible, 60, "the consent panel");
        Modules.Localization.Localization.currentLanguage.ShouldNotBeNull().code.ShouldBe("cs");
        // Lets the panel be drawn before the screenshot is taken.
        await WindowRun.Frames(30);
        _output.WriteLine("Czech consent panel: " + await run.Shot("scenario-first-start-czech"));
        UIRoot.instance!.Click(run.splash.acceptButton!).ShouldBeTrue();
        await WindowRun.WaitFor(() => ScreenManager.currentScreen?.screenType == ScreenType.Welcome, 60, "the welcome screen");
        // The attribution data arrives independently of the screens, so it gets a wait of its own.
        await WindowRun.WaitFor(() => AppsFlyer.instance.referrerData is not null, 60, "the attribution data");
        AppsFlyer.instance.referrerData!.groupId.ShouldBe(7, "the campaign jaro-cz-g7 names group 7");
        AppsFlyer.instance.referrerData.organicInstall.ShouldBeFalse();
        // Recorder lines have the form "kind | name | summary", and this one is compared whole.
        run.recorder.lines.ShouldContain("screen | screen shown | screen Welcome");
    }

    /// <summary>
    /// Tries the Google button three times: the player cancels, the network fails, and then an
    /// identity is picked.
    /// </summary>
    private async Task SignInCancelThenPick(Run run)
    {
        await run.Wide();
        await WindowRun.WaitFor(() => run.splash.consentSubscreen!.visible, 60, "the consent panel");
        UIRoot.instance!.Click(run.splash.acceptButton!).ShouldBeTrue();
        await WindowRun.WaitFor(() => ScreenManager.currentScreen?.screenType == ScreenType.Welcome, 60, "the welcome screen");
        foreach (var outcome in new[] { "GoogleSignIn.SignIn -> cancelled", "GoogleSignIn.SignIn -> failed: The network is unreachable" })
        {
            await WindowRun.Frames(10);
            // A dialog left by the previous attempt could take the click meant for the button, so
            // it is closed first.
            run.DismissDialogs();
            UIRoot.instance!.Click("GoogleButton").ShouldBeTrue("the welcome screen's Google button");
            await run.WaitForEvent(BridgeEventKind.Sdk, outcome, 60);
            // After 20 frames, a game screen opened by mistake would be there to see.
            await WindowRun.Frames(20);
            (ScreenManager.currentScreen is GameScreen).ShouldBeFalse("no sign-in yet: " + outcome);
        }
        // Clears what the failed second attempt left on screen before the successful one.
        run.DismissDialogs();
        UIRoot.instance!.Click("GoogleButton").ShouldBeTrue();
        await run.WaitForEvent(BridgeEventKind.Sdk, "GoogleSignIn.SignIn -> identity g-200001", 60);
        await WindowRun.WaitFor(() => ScreenManager.currentScreen is GameScreen, 60, "the game after the sign-in");
        // Reaching the game is not enough: the picked identity must also have become the active
        // account.
        Accounts.activeAccount.ShouldNotBeNull();
    }

    private async Task ReviewUnavailable(Run run)
    {
        var view = await run.Game();
        await run.ClickTile(view, "review");
        await run.WaitForEvent(BridgeEventKind.Sdk, "Review.RequestReviewFlow -> PlayStoreNotFound", 60);
        // Allows time for a launch that must not follow the failed request.
        await WindowRun.Frames(30);
        run.recorder.lines.ShouldNotContain(l => l.Contains("LaunchReviewFlow", StringComparison.Ordinal), "no review sheet after a failed request");
    }

    /// <summary>
    /// The message is sent by the scenario's own clock, so the driver just waits for its arrival
    /// and then for the report of it to the site.
    /// </summary>
    private async Task PushMatchDay(Run run)
    {
        await run.Game();
        var message = await run.WaitForEvent(BridgeEventKind.Sdk, ": Match day", 60);
        // The search text fits on the title alone; this makes sure that the event is the arrival
        // of the message.
        message["call"].ShouldBe("MessageReceived");
        await run.WaitForEvent(BridgeEventKind.Api, "POST /api/trackNotification", 60);
    }

    private async Task AttributionFailed(Run run)
    {
        // The router is shared by the process and may still hold this route from an earlier run,
        // so the count before the start is compared with the one after, not with zero.
        var routesBefore = URLRouter.instance.urlOverridePatterns.Count(p => p.patternRegex.IsMatch(gameURL + "/appsFlyerEvent&eventName=x"));
        await run.Game();
        await run.WaitForEvent(BridgeEventKind.Sdk, "Attribution.ConversionData -> failed: Conversion data request timed out", 60);
        URLRouter.instance.urlOverridePatterns.Count(p => p.patternRegex.IsMatch(gameURL + "/appsFlyerEvent&eventName=x"))
            .ShouldBe(routesBefore, "the attribution route is registered only after a successful start");
    }

    /// <summary>
    /// Plays three scripted interstitials: one closed early, one watched to its end and one that
    /// cannot be shown.
    /// </summary>
    private async Task InterstitialOutcomes(Run run)
    {
        var view = await run.Game();
        var filled = "Ads.Load -> " + InterstitialB + " filled";
        // The first interstitial is loaded without a click, and the tile needs it to be ready.
        await run.WaitForEvent(BridgeEventKind.Sdk, filled, 30);
        // Closed before its end, then watched to its end: each closes by itself, and a replacement is loaded after each close.
        foreach (var endsWatched in new[] { false, true })
        {
            await run.Home(view);
            // The text of a filled load repeats in each round, so the count is noted here and the
            // wait below looks at later events. WaitForEvent would find the first fill again and
            // return at once.
            var from = run.recorder.events.Count;
            await run.ClickTile(view, "interstitial");
            AdPlayback? playback = null;
            // Keeps the first playback seen, because AdScreen.current no longer gives it after the
            // ad has closed, and its videoEnded is read after that.
            await WindowRun.WaitFor(() => (playback ??= AdScreen.current) is not null, 20, "the interstitial on screen");
            // The replacement is loaded after the close, so a new fill means that the ad is gone.
            await WindowRun.WaitFor(() => run.recorder.events.Skip(from).Any(e => e.summary == filled), 30, "the interstitial's close and its replacement");
            playback!.videoEnded.ShouldBe(endsWatched, endsWatched ? "watched to its end" : "closed before its end");
            ShouldFollow(run.recorder.events.Skip(from).ToList(), [
                (BridgeEventKind.Sdk, "sdk call", "Ads.Show(" + InterstitialB + ")"),
                (BridgeEventKind.Screen, "sheet shown", "AdScreen: interstitial " + InterstitialB),
                (BridgeEventKind.Sdk, "sdk result", "Ads.Show -> " + InterstitialB + " opened"),
                (BridgeEventKind.Handler, "handler finished", "AdsManager.PlayInterstitialAd: ad shown: " + InterstitialB),
                (BridgeEventKind.Sdk, "sdk result", "Ads.Show -> " + InterstitialB + " closed"),
                (BridgeEventKind.Sdk, "sdk result", filled),
            ]);
            run.game.webView.visibility.ShouldBe(WebViewVisibility.Visible, "the game is back after the close");
        }

        // The network cannot show the third: nothing comes up, and the game comes back as after a close.
        await run.Home(view);
        // Separates the third attempt from the two successful shows, whose sheets and openings
        // would otherwise break the checks below.
        var before = run.recorder.events.Count;
        await run.ClickTile(view, "interstitial");
        await run.WaitForEvent(BridgeEventKind.Sdk, "Ads.Show -> " + InterstitialB + " failed to show: The sponsor's video is unavailable.", 20);
        // Gives an ad screen time to come up, so that its absence means something.
        await WindowRun.Frames(30);
        var failed = run.recorder.events.Skip(before).ToList();
        failed.ShouldNotContain(e => e.name == "sheet shown", "no ad screen for a show that failed");
        failed.ShouldNotContain(e => e.summary == "Ads.Show -> " + InterstitialB + " opened");
        AdScreen.current.ShouldBeNull();
        await WindowRun.WaitFor(() => run.game.webView.visibility == WebViewVisibility.Visible, 20, "the game back after the failed show");
    }

    /// <summary>The expected steps occur in the events in this order (other events may come between them).</summary>
    private static void ShouldFollow(IReadOnlyList<BridgeEvent> events, (BridgeEventKind kind, string name, string text)[] steps)
    {
        // The index from which the next step is searched; events before it are used up or passed
        // over.
        var at = 0;
        foreach (var (kind, name, text) in steps)
        {
            var found = -1;
            // Takes the earliest match, which leaves the largest part of the record for the steps
            // that follow.
            for (var i = at; i < events.Count; i++)
            {
                // Kind and name must be equal, while the text may be a part of the summary, so
                // steps can leave out changing parts such as a transaction's number.
                if (events[i].kind == kind && events[i].name == name && events[i].summary.Contains(text, StringComparison.Ordinal))
                {
                    found = i;
                    break;
                }
            }
            // A miss prints the step and the events received, since a window run is slow to
            // repeat.
            found.ShouldBeGreaterThanOrEqualTo(0,
                $"step \"{BridgeEvent.KindName(kind)} | {name} | {text}\" not found after event {at}; events were:\n" + string.Join("\n", events.Select(BridgeRecorder.Line)));
            // Continues behind the match, so one event cannot serve two steps: after a match at
            // index 4 the search goes on from 5.
            at = found + 1;
        }
    }

    /// <summary>One window run of a scenario: the splash, the panel, the events recorded, the signed-in guest.</summary>
    private sealed class Run(ScenarioWindowTests test, SplashScreen splash, InspectorPanel panel, BridgeRecorder recorder, Account? account)
    {
        public SplashScreen splash { get; } = splash;

        public InspectorPanel panel { get; } = panel;

        public BridgeRecorder recorder { get; } = recorder;

        /// <summary>
        /// Looked up at each use, because the game screen may not exist yet when the run is
        /// created.
        /// </summary>
        public GameScreen game => ScreenManager.gameScreen!;

        public List<string> panelTexts { get; set; } = [];

        /// <summary>Secrets seen during the run that are gone by its end (a video token).</summary>
        public List<string> secrets { get; } = [];

        /// <summary>
        /// Reads the balance from the test site's own player record, not from the page. It needs an
        /// account, so a run without one must not call it.
        /// </summary>
        public long Coins() => test.site.site.players.Find(account!.id_user).ShouldNotBeNull().coins;

        /// <summary>The game screen with the home page's tiles on screen.</summary>
        public async Task<ChromiumWebView> Game()
        {
            await WindowRun.WaitFor(() => ScreenManager.currentScreen is GameScreen, 60, "the game screen");
            var view = (ChromiumWebView)game.webView;
            // The game has already opened its page, so this waits for the tiles without loading
            // anything.
            await Home(view, load: false);
            return view;
        }

        /// <summary>Back to the home page (from another game page, so a hooked tile has a page to go back to).</summary>
        public async Task Home(ChromiumWebView view, bool load = true)
        {
            if (load)
            {
                await view.LoadURL(test.gameURL + "/task/training");
                // Waits until the training page is really up; otherwise the home page could
                // replace it before it became the page to go back to.
                await WindowRun.WaitFor(() => view.currentURL.EndsWith("/task/training", StringComparison.Ordinal) && !view.loadingVisible, 60, "the training page");
                await view.LoadURL(test.gameURL + "/");
            }
            await WindowRun.WaitForPage(view, test.gameURL, 60, "the game's home page");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // A loaded page may not have its tiles yet, so the document itself is asked until the
            // video tile is there, for at most about 20 s.
            while (await Text(view, "document.querySelector('[data-action=video]') ? 'yes' : 'no'") != "yes")
            {
                if (clock.Elapsed.TotalSeconds > 20)
                {
                    throw new TimeoutException("Waited 20 s for the tiles on " + view.currentURL);
                }
                await WindowRun.Frames(5);
            }
            // A few more frames let the page settle before a tile is clicked.
            await WindowRun.Frames(10);
        }

        /// <summary>Clicks a tile of the game's home page inside the page, as the player does.</summary>
        public async Task ClickTile(ChromiumWebView view, string action)
        {
            // Clicks the element by script, so neither its place on the page nor a panel lying
            // over it matters. The returned word tells a missing tile from a clicked one.
            var found = await Text(view, $"(() => {{ const a = document.querySelector('[data-action=\"{action}\"]'); if (!a) return 'missing'; a.click(); return 'clicked'; }})()");
            found.ShouldBe("clicked", "the tile " + action + " is on the page");
        }

        /// <summary>Waits for an event of the kind whose summary holds the text; returns it.</summary>
        public async Task<BridgeEvent> WaitForEvent(BridgeEventKind kind, string text, double seconds, string? name = null)
        {
            // Set inside the wait's condition, so the event returned is the very one that ended
            // the wait.
            BridgeEvent? found = null;
            try
            {
                // Searches from the beginning of the record, so an event that came before the call
                // also ends the wait. Drivers that repeat an action need a distinct text or a
                // count of their own.
                await WindowRun.WaitFor(() => (found = recorder.events.FirstOrDefault(e => e.kind == kind && (name is null || e.name == name)
                        && e.summary.Contains(text, StringComparison.Ordinal))) is not null,
                    seconds, $"the {BridgeEvent.KindName(kind)} event \"{text}\"");
            }
            catch (TimeoutException e)
            {
                // Adds the recorded events to the timeout's message and keeps the first exception
                // as the inner one.
                throw new TimeoutException(e.Message + "; events were:\n" + string.Join("\n", recorder.lines), e);
            }
            // The token is present for part of the run, so it is noted after each successful wait.
            // The same token can be added more than once.
            if (AdsManager.instance.token?.token is { } videoToken)
            {
                secrets.Add(videoToken);
            }
            return found!;
        }

        /// <summary>Clicks the event's row in the panel, through the window's input as the mouse does.</summary>
        public void Select(BridgeEvent e)
        {
            // The point is null when the row is scrolled out of view, and then the test stops here
            // instead of clicking elsewhere.
            var point = panel.PointOfRow(e).ShouldNotBeNull("the event's row is in view");
            UIRoot.instance!.ClickAt(point);
        }

        /// <summary>A window wide enough for the inspector beside the game, so nothing native lies under it.</summary>
        public async Task Wide()
        {
            // Moved to the screen's corner first, so that the wider window stays on the screen for the screenshots.
            Raylib.SetWindowPosition(0, 0);
            // 40 more than the width from which the panel stands beside the game, so the size is
            // clearly past the limit.
            Raylib.SetWindowSize((int)InspectorPanel.besideFromWidth + 40, 960);
            // The layout follows the new size after some frames, so the panel's own state is
            // awaited.
            await WindowRun.WaitFor(() => panel.beside, 60, "the inspector beside the game");
            await WindowRun.Frames(5);
        }

        /// <summary>Answers any dialog left by a failed sign-in with its first button.</summary>
        public void DismissDialogs()
        {
            // Works on a copy of the list, because answering a dialog can remove it from the
            // children during the loop.
            foreach (var dialog in UIRoot.instance!.dialogs.children.OfType<AbstractDialog>().ToList())
            {
                dialog.OnClickButton(AbstractDialog.Button.First);
            }
        }

        public Task<string> Shot(string name) => WindowRun.Screenshot(name);

        private static async Task<string> Text(ChromiumWebView view, string script)
        {
            var json = await view.Evaluate(script);
            // Evaluate gives the result as JSON: a text arrives in quotes, so "yes" with its
            // quotes becomes yes. A result that is not a text, such as null or a number, becomes
            // the empty text, which the callers treat as no match.
            return json.StartsWith('"') ? System.Text.Json.JsonSerializer.Deserialize<string>(json) ?? "" : "";
        }
    }
}
