/*
 * Tests AdsManager against a fake module that records what it is asked and reports its start when
 * told to. AdsScene supplies the manager, the consent record and four units; a test starts the
 * manager through Init and a report, then reads the module's events, its listener counts and the
 * log. Preloads follow a successful report, and a changed advertising choice goes through
 * UpdateGDPRConsent to the record on disk, to the module and into a second round of preloads.
 */
using BriskWrapper.Platform;
using BriskWrapper.Tests.Features;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Modules.Ads;
using Shouldly;
using Xunit;
using LogSeverity = BriskWrapper.Platform.LogSeverity;

namespace BriskWrapper.Tests.Ads;

/// <summary>The manager's start over the module, its preloads, and the site's advertising choice applied to the consent record.</summary>
[Collection(InGameFeatures.Name)]
public sealed class AdsStartAndConsentTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test replaces the scene. xUnit creates a new instance of the class
    /// for each test case, so no scene is shared.
    /// </summary>
    private AdsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private FakeAdsModule module => _scene.module;

    /// <summary>
    /// The load requests in the order they were made, one entry per ad and not per unit.
    /// </summary>
    private string[] Loads() => module.events.Where(e => e.StartsWith("load", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_successful_start_is_passed_on_and_preloads_every_unit_its_count_in_list_order()
    {
        // The null sits between two valid units, so the manager has to log it and carry on with
        // the rest of the list.
        _scene.settings.adUnits.Insert(1, null);
        var reports = new List<(bool, string?)>();
        // Subscribed before the start, because the report is raised inside Start.
        _scene.manager.initDone += (_, success, error) => reports.Add((success, error));

        _scene.Start();

        module.inits.ShouldHaveSingleItem().ShouldBeSameAs(_scene.consent);
        module.initDoneListeners.ShouldBe(0, "the manager stops listening after the one report");
        reports.ShouldBe(new[] { (true, (string?)"AdMob loaded") });
        // The list runs A, null, B, shop, home, yet the loads run A twice, shop, then B: rewarded
        // units come first, then interstitials, each kind in list order. The "home" unit has a
        // count of 0 and gets no load.
        Loads().ShouldBe(new[]
        {
            "load " + AdsScene.rewardedA, "load " + AdsScene.rewardedA, "load " + AdsScene.rewardedShop,
            "load " + AdsScene.interstitialB,
        });
        _scene.log.Contains("An ad unit in AdsSettings is null!", LogSeverity.Error).ShouldBeTrue();
        _scene.log.Contains("ADs initialized").ShouldBeTrue();
    }

    [Fact]
    public void A_failed_start_is_passed_on_and_logged_and_nothing_is_preloaded()
    {
        var reports = new List<bool>();
        _scene.manager.initDone += (_, success, _) => reports.Add(success);

        // Start would report success, so the two steps are written out here with a failing report.
        _scene.OnMain(() =>
        {
            _scene.manager.Init(_scene.consent);
            module.ReportInit(false, "no network");
        });

        reports.ShouldBe(new[] { false });
        _scene.log.Contains("Ads were not initialized.\nError-->   no network", LogSeverity.Error).ShouldBeTrue();
        Loads().ShouldBeEmpty();
        _scene.log.Contains("ADs initialized").ShouldBeFalse();
    }

    [Theory]
    [InlineData(true, false, "rewarded-only")]
    [InlineData(false, true, "interstitial-only")]
    [InlineData(false, false, "none")]
    public void The_preload_switches_choose_the_kinds(bool rewarded, bool interstitials, string expected)
    {
        _scene.settings.preloadRewarded = rewarded;
        _scene.settings.preloadInterstitials = interstitials;

        _scene.Start();

        // The kind is read from the unit ids, which contain "rewarded" or "interstitial" in the
        // scene.
        var kinds = Loads().Select(l => l.Contains("rewarded", StringComparison.Ordinal) ? "rewarded" : "interstitial").Distinct().ToArray();
        var seen = kinds.Length == 0 ? "none" : kinds.Length == 2 ? "both" : kinds[0] + "-only";
        seen.ShouldBe(expected);
    }

    [Fact]
    public void A_choice_already_in_force_changes_nothing()
    {
        // The scene's consent allows marketing by default, so the true passed below equals the
        // choice in force.
        _scene.Start();
        var loads = Loads().Length;
        // An unchanged write time shows that the record was not even rewritten with the same
        // content.
        var stored = File.GetLastWriteTimeUtc(ConsentFile());

        _scene.OnMain(() => _scene.manager.UpdateGDPRConsent(true));

        module.consentChanges.ShouldBeEmpty();
        Loads().Length.ShouldBe(loads);
        File.GetLastWriteTimeUtc(ConsentFile()).ShouldBe(stored);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_changed_choice_is_stored_handed_to_the_module_and_the_ads_are_preloaded_again(bool before, bool after)
    {
        // The scene from the field initializer has marketing allowed, so one with the row's choice
        // replaces it. The old one goes first, because its disposal forgets the ads settings by
        // name and would otherwise remove those of the new scene.
        _scene.Dispose();
        _scene = new AdsScene(marketing: before);
        _scene.Start();
        var loads = Loads().Length;

        _scene.OnMain(() => _scene.manager.UpdateGDPRConsent(after));

        _scene.consent.useForMarketingPurposes.ShouldBe(after);
        module.consentChanges.ShouldHaveSingleItem().ShouldBeSameAs(_scene.consent);
        // Four loads at the start (A twice, shop, B) become eight.
        Loads().Length.ShouldBe(loads * 2, "every preload again, after the module threw the old ads away");
        // Unit A has been asked for four ads by now, two per round, but just the two of the second
        // round may still be pending.
        module.Rewarded(AdsScene.rewardedA).pending.Count.ShouldBe(2);
        TestRun.Fresh(DataDirectory.path); // the next start reads the record on disk
        Consent.consent.ShouldNotBeNull().useForMarketingPurposes.ShouldBe(after, "the record on disk holds the new choice");
        Consent.consent.tosReleaseTime.ShouldBe(1_700_000_000, "the rest of the record is kept");
    }

    [Fact]
    public void Before_the_start_a_choice_is_only_warned_about()
    {
        // The scene has stored a consent record, but the manager is handed it in Init, which has
        // not been called here.
        _scene.OnMain(() => _scene.manager.UpdateGDPRConsent(false));

        module.consentChanges.ShouldBeEmpty();
        _scene.log.Contains("[ADS MANAGER] - No consent record to update", LogSeverity.Warning).ShouldBeTrue();
    }

    [Fact]
    public void The_run_that_holds_the_manager_takes_its_handlers_off_the_module_when_it_ends()
    {
        // Handing the manager to the run makes it the one AdsManager.instance returns and ties its
        // clean-up to the end of that run.
        ClientRun.current.Set(_scene.manager);
        AdsManager.instance.ShouldBeSameAs(_scene.manager);
        // Started, but the module has not reported yet: the manager still waits for the report.
        _scene.OnMain(() => AdsManager.instance.Init(_scene.consent));
        (module.initDoneListeners, module.openAndCloseListeners).ShouldBe((1, 4));

        // Starting a new run ends the current one, and with it the manager it holds.
        TestRun.Fresh();

        (module.initDoneListeners, module.openAndCloseListeners).ShouldBe((0, 0));
        // The module outlives the run in this test, so a late report can be sent to check that no
        // handler is left to act on it.
        _scene.OnMain(() => module.ReportInit(true, "AdMob loaded"));
        Loads().ShouldBeEmpty("a report after the run's end preloads nothing");
        AdsManager.instance.ShouldNotBeSameAs(_scene.manager, "the next run has a manager of its own");
    }

    /// <summary>
    /// Searches the whole data directory, so the subfolder does not matter, and fails unless
    /// exactly one record file exists.
    /// </summary>
    private static string ConsentFile() =>
        Directory.GetFiles(DataDirectory.path, "consent.dat", SearchOption.AllDirectories).ShouldHaveSingleItem();
}
