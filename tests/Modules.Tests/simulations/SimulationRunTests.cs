/*
 * Runs the simulated SDKs on a fake clock and a frame loop stepped by hand, to check that nothing
 * they hold or have under way outlives the run that started it. The constructor starts a run on a
 * temporary folder and stores one settings record per simulation, with delays mostly of Long
 * seconds. A table of named starters feeds the delay theory: each begins one operation and returns
 * a probe, which the theory reads before and after moving the clock. The other tests start a
 * second run half-way by replacing both the clock and the frame harness, then look at what the
 * first one left behind.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Ads;
using BriskWrapper.Platform.Sdk.Analytics;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.Platform.Sdk.Firebase;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapper.Platform.Sdk.Review;
using BriskWrapper.Platform.Sdk.Scenario;
using BriskWrapper.Platform.Sdk.SignIn;
using BriskWrapper.Platform.Sdk.Store;
using BriskWrapper.TestSupport;
using Microsoft.Extensions.Time.Testing;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Simulations;

/// <summary>
/// The simulated SDKs belong to one client run: their delays follow the run's clock, a new run
/// starts them from nothing, and what an ended run had under way never answers in the next.
/// Every test starts its own run with a fake clock, so no test waits for real time to pass.
/// </summary>
public sealed class SimulationRunTests : IDisposable
{
    /// <summary>Longer than any test could wait: only the run's clock can get there.</summary>
    private const double Long = 600;

    /// <summary>
    /// The records that the constructor stores and Dispose forgets. A record set in the constructor
    /// but not listed here would not be forgotten when the test ends.
    /// </summary>
    private static readonly string[] _records =
    [
        nameof(FirebaseSimulation), nameof(ReviewSimulation), nameof(AttributionSimulation), nameof(MessagingSimulation),
        nameof(AdNetworkSimulation), nameof(StoreSimulation), nameof(SignInSimulation),
    ];

    /// <summary>
    /// Both runs of a test get this same folder, so a difference between them comes from the change
    /// of run and not from a change of folder.
    /// </summary>
    private readonly TempFolder _data = new();
    /// <summary>
    /// Belongs to the current run and is replaced with it. A test that still needs the clock of an
    /// ended run has to keep its own reference first.
    /// </summary>
    private FakeTimeProvider _time;
    private FrameHarness _frames;

    public SimulationRunTests()
    {
        // The run comes before the harness here and wherever a test starts a second run; keep that
        // order when adding another restart.
        _time = TestRun.FreshWithFakeTime(_data.path);
        _frames = new FrameHarness();
        // The signed-in user is part of the record because the ID token starter reads currentUser
        // without signing in first.
        SettingsStore.Set(nameof(FirebaseSimulation), new FirebaseSimulation
        {
            dependencyCheckDelaySeconds = Long,
            tokenFetchDelaySeconds = Long,
            signedInUserId = "u-1",
            signedInDisplayName = "Ada",
            signedInEmail = "ada@example.com",
        });
        // With no sheet to answer, the launch has only its delay to wait for, so moving the clock
        // is enough to finish it.
        SettingsStore.Set(nameof(ReviewSimulation), new ReviewSimulation { requestDelaySeconds = Long, launchDelaySeconds = Long, showSheet = false });
        SettingsStore.Set(nameof(AttributionSimulation), new AttributionSimulation { delaySeconds = Long });
        SettingsStore.Set(nameof(MessagingSimulation), new MessagingSimulation { tokenDelaySeconds = Long, pollIntervalSeconds = Long });
        // The fill rate of 1 leaves the delay as the reason why onAdLoaded has not come; a load
        // that went unfilled would never satisfy the probe.
        SettingsStore.Set(nameof(AdNetworkSimulation), new AdNetworkSimulation { startDelaySeconds = Long, loadDelaySeconds = Long, fillRate = 1 });
        // The purchase itself takes no time, and its scripted answer, "pending:600", leaves the
        // payment open for Long seconds. That pending time is what the "pending payment" starter
        // measures.
        SettingsStore.Set(nameof(StoreSimulation), new StoreSimulation
        {
            initDelaySeconds = Long,
            purchaseDelaySeconds = 0,
            answers = ["pending:" + Long],
            products = [new SimulatedProduct { id = "gold_100", title = "Gold 100", price = 0.99m, currency = "EUR" }],
        });
        // One identity serves both providers. The scripted picks take the place of a user's
        // choice, so a sign-in needs nothing but the clock to finish.
        var identity = new TestIdentity { id = "id-1", name = "Ada Lovelace", email = "ada@example.com" };
        SettingsStore.Set(nameof(SignInSimulation), new SignInSimulation
        {
            delaySeconds = Long,
            signingKey = "test-key",
            googleIdentities = [identity],
            facebookIdentities = [identity],
            script = ["pick:0", "pick:0"],
        });
    }

    public void Dispose()
    {
        // The frame loop stops before the run is replaced, and the folder goes last because the
        // run was started on it.
        _frames.Dispose();
        TestRun.Fresh();
        foreach (var record in _records)
        {
            SettingsStore.Forget(record);
        }
        _data.Dispose();
    }

    /// <summary>Starts one delayed answer of a simulation and tells whether it has arrived.</summary>
    private delegate Func<bool> DelayedAnswer(SimulationRunTests test);

    /// <summary>
    /// The table is static, so a starter that needs the clock or the frames gets the test instance
    /// as its argument. Nothing starts when the table is built: a starter runs only when the theory
    /// calls it, inside that test's own run.
    /// </summary>
    private static readonly Dictionary<string, DelayedAnswer> _delayedAnswers = new()
    {
        ["Firebase dependency check"] = _ =>
        {
            var check = FirebaseApp.CheckAndFixDependenciesAsync();
            // Asks for success and not just completion, so a task that failed or was cancelled
            // never passes for an answer and the theory runs into its time limit instead.
            return () => check.IsCompletedSuccessfully;
        },
        ["Firebase ID token"] = _ =>
        {
            var token = FirebaseAuth.DefaultInstance.currentUser!.TokenAsync(false);
            return () => token.IsCompletedSuccessfully;
        },
        ["review request"] = _ =>
        {
            var request = new ReviewManager().RequestReviewFlow();
            return () => request.IsCompletedSuccessfully;
        },
        ["review launch without a sheet"] = t =>
        {
            var manager = new ReviewManager();
            var request = manager.RequestReviewFlow();
            // A launch needs the result of a finished request, and that request has a delay of its
            // own. The first 600 seconds are spent here, so the launch starts at 600 and is due at
            // 1200.
            t._time.Advance(TimeSpan.FromSeconds(Long));
            t._frames.RunUntil(() => request.IsCompleted, TimeSpan.FromSeconds(30), "the review request");
            var launch = manager.LaunchReviewFlow(request.Result.GetResult());
            return () => launch.IsCompletedSuccessfully;
        },
        ["attribution conversion data"] = _ =>
        {
            var listener = new ConversionListener();
            AttributionSdk.InitSDK("dev-key", null, listener);
            AttributionSdk.StartSDK();
            // Only the success callback sets data. A reported failure leaves it null, and the
            // probe stays false.
            return () => listener.data is not null;
        },
        ["messaging registration token"] = _ =>
        {
            // Turning registration on is the only step taken here to get a token; the probe then
            // reads the property until one is there.
            FirebaseMessaging.tokenRegistrationOnInitEnabled = true;
            return () => FirebaseMessaging.token is not null;
        },
        ["ad network start"] = t =>
        {
            var started = false;
            t._frames.OnMain(() => MobileAds.Initialize(_ => started = true));
            return () => started;
        },
        ["ad load"] = _ =>
        {
            var ad = new RewardedAd("unit-1");
            var loaded = false;
            ad.onAdLoaded += (_, _) => loaded = true;
            ad.LoadAd(new AdRequest());
            return () => loaded;
        },
        ["store start"] = t =>
        {
            var listener = new StoreListener();
            // The listener throws when the store reports a failed start, so the reason appears
            // instead of a bare timeout.
            t._frames.OnMain(() => StorePurchasing.Initialize(listener, StoreConfiguration.ForStandardStore().AddProduct("gold_100", ProductType.Consumable)));
            return () => listener.initialized;
        },
        ["pending payment"] = t =>
        {
            var listener = new StoreListener();
            t._frames.OnMain(() => StorePurchasing.Initialize(listener, StoreConfiguration.ForStandardStore().AddProduct("gold_100", ProductType.Consumable)));
            // The store has to be started before anything can be bought, and its start takes Long
            // as well. Moving the clock here first gives the payment its own full 600 seconds,
            // from 600 to 1200.
            t._time.Advance(TimeSpan.FromSeconds(Long));
            t._frames.RunUntil(() => listener.initialized, TimeSpan.FromSeconds(30), "the store's start");
            t._frames.OnMain(() => listener.controller!.InitiatePurchase(listener.controller.products.WithID("gold_100")!));
            // A few frames let the purchase reach its pending state before the theory begins to
            // move the clock.
            t._frames.Step(3);
            // Looks at what ProcessPurchase was given, so the payment counts as arrived only once
            // the product is handed over.
            return () => listener.delivered.Contains("gold_100");
        },
        ["Google sign-in"] = _ =>
        {
            GoogleSignInClient.Configure(new GoogleSignInConfiguration());
            var signIn = GoogleSignInClient.SignIn();
            return () => signIn.IsCompletedSuccessfully;
        },
        ["Facebook start"] = t =>
        {
            var started = false;
            t._frames.OnMain(() => FacebookClient.Init(() => started = true));
            return () => started;
        },
        ["scenario push message"] = _ =>
        {
            var received = false;
            // The handler is attached before the scenario starts, so no message can come before
            // there is someone to count it.
            FirebaseMessaging.messageReceived += (_, _) => received = true;
            ScenarioRun.Start(new Scenario { file = "push.json", push = [new Scenario.PushScript { atSeconds = Long, title = "Kick-off" }] });
            return () => received;
        },
    };

    /// <summary>
    /// Only the names go into the theory data, and each case looks up its starter by name. A new
    /// entry in the table therefore becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> delayedAnswers => new(_delayedAnswers.Keys);

    /// <summary>
    /// Pins the delay from both sides. With Long at 600, the answer must be missing at once and
    /// after 599 seconds, and must come after the 600th. Starters that move the clock themselves
    /// are measured from where they leave it, so theirs is missing at 1199 and due at 1200.
    /// </summary>
    [Theory]
    [MemberData(nameof(delayedAnswers))]
    public void A_simulated_answer_arrives_when_the_runs_clock_has_passed_its_delay(string answer)
    {
        var arrived = _delayedAnswers[answer](this);

        // Without this pause, a false probe could just mean that an early answer had not yet
        // travelled through the threads and frames to its callback.
        Settle();
        arrived().ShouldBeFalse("nothing answers before its time");
        _time.Advance(TimeSpan.FromSeconds(Long - 1));
        Settle();
        arrived().ShouldBeFalse("one second of the delay is still to go");

        _time.Advance(TimeSpan.FromSeconds(1));
        // Reaching the time only makes the answer due. Frames are run until it shows up, since it
        // may still have to pass through a task or the main loop.
        _frames.RunUntil(arrived, TimeSpan.FromSeconds(30), answer);
    }

    /// <summary>
    /// Each row pairs a change with a probe that is true only while the change has not happened.
    /// The same probes are asked twice: none may be true after the changes, and all must be true in
    /// the new run. A simulation that gains state held in memory needs a row here to be covered.
    /// </summary>
    [Fact]
    public void A_new_run_starts_every_simulation_from_nothing()
    {
        // What each simulation keeps in memory, and how it reads when nothing has happened yet.
        // The scenario comes first: its start puts the ad network's record in force anew.
        var held = new (string what, Action change, Func<bool> isFresh)[]
        {
            ("scenario", () => ScenarioRun.Start(new Scenario { file = "quiet.json" }), () => ScenarioRun.current is null),
            ("Facebook app activations", FacebookClient.ActivateApp, () => FacebookClient.appActivations == 0),
            ("Facebook advertiser id", () => FacebookClient.SetAdvertiserIdCollectionEnabled(true), () => FacebookClient.advertiserIdCollectionEnabled is null),
            ("Facebook data processing", () => FacebookClient.SetDataProcessingOptions([FacebookClient.limitedDataUse], 1, 1000), () => FacebookClient.dataProcessingOptions is null),
            ("Google configuration", () => GoogleSignInClient.Configure(new GoogleSignInConfiguration()), () => GoogleSignInClient.configuration is null),
            ("attribution start", () => AttributionSdk.InitSDK("dev-key", null, null), () => !AttributionSdk.isInitialized && AttributionSdk.devKey is null),
            ("attribution sharing filter", AttributionSdk.SetSharingFilterForAllPartners, () => !AttributionSdk.sharingFilterForAllPartners),
            ("AppLovin consent", () => AppLovin.SetHasUserConsent(true), () => AppLovin.hasUserConsent is null),
            ("ironSource consent", () => IronSource.SetConsent(true), () => IronSource.consent is null),
            ("Touchline consent", () => TouchlineAds.SetGdprConsentMetaData(true), () => TouchlineAds.gdprConsent is null),
            ("ad requests", () => new InterstitialAd("unit-1").LoadAd(new AdRequest()), () => AdNetwork.requests.Count == 0),
            ("mediation calls", AppLovin.Initialize, () => AdNetwork.mediationCalls.Count == 0 && !AppLovin.isInitialized),
            ("ad network starts", () => _frames.OnMain(() => MobileAds.Initialize(_ => { })), () => MobileAds.startCalls == 0),
            ("dependency checks", () => FirebaseApp.CheckAndFixDependenciesAsync(), () => FirebaseApp.dependencyChecks == 0),
            ("review requests", () => new ReviewManager().RequestReviewFlow(), () => ReviewManager.requests == 0),
            ("analytics events", () => { FirebaseAnalytics.LogEvent("level_up"); AnalyticsLog.Flush().Wait(TimeSpan.FromSeconds(30)); }, () => AnalyticsLog.events.Count == 0),
            ("outbox address", () => MessagingSimulation.siteBaseUrl = "http://www.briskfield.localhost:5173", () => MessagingSimulation.siteBaseUrl is null),
            ("token registration", () => FirebaseMessaging.tokenRegistrationOnInitEnabled = true, () => !FirebaseMessaging.tokenRegistrationOnInitEnabled),
        };
        // The rows all act on one run, in array order, so a change can affect the rows after it.
        foreach (var (what, change, _) in held)
        {
            change();
        }
        // Proves that each change works and that its probe can see it. Otherwise a change that did
        // nothing would look fresh in the second run and pass unnoticed.
        held.Where(h => h.isFresh()).Select(h => h.what).ShouldBeEmpty("every change took hold in the first run");

        _frames.Dispose();
        _time = TestRun.FreshWithFakeTime(_data.path);
        _frames = new FrameHarness();

        // The probes read static members, so the same lambdas now report on the new run.
        held.Where(h => !h.isFresh()).Select(h => h.what).ShouldBeEmpty("nothing carried over into the new run");
    }

    /// <summary>
    /// Starts work in several simulations, ends the run before any of it is due, then moves the
    /// clocks far past the due times. Tasks must end as cancelled, and listeners and events must
    /// stay silent.
    /// </summary>
    [Fact]
    public void What_an_ended_run_had_under_way_never_answers()
    {
        var conversion = new ConversionListener();
        AttributionSdk.InitSDK("dev-key", null, conversion);
        AttributionSdk.StartSDK();
        var review = new ReviewManager().RequestReviewFlow();
        // Callbacks can come on the SDKs' own threads, so the counters are raised with Interlocked
        // and read with Volatile.
        var tokens = 0;
        var messages = 0;
        FirebaseMessaging.tokenReceived += (_, _) => Interlocked.Increment(ref tokens);
        FirebaseMessaging.messageReceived += (_, _) => Interlocked.Increment(ref messages);
        FirebaseMessaging.tokenRegistrationOnInitEnabled = true;
        ScenarioRun.Start(new Scenario { file = "push.json", push = [new Scenario.PushScript { atSeconds = Long, title = "Kick-off" }] });
        var ad = new RewardedAd("unit-1");
        var adAnswers = 0;
        // A load and a failure raise the same counter, because a late failure would be an answer
        // from the ended run just as much as a late load.
        ad.onAdLoaded += (_, _) => Interlocked.Increment(ref adAnswers);
        ad.onAdFailedToLoad += (_, _) => Interlocked.Increment(ref adAnswers);
        ad.LoadAd(new AdRequest());
        GoogleSignInClient.Configure(new GoogleSignInConfiguration());
        var signIn = GoogleSignInClient.SignIn();
        // _time is about to be replaced, and the old clock is still needed to make the ended run's
        // delays fall due.
        var ended = _time;

        _frames.Dispose();
        _time = TestRun.FreshWithFakeTime(_data.path);
        _frames = new FrameHarness();
        // Both clocks move 1200 seconds, twice the longest delay. Work still waiting on the old
        // clock would fire now, and so would work that had been carried over to the new one.
        ended.Advance(TimeSpan.FromSeconds(Long * 2));
        _time.Advance(TimeSpan.FromSeconds(Long * 2));
        // Waits for the tasks to end in any way; the checks below then tell cancellation from an
        // answer.
        _frames.RunUntil(() => review.IsCompleted && signIn.IsCompleted, TimeSpan.FromSeconds(30), "the ended run's tasks");
        Settle();

        review.IsCanceled.ShouldBeTrue("the review request ended with its run");
        signIn.IsCanceled.ShouldBeTrue("the sign-in ended with its run");
        conversion.data.ShouldBeNull();
        conversion.error.ShouldBeNull();
        Volatile.Read(ref tokens).ShouldBe(0);
        Volatile.Read(ref messages).ShouldBe(0);
        Volatile.Read(ref adAnswers).ShouldBe(0);
        // Registration was turned on only in the ended run, so the new one has no token even
        // though its clock is well past the token delay.
        FirebaseMessaging.token.ShouldBeNull();
    }

    /// <summary>
    /// Catches the thread of each kind of callback from inside a callback, then checks that both
    /// threads stop when a new run begins.
    /// </summary>
    [Fact]
    public void The_SDK_callback_threads_end_with_their_run()
    {
        Thread? adThread = null;
        Thread? messagingThread = null;
        // The Thread object itself is kept, not just its id, because the test joins it later. The
        // write happens on the SDK's thread and the read on the test's, hence Volatile.
        SdkThread.Post(() => Volatile.Write(ref adThread, Thread.CurrentThread));
        FirebaseMessaging.messageReceived += (_, _) => Volatile.Write(ref messagingThread, Thread.CurrentThread);
        FirebaseMessaging.InjectMessage(new FirebaseMessage { messageId = "m-1" });
        _frames.RunUntil(() => Volatile.Read(ref adThread) is not null && Volatile.Read(ref messagingThread) is not null,
            TimeSpan.FromSeconds(30), "both callback threads");

        _frames.Dispose();
        _time = TestRun.FreshWithFakeTime(_data.path);
        _frames = new FrameHarness();

        // Join with a limit returns false for a thread that is still running, so a leftover thread
        // fails the test instead of hanging it.
        adThread!.Join(TimeSpan.FromSeconds(30)).ShouldBeTrue("the ad network's thread ended");
        messagingThread!.Join(TimeSpan.FromSeconds(30)).ShouldBeTrue("the messaging thread ended");
        // The new run must not go on reporting the ended thread as its callback thread.
        SdkThread.managedThreadId.ShouldNotBe(adThread.ManagedThreadId);
        FirebaseMessaging.callbackThreadId.ShouldNotBe(messagingThread.ManagedThreadId);
    }

    /// <summary>
    /// Puts a long ad on screen, changes the run while it plays, then steps the old frame loop to
    /// see whether the ad still moves.
    /// </summary>
    [Fact]
    public void An_ad_on_screen_leaves_the_window_with_its_run()
    {
        // Replaces the constructor's record before the load. With no load delay the ad comes
        // without moving the clock, and a video of 600 seconds cannot end within the few frames
        // stepped here.
        SettingsStore.Set(nameof(AdNetworkSimulation), new AdNetworkSimulation { loadDelaySeconds = 0, fillRate = 1, rewardedVideoSeconds = Long });
        var ad = new RewardedAd("unit-1");
        var loaded = false;
        ad.onAdLoaded += (_, _) => loaded = true;
        ad.LoadAd(new AdRequest());
        _frames.RunUntil(() => loaded, TimeSpan.FromSeconds(30), "the ad");
        _frames.OnMain(ad.Show);
        _frames.Step();
        var playback = AdScreen.current.ShouldNotBeNull();
        _frames.Step(3);
        // Kept to compare with later: a playback that was really let go still shows exactly this
        // value after more frames.
        var played = playback.elapsed;
        played.ShouldBeGreaterThan(0, "the window's frames run the video");
        // Unlike in the other tests, the old harness outlives the change of run. Its frames were
        // driving the video, so stepping it afterwards is what would show an ad still attached to
        // them.
        var oldLoop = _frames;

        _time = TestRun.FreshWithFakeTime(_data.path);
        _frames = new FrameHarness();
        oldLoop.Step(3);
        oldLoop.Dispose();

        AdScreen.isShowingFullScreen.ShouldBeFalse();
        playback.elapsed.ShouldBe(played, "the ended run's ad no longer runs in the window's frames");
        playback.isFinished.ShouldBeFalse("it left without notifications");
    }

    /// <summary>Gives background work a moment to do what it should not.</summary>
    private void Settle()
    {
        // Ten rounds of one frame and a 10 ms pause, about a tenth of a second in all. The frame
        // lets main-loop work run, and the pause gives other threads their turn.
        for (var i = 0; i < 10; i++)
        {
            _frames.Step();
            Thread.Sleep(10);
        }
    }

    private sealed class ConversionListener : IConversionDataListener
    {
        /// <summary>
        /// Volatile, as is error, so that a callback made on another thread is seen by the test
        /// that polls the field.
        /// </summary>
        public volatile string? data;
        public volatile string? error;

        public void OnConversionDataSuccess(string conversionData) => data = conversionData;

        public void OnConversionDataFail(string error) => this.error = error;

        public void OnAppOpenAttribution(string attributionData)
        {
        }

        public void OnAppOpenAttributionFailure(string error)
        {
        }
    }

    /// <summary>
    /// Records a start and its deliveries, and throws on both failure callbacks, because no test
    /// here expects the store to refuse.
    /// </summary>
    private sealed class StoreListener : IStoreListener
    {
        public bool initialized;
        public IStoreController? controller;
        public readonly List<string> delivered = [];

        public void OnInitializeFailed(InitializationFailureReason reason) => throw new InvalidOperationException("The store did not start: " + reason);

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase)
        {
            // Noted before the answer goes back, as this list is what the "pending payment" probe
            // reads.
            delivered.Add(purchase.purchasedProduct.definition.id);
            return PurchaseProcessingResult.Complete;
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) =>
            throw new InvalidOperationException("The purchase failed: " + reason);

        public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
        {
            // Set before the flag: the purchase starter waits for initialized and then uses the
            // controller without a null check.
            this.controller = controller;
            initialized = true;
        }
    }
}
