/*
 * Checks AdMobProvider as the owner of the ad units and of the consent state. Init starts the
 * network and passes consent to the mediation partners before it reports done; ChangeConsent later
 * repeats the consent part only when the marketing choice differs. The tests read the results from
 * the simulated AdNetwork, which records requests and mediation calls, and from the captured log.
 * Most use bed.StartedProvider, while the first and last build the provider themselves to watch or
 * leave out the start.
 */
using BriskWrapper.Platform.Sdk.Ads;
using Modules;
using Modules.Ads;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class AdMobProviderTests
{
    [Fact]
    public void The_network_start_logs_the_adapters_starts_AppLovin_and_sets_the_mediation_consent_before_initDone()
    {
        // An extra adapter with the state cast from 7 joins the simulated ones; the expected log
        // below has no line for it, neither ready nor not ready.
        using var bed = new AdsTestBed(n => n.adapters.Add(new AdapterStartup { className = "Sim.Odd", state = (AdapterState)7 }));
        var provider = new AdMobProvider();
        var doneThread = 0;
        IReadOnlyList<string>? callsAtDone = null;
        bed.harness.OnMain(() => provider.Init(AdsTestBed.ConsentWith(true), () =>
        {
            // The thread is noted inside the callback, since only there can it show where initDone
            // runs.
            doneThread = Environment.CurrentManagedThreadId;
            callsAtDone = AdNetwork.mediationCalls;
        }, bed.settings));
        // These two hold as soon as Init returns, before the network has answered.
        provider.usePersonalizedAds.ShouldBeTrue();
        provider.adsSettings.ShouldBeSameAs(bed.settings);
        bed.RunUntil(() => callsAtDone is not null);

        // The full list is compared, so an additional line or a changed order fails. The consent
        // line has to follow the adapter report.
        bed.log.Texts().ShouldBe([
            "LOG:  ADAPTER==>  Sim.AppLovinAdapter is initialized.",
            "WARNING:  ADAPTER==>  Sim.IronSourceAdapter not ready.",
            "LOG:  ADAPTER==>  Sim.TouchlineAdapter is initialized.",
            "WARNING:  Ads consent => True",
        ]);
        callsAtDone.ShouldBe([
            "AppLovin.Initialize()",
            "TouchlineAds.SetGdprConsentMetaData(True)",
            "IronSource.SetConsent(True)",
            "AppLovin.SetHasUserConsent(True)",
        ]);
        doneThread.ShouldBe(bed.mainThreadId);
    }

    /// <summary>
    /// Applying an unchanged marketing choice must not throw away ads that are already loaded.
    /// </summary>
    [Fact]
    public void A_consent_change_with_the_same_marketing_choice_changes_nothing()
    {
        using var bed = new AdsTestBed();
        var provider = bed.StartedProvider(marketing: true);
        var unit = provider.GetRewarded("r-same");
        bed.harness.OnMain(() => unit.Load(null, null));
        bed.RunUntil(() => unit.isLoaded);
        var linesBefore = bed.log.Texts().Count();
        var callsBefore = AdNetwork.mediationCalls.Count;

        // Consent is given anew, yet the marketing choice stays true, so ChangeConsent has nothing
        // to apply.
        Consent.GiveConsent(true, false, 1_800_000_000, true);
        bed.harness.OnMain(() => provider.ChangeConsent(Consent.consent!));

        // Three signs show that nothing was applied: no new log line, no new mediation call, and
        // the loaded ad still in its unit.
        bed.log.Texts().Count().ShouldBe(linesBefore);
        AdNetwork.mediationCalls.Count.ShouldBe(callsBefore);
        unit.loadedAdsCount.ShouldBe(1);
        provider.usePersonalizedAds.ShouldBeTrue();
    }

    [Fact]
    public void Withdrawing_marketing_empties_every_unit_and_makes_later_requests_non_personalised()
    {
        using var bed = new AdsTestBed();
        var provider = bed.StartedProvider(marketing: true);
        var rewarded = (AdMobRewardedAd)provider.GetRewarded("r-consent");
        var interstitial = (AdMobInterstitialAd)provider.GetInterstitial("i-consent");
        bed.harness.OnMain(() =>
        {
            rewarded.Load(null, null);
            interstitial.Load(null, null);
        });
        bed.RunUntil(() => rewarded.isLoaded && interstitial.isLoaded);
        var loadedInterstitial = interstitial.loadedAds.Single();
        // A second load on top of the loaded ad leaves each unit with one loaded and one loading
        // entry, so the withdrawal has both kinds to clear.
        bed.harness.OnMain(() =>
        {
            rewarded.Load(null, null);
            interstitial.Load(null, null);
        });
        // The reference is taken now because the entry is gone from loadingAds after the consent
        // change.
        var loadingInterstitial = interstitial.loadingAds.Single().ad;
        var callsBefore = AdNetwork.mediationCalls.Count;

        Consent.DisallowMarketingPurposes();
        bed.harness.OnMain(() => provider.ChangeConsent(Consent.consent!));

        provider.usePersonalizedAds.ShouldBeFalse();
        (rewarded.loadingAds.Count, rewarded.loadedAds.Count).ShouldBe((0, 0));
        (interstitial.loadingAds.Count, interstitial.loadedAds.Count).ShouldBe((0, 0));
        // Emptying the lists is not enough: both interstitials, the loaded one and the one still
        // loading, must be destroyed as well.
        loadedInterstitial.isDestroyed.ShouldBeTrue();
        loadingInterstitial.isDestroyed.ShouldBeTrue();
        provider.GetLoadedRewardedAdsCount().ShouldBe(0);
        bed.log.Contains("WARNING:  Ads consent => False").ShouldBeTrue();
        // Calls from the start are skipped. What remains is the three consent calls; AppLovin is
        // not initialised a second time.
        AdNetwork.mediationCalls.Skip(callsBefore).ShouldBe([
            "TouchlineAds.SetGdprConsentMetaData(False)",
            "IronSource.SetConsent(False)",
            "AppLovin.SetHasUserConsent(False)",
        ]);

        bed.harness.OnMain(() => rewarded.Load(null, null));
        bed.RunUntil(() => rewarded.isLoaded);
        var requests = AdNetwork.requests;
        // The first four requests are the two loads of each unit made under marketing consent, and
        // they carry no extras. The fifth is the load after the withdrawal and carries npa = 1.
        requests.Take(4).ShouldAllBe(r => r.request.extras.Count == 0);
        requests.Skip(4).Single().request.extras.ShouldBe(new Dictionary<string, string> { ["npa"] = "1" });
        provider.GetLoadedRewardedAdsCount().ShouldBe(1);
    }

    [Fact]
    public void Units_are_kept_one_per_id_and_kind_and_counted_over_every_unit()
    {
        using var bed = new AdsTestBed();
        var provider = bed.StartedProvider(marketing: false);
        provider.GetLoadedRewardedAdsCount().ShouldBe(0);
        provider.GetLoadedInterstitialAdsCount().ShouldBe(0);

        var first = provider.GetRewarded("shared-id");
        provider.GetRewarded("shared-id").ShouldBeSameAs(first);
        // Ids are compared case-sensitively, so a different capital letter gives a separate unit.
        provider.GetRewarded("Shared-id").ShouldNotBeSameAs(first);
        var interstitial = provider.GetInterstitial("shared-id");
        // Rewarded and interstitial units may share an id without sharing a unit.
        interstitial.ShouldNotBeSameAs(first);
        var other = provider.GetRewarded("other-id");
        bed.harness.OnMain(() =>
        {
            first.Load(null, null);
            first.Load(null, null);
            other.Load(null, null);
            interstitial.Load(null, null);
        });
        // The rewarded count is a sum over units: two ads in the first and one in the other make
        // 3. The interstitial with the same id is not part of it.
        bed.RunUntil(() => provider.GetLoadedRewardedAdsCount() == 3 && interstitial.isLoaded);

        provider.GetLoadedInterstitialAdsCount().ShouldBe(1);
        AdNetwork.requests.ShouldAllBe(r => r.request.extras["npa"] == "1");
    }

    /// <summary>
    /// A load before Init must still answer the caller, through the failure callback, without
    /// sending a request to the network.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.Interstitial)]
    public void A_unit_does_not_load_before_the_provider_is_initialised(AdFormat format)
    {
        using var bed = new AdsTestBed();
        var provider = new AdMobProvider();
        AdError? failure = null;
        var events = 0;
        // Both kinds raise the same counter, so a total of 1 means one failure event and no second
        // one from the other kind.
        provider.rewardedLoadFailed += _ => events++;
        provider.interstitialLoadFailed += _ => events++;
        bed.harness.OnMain(() =>
        {
            if (format == AdFormat.Rewarded)
            {
                provider.GetRewarded("early").Load(bed.Note<IRewardedAd>("loaded"), e => failure = e);
            }
            else
            {
                provider.GetInterstitial("early").Load(bed.Note<IInterstitialAd>("loaded"), e => failure = e);
            }
        });
        // The failure is waited for rather than expected by the time Load returns.
        bed.RunUntil(() => failure is not null);

        failure.ShouldBe(new AdError("early", "Ads are not initialized"));
        events.ShouldBe(1);
        AdNetwork.requests.ShouldBeEmpty();
        bed.seen.ShouldBeEmpty();
    }
}
