/*
 * Tests the Ads facade, which the game calls instead of a provider. Init asks a factory for the
 * provider, starts it with the user's consent and reports through initDone; later calls go to the
 * provider's units, and the facade relays the provider's events. Showing an empty unit makes the
 * facade load it and show the ad on arrival. Most tests start from InitialisedFacade, then follow
 * the order of callbacks in bed.seen or the facade's own log lines.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Ads;
using BriskWrapper.TestSupport;
using Modules;
using Modules.Ads;
using Shouldly;
using Xunit;
using AdsLogLevel = Modules.Ads.LogLevel;

namespace BriskWrapper.Tests;

public sealed class AdsFacadeTests
{
    [Fact]
    public void Init_without_consent_fails_with_the_two_line_reason_and_starts_nothing()
    {
        using var bed = new AdsTestBed();
        var ads = new Ads(() => new AdMobProvider());
        var reports = new List<(Service sender, bool success, string? error)>();
        ads.initDone += (sender, success, error) => reports.Add((sender, success, error));

        bed.harness.OnMain(() => ads.Init(null));
        bed.Settle();

        // The report comes once, with the facade as sender and both lines of the reason in one
        // text.
        reports.ShouldBe([(ads, false, "Cannot load Ads without user consent.\nAds not initialized")]);
        // Without consent the provider is not even kept as adapter, and the network sees no start
        // call.
        ads.adapter.ShouldBeNull();
        ads.initialized.ShouldBeFalse();
        MobileAds.startCalls.ShouldBe(0);
        // Using the facade before a successful Init throws instead of answering false or staying
        // silent.
        Should.Throw<InvalidOperationException>(() => ads.IsRewardedAdLoaded("r"));
        Should.Throw<InvalidOperationException>(() => ads.ShowInterstitial("i", null));
    }

    [Fact]
    public void Init_without_a_provider_fails()
    {
        using var bed = new AdsTestBed();
        // A factory that returns null stands for a platform without a provider; Init has to report
        // that and not fail with an exception.
        var ads = new Ads(() => null);
        string? error = null;
        ads.initDone += (_, _, e) => error = e;

        bed.harness.OnMain(() => ads.Init(AdsTestBed.ConsentWith(true)));

        // The error is there when OnMain returns, so no waiting is needed.
        error.ShouldBe("Ads provider was not initialized. Something went wrong");
        MobileAds.startCalls.ShouldBe(0);
    }

    [Fact]
    public void Init_reports_success_on_the_main_thread_once_the_network_has_started()
    {
        using var bed = new AdsTestBed(n => n.startDelaySeconds = 0.05);
        var provider = new AdMobProvider();
        var ads = new Ads(() => provider);
        var reports = new List<(Service sender, bool success, string? note)>();
        ads.initDone += (sender, success, note) =>
        {
            bed.Note<bool>("initDone")(success);
            reports.Add((sender, success, note));
        };

        bed.harness.OnMain(() => ads.Init(AdsTestBed.ConsentWith(false)));
        // Nothing may be reported yet: the network start takes 0.05 seconds, and success is only
        // announced after it.
        reports.ShouldBeEmpty();
        bed.RunUntil(() => reports.Count > 0);

        // The third value is not only for errors; on success it carries a note.
        reports.ShouldBe([(ads, true, "AdMob loaded")]);
        ads.initialized.ShouldBeTrue();
        ads.adapter.ShouldBeSameAs(provider);
        provider.adsSettings.ShouldBeSameAs(bed.settings);
        // Consent was given without marketing, and the facade passes that choice on to the
        // provider.
        provider.usePersonalizedAds.ShouldBeFalse();
        bed.ShouldAllBeOnMainThread();
    }

    [Fact]
    public void Showing_an_empty_rewarded_unit_loads_it_and_shows_it_when_it_arrives()
    {
        using var bed = new AdsTestBed();
        var ads = InitialisedFacade(bed);
        ads.rewardedLoaded += bed.Note<IRewardedAd>("event:loaded");
        ads.rewardedOpened += bed.Note<IRewardedAd>("event:opened");
        ads.rewardEarned += bed.Note<AdReward>("event:reward");
        ads.rewardedClosed += bed.Note<IRewardedAd>("event:closed");

        // No load comes first, so the facade has to find the unit empty, load it and show it by
        // itself.
        bed.harness.OnMain(() => ads.ShowRewarded("r-auto", bed.Note<AdReward>("reward"), bed.Note<IRewardedAd>("closed")));
        bed.PlayToEndAndClose();
        bed.RunUntil(() => bed.seen.Contains("event:closed"));

        // The automatic show runs in the per-call loaded callback, which comes before the loaded event.
        bed.seen.ShouldBe(["event:opened", "event:loaded", "reward", "event:reward", "closed", "event:closed"]);
        // The ad loaded for this show was used by it, and no spare is left behind.
        ads.GetLoadedRewardedAdsCount().ShouldBe(0);
        bed.ShouldAllBeOnMainThread();
    }

    [Fact]
    public void The_form_with_plain_callbacks_and_an_interstitial_without_callback_show_what_they_load()
    {
        using var bed = new AdsTestBed();
        var ads = InitialisedFacade(bed);
        var rewarded = 0;
        var closed = 0;
        ads.interstitialClosed += bed.Note<IInterstitialAd>("event:interstitial closed");

        // This overload takes callbacks without arguments, so counters replace bed.Note.
        bed.harness.OnMain(() => ads.ShowRewarded("r-plain", () => rewarded++, () => closed++));
        bed.PlayToEndAndClose();
        bed.RunUntil(() => closed == 1);
        // The rewarded ad has to be closed first, because one full-screen ad is on screen at a
        // time.
        bed.harness.OnMain(() => ads.ShowInterstitial("i-plain", null));
        bed.PlayToEndAndClose();
        // Only the interstitial's closed event is noted in this test, so one entry means that it
        // has closed.
        bed.RunUntil(() => bed.seen.Count == 1);

        rewarded.ShouldBe(1);
        bed.log.Contains("LOG:  [--Ads--]  Interstitial Ad (i-plain) closed").ShouldBeTrue();
        bed.ShouldAllBeOnMainThread();
    }

    // level, outcome of the load, lines written at once, all lines
    public static TheoryData<AdsLogLevel, string, int, string[]> FacadeLines => new()
    {
        { AdsLogLevel.Log, "fill", 2, [
            "WARNING:  [--Ads--]  Rewarded Ad (r-gate) not loaded in Provider. Loading now...",
            "LOG:  [--Ads--]  Loading Rewarded Ad (r-gate)",
            "WARNING:  [--Ads--]  Rewarded Ad (r-gate) loaded automatically"] },
        { AdsLogLevel.Warn, "fill", 1, [
            "WARNING:  [--Ads--]  Rewarded Ad (r-gate) not loaded in Provider. Loading now...",
            "WARNING:  [--Ads--]  Rewarded Ad (r-gate) loaded automatically"] },
        { AdsLogLevel.Error, "fill", 0, [] },
        { AdsLogLevel.Error, "fail", 0, ["ERROR:  [--Ads--]  Rewarded Ad (r-gate) failed to load automatically"] },
        { AdsLogLevel.None, "fail", 0, [] },
    };

    /// <summary>
    /// The rows cover the level gate for loads that succeed and loads that fail. With Error and a
    /// fill nothing is written, while Error and a failure gives just the final error line.
    /// </summary>
    [Theory]
    [MemberData(nameof(FacadeLines))]
    public void The_facades_lines_of_an_automatic_load_follow_the_level_gate(AdsLogLevel level, string outcome, int atOnce, string[] expected)
    {
        using var bed = new AdsTestBed(n => n.loadScript.Add(outcome), s => s.logLevel = level);
        var ads = InitialisedFacade(bed);
        // Opened and failed are counted through events, since at level None no log line tells that
        // the load is over.
        var failed = 0;
        ads.rewardedLoadFailed += _ => failed++;
        var opened = 0;
        ads.rewardedOpened += _ => opened++;

        bed.harness.OnMain(() => ads.ShowRewarded("r-gate", bed.Note<AdReward>("reward"), bed.Note<IRewardedAd>("closed")));
        // OnMain has returned but the load has not been answered, so only the first atOnce lines
        // exist. At level Log these are the warning and the loading line, 2 of 3.
        FacadeLinesOf(bed).ShouldBe(expected.Take(atOnce));
        // One load ends in exactly one of the two, so a sum of 1 covers both outcomes.
        bed.RunUntil(() => opened + failed == 1);

        FacadeLinesOf(bed).ShouldBe(expected);
        // The ad is opened but not played to its end or closed, so neither callback is due.
        bed.seen.ShouldBeEmpty();
    }

    [Fact]
    public void Every_failed_attempt_of_an_automatic_load_is_logged_and_a_later_retry_still_shows_the_ad()
    {
        // The first load fails with Busy and the next fills. With automatic loading and 2 retries
        // allowed, one retry is enough.
        using var bed = new AdsTestBed(
            n => n.loadScript.AddRange(["fail:Busy", "fill"]),
            s => { s.automaticLoadOnFailedAd = true; s.failedLoadRetries = 2; });
        var ads = InitialisedFacade(bed);
        ads.interstitialLoadFailed += bed.Note<AdError>("event:failed");

        // The closed callback of this overload has no argument, so a dummy 0 is passed to reach
        // bed.Note.
        bed.harness.OnMain(() => ads.ShowInterstitial("i-retry", () => bed.Note<int>("closed")(0)));
        bed.PlayToEndAndClose();
        bed.RunUntil(() => bed.seen.Contains("closed"));

        // The failure event comes once, for the first attempt; the caller's callback still
        // survives to the ad from the retry.
        bed.seen.ShouldBe(["event:failed", "closed"]);
        var lines = FacadeLinesOf(bed);
        lines.ShouldContain("WARNING:  [--Ads--]  Interstitial Ad not loaded. REASON:  Busy");
        // One failed attempt gives one error line; the later success must not add another.
        lines.Count(l => l == "ERROR:  [--Ads--]  Interstitial Ad (i-retry) failed to load automatically").ShouldBe(1);
        lines.ShouldContain("WARNING:  [--Ads--]  Interstitial Ad (i-retry) loaded automatically");
        bed.ShouldAllBeOnMainThread();
    }

    /// <summary>
    /// The question is not a pure read: the provider makes a unit for an id it has not seen, and
    /// keeps it.
    /// </summary>
    [Fact]
    public void Asking_whether_an_unknown_unit_is_loaded_creates_an_empty_unit()
    {
        using var bed = new AdsTestBed();
        var provider = new AdMobProvider();
        var ads = InitialisedFacade(bed, provider);

        ads.IsRewardedAdLoaded("never-used").ShouldBeFalse();

        provider.rewardedAds.Keys.ShouldContain("never-used");
        // A later request for the same id returns the unit that the question created.
        ads.GetRewardedAd("never-used").ShouldBeSameAs(provider.rewardedAds["never-used"]);
        ads.GetLoadedRewardedAdsCount().ShouldBe(0);
        ads.IsInterstitialAdLoaded("never-used").ShouldBeFalse();
        // The rewarded question did not touch the interstitial units; this one key comes from the
        // interstitial question just before.
        provider.interstitialAds.Keys.ShouldBe(["never-used"]);
    }

    [Fact]
    public void Initialising_again_relays_every_event_once()
    {
        // One entry for each of the two loads below: the rewarded one fills, the interstitial one
        // fails with Busy.
        using var bed = new AdsTestBed(n => n.loadScript.AddRange(["fill", "fail:Busy"]));
        var provider = new AdMobProvider();
        var ads = InitialisedFacade(bed, provider);
        var again = false;
        ads.initDone += (_, success, _) => again = success;
        // The factory returns the same provider again, so an Init that subscribed without letting
        // go of the first subscription would relay each event twice.
        bed.harness.OnMain(() => ads.Init(AdsTestBed.ConsentWith(true)));
        bed.RunUntil(() => again);
        ads.rewardedLoaded += bed.Note<IRewardedAd>("event:rewarded loaded");
        ads.interstitialLoadFailed += bed.Note<AdError>("event:interstitial failed");

        bed.harness.OnMain(() => ads.LoadRewarded("r-twice", null, null));
        bed.RunUntil(() => bed.seen.Count == 1);
        bed.harness.OnMain(() => ads.LoadInterstitial("i-twice", null, null));
        bed.RunUntil(() => bed.seen.Count == 2);
        // A doubled event would follow right after the first, so the test waits before it counts.
        bed.Settle();

        bed.seen.ShouldBe(["event:rewarded loaded", "event:interstitial failed"]);
        // The facade logs the failure from its own handler, so a second subscription would also
        // show as a second line.
        FacadeLinesOf(bed).Count(l => l.EndsWith("Interstitial Ad not loaded. REASON:  Busy", StringComparison.Ordinal)).ShouldBe(1);
    }

    [Fact]
    public void Each_run_has_its_own_facade_over_its_own_provider_whose_events_end_with_the_run()
    {
        using var bed = new AdsTestBed();
        var ads = Ads.instance;
        var provider = AdMobProvider.instance;
        // Within a run the property gives the same object at each call.
        Ads.instance.ShouldBeSameAs(ads);
        var done = false;
        ads.initDone += (_, success, _) => done = success;
        bed.harness.OnMain(() => ads.Init(AdsTestBed.ConsentWith(true)));
        bed.RunUntil(() => done);
        ads.adapter.ShouldBeSameAs(provider);
        var relayed = 0;
        ads.rewardedLoaded += _ => relayed++;

        // Starts a new run, which ends the current one and replaces both instances.
        TestRun.Fresh(DataDirectory.path);

        Ads.instance.ShouldNotBeSameAs(ads);
        AdMobProvider.instance.ShouldNotBeSameAs(provider);
        // The new facade starts uninitialised and takes nothing over from the old one.
        Ads.instance.adapter.ShouldBeNull();
        // The event is raised by hand on the old provider, to show that the old facade has let go
        // of it.
        provider.OnRewardedLoaded(provider.GetRewarded("r-late"));
        relayed.ShouldBe(0, "the ended run's facade no longer listens to its provider");
    }

    /// <summary>
    /// Keeps only lines with the facade's tag, so those of the provider and the adapters do not
    /// disturb exact comparisons.
    /// </summary>
    private static IReadOnlyList<string> FacadeLinesOf(AdsTestBed bed) =>
        bed.log.Texts().Where(l => l.Contains("[--Ads--]", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Returns a facade whose Init has succeeded. The wait ends only on success, so a failed Init
    /// does not get past it.
    /// </summary>
    private static Ads InitialisedFacade(AdsTestBed bed, AdMobProvider? provider = null)
    {
        // Without a given provider the factory makes a new one at each Init; a test that
        // initialises twice and needs the same provider has to pass its own.
        var ads = new Ads(() => provider ?? new AdMobProvider());
        var done = false;
        ads.initDone += (_, success, _) => done = success;
        bed.harness.OnMain(() => ads.Init(AdsTestBed.ConsentWith(true)));
        bed.RunUntil(() => done);
        return ads;
    }
}
