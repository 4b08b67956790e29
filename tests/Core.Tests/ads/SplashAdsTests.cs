/*
 * Runs the start-up scene with a fake ads module to pin down when the ads step starts, what its
 * outcome changes and whose consent it follows. The constructor stores a consent and installs the
 * ads manager before a test starts the scene. One test then releases the Firebase and ads reports
 * by hand, while the other lets the module report by itself and looks at the consent afterwards.
 */
using BriskWrapper.Tests.Startup;
using BriskWrapperCore;
using Shouldly;
using Xunit;
using LogSeverity = BriskWrapper.Platform.LogSeverity;

namespace BriskWrapper.Tests.Ads;

/// <summary>The ads step of the start-up: third service, its routes only after a successful start, the site's choice for the active account.</summary>
[Collection(StartupCollection.Name)]
public sealed class SplashAdsTests : IDisposable
{
    private readonly StartupScene _scene = new();
    private readonly FakeAdsModule _module = new();

    public SplashAdsTests()
    {
        StartupScene.StoreConsent(StartupScene.releaseTime);
        // Created outside the lambda so that repeated calls of the factory give the same manager,
        // tied to the module the tests inspect.
        var manager = new AdsManager(_module);
        _scene.services.adsManager = () => manager;
    }

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ad_routes_exist_only_after_a_successful_start(bool starts)
    {
        // Keeps Firebase from reporting by itself, so the counter can be watched falling from 2 to
        // 1 when the ads report.
        _scene.firebase.reportOnInit = null;
        var splash = _scene.Start();
        _scene.RunUntil(() => _module.inits.Count == 1);

        _module.inits.Single().ShouldNotBeNull("the ads start with the stored consent");
        _scene.appsFlyer.inits.Count.ShouldBe(1, "attribution starts before the ads");
        splash.servicesInitializing.ShouldBe(2, "Firebase and the ads have not reported yet");

        _module.ReportInit(starts, starts ? "AdMob loaded" : "no network");
        // A failed ads start counts as finished too: the counter falls for both values of starts,
        // so missing ads do not hold up the start-up.
        splash.servicesInitializing.ShouldBe(1);
        _scene.firebase.Report(true);
        _scene.RunToNextScreen();

        _scene.adsRouteRegistrations.ShouldBe(starts ? 1 : 0);
        _scene.log.Contains(starts ? "Ads init successful" : "Ads init failed. Error: no network",
            starts ? LogSeverity.Information : LogSeverity.Error).ShouldBeTrue();
        _module.initDoneListeners.ShouldBe(0);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_confirmed_account_applies_the_sites_advertising_choice(int allowPersonalization, bool marketing)
    {
        _module.reportOnInit = (true, null);
        // Stores the opposite of the expected choice, so the value checked at the end can only
        // come from the site's answer.
        Modules.Consent.GiveConsent(false, !marketing, 0, false);
        Modules.Consent.Forget();
        StartupScene.StoreAccount(41, "Sparta Lions", active: true);
        _scene.existUserAnswer = account => new LoginResponse { result = true, id_user = account.id_user, name = "Sparta Lions", lang = "en", allowPersonalization = allowPersonalization };
        _scene.Start();

        _scene.RunToNextScreen();

        Modules.Consent.consent.ShouldNotBeNull().useForMarketingPurposes.ShouldBe(marketing);
        _module.consentChanges.ShouldHaveSingleItem();
    }
}
