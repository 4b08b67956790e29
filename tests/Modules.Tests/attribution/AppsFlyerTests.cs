/*
 * Follows the AppsFlyer service from consent to the referrer data it hands out. AttributionScope
 * sets up the settings and a frame harness; Init starts the SDK, conversion data arrives at the
 * service's scene object, and initDone is raised on the main thread as frames are stepped. Tests
 * that turn conversion data off feed the scene object themselves, which gives them control over
 * the data and the moment. The SDK's state is static, so it also shows what one run does to the
 * next.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.TestSupport;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class AppsFlyerTests
{
    /// <summary>
    /// The number has to follow "-g" or "-G" and end the name: "a-g1-g2" gives 2 and "summer-g007"
    /// gives 7. Trailing letters, a missing dash or missing digits give -1, and so does
    /// 99999999999, which is too large for an int.
    /// </summary>
    [Theory]
    [InlineData("spring-g12", 12)]
    [InlineData("winter_push-G7", 7)]
    [InlineData("summer-g007", 7)]
    [InlineData("a-g1-g2", 2)]
    [InlineData("camp-g", -1)]
    [InlineData("camp-g12x", -1)]
    [InlineData("campg12", -1)]
    [InlineData("camp-g99999999999", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void The_group_id_is_the_number_after_a_final_dash_g(string? campaign, int group)
    {
        AppsFlyer.GetGroupId(campaign).ShouldBe(group);
    }

    [Fact]
    public void Without_consent_nothing_is_started()
    {
        using var scope = new AttributionScope();

        var report = scope.InitAndWait(null);

        // The third value is the thread that reported; it has to be the test's own, which plays
        // the main thread.
        report.ShouldBe((false, "User has not given consent. cannot initialize AppsFlyer", Environment.CurrentManagedThreadId));
        AttributionSdk.isStarted.ShouldBeFalse();
        AppsFlyer.instance.appsFlyerId.ShouldBeNull();
    }

    [Fact]
    public void An_organic_install_reports_on_the_main_thread_once_its_data_arrived()
    {
        using var scope = new AttributionScope(outcome: "organic");
        using var log = new LogCapture();

        var report = scope.InitAndWait(AttributionScope.GiveConsent());

        // Arrival of the data, not the start of the SDK, completes the initialisation, and the
        // report is carried over to the main thread.
        report.ShouldBe((true, null, Environment.CurrentManagedThreadId));
        AppsFlyer.instance.initialized.ShouldBeTrue();
        var referrer = AppsFlyer.instance.referrerData.ShouldNotBeNull();
        (referrer.organicInstall, referrer.isFirstLaunch, referrer.groupId).ShouldBe((true, true, -1));
        log.Texts().ShouldContain("AppsFlyer.Initialize()");
        log.Texts().ShouldContain(l => l.StartsWith("AppsFlyer.onConversionDataSuccess({"));
        log.Texts().ShouldContain(l => l.StartsWith("AppsFlyer conversion data received: {"));
        AttributionSdk.devKey.ShouldBe("testDevKey");
        AppsFlyer.sdkVersion.ShouldNotBeNullOrEmpty();
    }

    [Fact]
    public void A_campaign_install_carries_its_group_and_only_the_first_launch_says_so()
    {
        using var scope = new AttributionScope(outcome: "campaign", campaign: "spring-g12");
        var consent = AttributionScope.GiveConsent();

        scope.InitAndWait(consent).success.ShouldBeTrue();
        var first = AppsFlyer.instance.referrerData!;
        var id = AppsFlyer.instance.appsFlyerId;
        // The same installation starts again, so the SDK no longer calls it a first launch, but
        // campaign and id have to stay.
        scope.Relaunch();
        scope.InitAndWait(consent).success.ShouldBeTrue();
        var second = AppsFlyer.instance.referrerData!;

        (first.organicInstall, first.isFirstLaunch, first.groupId).ShouldBe((false, true, 12));
        (second.organicInstall, second.isFirstLaunch, second.groupId).ShouldBe((false, false, 12));
        id.ShouldNotBeNullOrEmpty();
        // The id is thirteen digits, a dash and nineteen digits.
        id.ShouldMatch(@"^\d{13}-\d{19}$");
        AppsFlyer.instance.appsFlyerId.ShouldBe(id); // stable for the installation
    }

    [Fact]
    public void A_failed_conversion_request_fails_the_start()
    {
        using var scope = new AttributionScope(outcome: "fail");

        var report = scope.InitAndWait(AttributionScope.GiveConsent());

        report.success.ShouldBeFalse();
        // The SDK's own message is kept behind a fixed prefix, so the cause can be read from the
        // report.
        report.error.ShouldBe("AppsFlyer initialization failed: Conversion data request timed out");
        AppsFlyer.instance.initialized.ShouldBeFalse();
        AppsFlyer.instance.referrerData.ShouldBeNull();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Not_selling_data_sets_the_partner_filter_before_the_start(bool doNotSellData)
    {
        using var scope = new AttributionScope();

        scope.InitAndWait(AttributionScope.GiveConsent(doNotSellData)).success.ShouldBeTrue();

        // Records whether the filter was in place when the SDK started, since setting it
        // afterwards would come too late for the start.
        AttributionSdk.startedWithSharingFilter.ShouldBe(doNotSellData);
    }

    [Fact]
    public void Settings_without_a_developer_key_fail_the_start()
    {
        using var scope = new AttributionScope(devKey: "");

        scope.InitAndWait(AttributionScope.GiveConsent()).ShouldBe((false, "AppsFlyerSettings does not contain a Dev Key", Environment.CurrentManagedThreadId));
        AttributionSdk.isStarted.ShouldBeFalse();
    }

    [Fact]
    public void Missing_settings_fail_the_start()
    {
        using var scope = new AttributionScope();
        using var resources = new TempFolder();
        var root = AppResources.root;
        // Without this the record could still come from the store and the empty folder would go
        // unnoticed.
        SettingsStore.Forget(nameof(AppsFlyerSettings));
        AppResources.root = resources.path;
        try
        {
            scope.InitAndWait(AttributionScope.GiveConsent()).error.ShouldBe("AppsFlyerSettings could not be loaded");
        }
        finally
        {
            // Put back before the scope is disposed, as usings declared earlier end after this
            // block.
            AppResources.root = root;
        }
    }

    [Fact]
    public void Without_conversion_data_requested_the_start_never_reports()
    {
        using var scope = new AttributionScope(getConversionData: false);
        var reports = 0;
        AppsFlyer.instance.initDone += (_, _, _) => reports++;

        // Init goes through the harness so that it runs on the main thread.
        scope.harness.OnMain(() => AppsFlyer.instance.Init(AttributionScope.GiveConsent()));
        // Twenty frames with short pauses give a late report from another thread the time to
        // arrive before the count is checked.
        for (var i = 0; i < 20; i++)
        {
            scope.harness.Step();
            Thread.Sleep(5);
        }

        reports.ShouldBe(0);
        AttributionSdk.isStarted.ShouldBeTrue();
        AttributionSdk.conversionRequests.ShouldBe(0);
    }

    /// <summary>
    /// The status is compared with its exact case, so "organic" does not count as organic, whereas
    /// first launch may be true or the text "true". A missing field reads as false. The group comes
    /// from the campaign name: "x-G7" gives 7 and campaign_id plays no part.
    /// </summary>
    [Theory]
    [InlineData("""{"af_status":"Organic","is_first_launch":true}""", true, true, -1)]
    [InlineData("""{"af_status":"organic","is_first_launch":"true"}""", false, true, -1)]
    [InlineData("""{"af_status":"Non-organic","campaign":"x-G7","campaign_id":5012}""", false, false, 7)]
    [InlineData("""{"is_first_launch":false}""", false, false, -1)]
    public void Referrer_data_comes_from_status_first_launch_and_campaign(string data, bool organic, bool firstLaunch, int group)
    {
        using var scope = new AttributionScope(getConversionData: false);
        scope.harness.OnMain(() => AppsFlyer.instance.Init(AttributionScope.GiveConsent()));
        var reported = false;
        // Attaching after Init is early enough here, because without requested data nothing is
        // reported until the test delivers some.
        AppsFlyer.instance.initDone += (_, success, _) => reported = success;

        // Callbacks come from the service's own thread.
        var sdkThread = new Thread(() => AppsFlyer.instance.sceneObject!.OnConversionDataSuccess(data));
        sdkThread.Start();
        // Join only ends the delivery; the report waits for the main thread, so frames have to be
        // run before it is seen.
        sdkThread.Join();
        scope.harness.RunUntil(() => reported);

        var referrer = AppsFlyer.instance.referrerData!;
        (referrer.organicInstall, referrer.isFirstLaunch, referrer.groupId).ShouldBe((organic, firstLaunch, group));
    }

    [Fact]
    public void Unreadable_conversion_data_fails_the_start()
    {
        using var scope = new AttributionScope(getConversionData: false);
        scope.harness.OnMain(() => AppsFlyer.instance.Init(AttributionScope.GiveConsent()));
        string? error = null;
        AppsFlyer.instance.initDone += (_, _, e) => error = e;

        // Valid JSON, but an array where an object of fields is needed.
        AppsFlyer.instance.sceneObject!.OnConversionDataSuccess("[1,2]");
        scope.harness.RunUntil(() => error is not null);

        error.ShouldBe("AppsFlyer initialization failed: unreadable conversion data");
    }

    [Fact]
    public void Dispose_stops_the_service_and_destroys_its_object()
    {
        using var scope = new AttributionScope(getConversionData: false);
        scope.harness.OnMain(() => AppsFlyer.instance.Init(AttributionScope.GiveConsent()));
        // Kept in a local because the service lets go of its object on Dispose, and the test still
        // has to look at it.
        var behaviour = AppsFlyer.instance.sceneObject!;
        behaviour.name.ShouldBe("AppsFlyer");

        scope.harness.OnMain(AppsFlyer.instance.Dispose);
        // A destroyed object goes with the next frame, so its state is checked after one step.
        scope.harness.Step();

        AttributionSdk.isStopped.ShouldBeTrue();
        behaviour.destroyed.ShouldBeTrue();
        AppsFlyer.instance.sceneObject.ShouldBeNull();
    }

    [Fact]
    public void Destroying_the_live_object_stops_the_service()
    {
        using var scope = new AttributionScope(getConversionData: false);
        scope.harness.OnMain(() => AppsFlyer.instance.Init(AttributionScope.GiveConsent()));
        AttributionSdk.isStopped.ShouldBeFalse();

        // The opposite direction to Dispose: the object goes first and takes the service down with
        // it.
        scope.harness.loop.Destroy(AppsFlyer.instance.sceneObject!);
        scope.harness.Step();

        AttributionSdk.isStopped.ShouldBeTrue();
    }

    [Fact]
    public void A_new_run_has_a_new_service_and_what_the_old_one_still_receives_reaches_no_one()
    {
        using var scope = new AttributionScope(getConversionData: false);
        var old = AppsFlyer.instance;
        scope.harness.OnMain(() => old.Init(AttributionScope.GiveConsent()));
        var behaviour = old.sceneObject!;
        var oldReports = 0;
        old.initDone += (_, _, _) => oldReports++;

        // Starts a new run but keeps the harness as its main loop, so the steps below still drive
        // the frames.
        StorageScope.Restart(scope.harness);
        // Delivers to the old run's object from a foreign thread, as an SDK callback that was
        // under way at the restart would.
        var late = new Thread(() => behaviour.OnConversionDataSuccess("""{"af_status":"Organic"}"""));
        late.Start();
        late.Join();
        // Several frames, so a report that had been queued would have run by the time the counts
        // are checked.
        scope.harness.Step(3);

        AppsFlyer.instance.ShouldNotBeSameAs(old);
        AppsFlyer.instance.initialized.ShouldBeFalse();
        AppsFlyer.instance.referrerData.ShouldBeNull();
        behaviour.destroyed.ShouldBeTrue();
        oldReports.ShouldBe(0);
        // The late data is dropped altogether: it neither raises the old event nor fills the old
        // service.
        old.referrerData.ShouldBeNull();
        AttributionSdk.isStopped.ShouldBeFalse("ending a run lets go of its object without stopping the next run's service");
    }
}
