/*
 * Checks how the start-up deals with Firebase, attribution and push by making the scene's fake
 * services report success, failure or nothing at all. A fake whose reportOnInit is set answers as
 * soon as it is started; with null it stays silent until the test calls Report. The tests step
 * frames to a chosen point and compare the splash's servicesInitializing counter, the fakes'
 * recorded inits, the route counters and the log.
 */
using BriskWrapper.Platform;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Startup;

/// <summary>The services the start-up starts: their order, their reports, the routes that depend on them, and the wait for them.</summary>
[Collection(StartupCollection.Name)]
public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the fresh data directory exists
    /// by the time the consent is stored; the other way round, the record would not land in this
    /// scene's directory.
    /// </summary>
    private readonly StartupScene _scene = new();

    public ServicesTests() => StartupScene.StoreConsent(StartupScene.releaseTime);

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Failed_services_are_logged_and_the_start_up_goes_on(bool firebaseStarts, bool attributionStarts)
    {
        // The pair is success and error text, and the error is null when the service starts.
        _scene.firebase.reportOnInit = (firebaseStarts, firebaseStarts ? null : "UnavailableOther");
        _scene.appsFlyer.reportOnInit = (attributionStarts, attributionStarts ? null : "no conversion data");
        var splash = _scene.Start();

        _scene.RunToNextScreen();

        // No account is stored, so Welcome is the screen that follows in all four combinations.
        _scene.currentType.ShouldBe(ScreenType.Welcome);
        // A failed service counts down just like a successful one; otherwise the splash would wait
        // for it forever.
        splash.servicesInitializing.ShouldBe(0);
        _scene.attributionRouteRegistrations.ShouldBe(attributionStarts ? 1 : 0, "the attribution route exists only after a successful start");
        _scene.featureRouteRegistrations.ShouldBe(1);
        _scene.reviewRouteRegistrations.ShouldBe(1);
        _scene.log.Contains(firebaseStarts ? "Firebase init successful" : "Firebase init failed. Error: UnavailableOther",
            firebaseStarts ? LogSeverity.Information : LogSeverity.Error).ShouldBeTrue();
        if (attributionStarts)
        {
            _scene.log.Contains("AppsFlyer ID: 1700000000000-1234567").ShouldBeTrue();
        }
        else
        {
            _scene.log.Contains("AppsFlyer init failed. Error: no conversion data", LogSeverity.Error).ShouldBeTrue();
        }
        // Push never waits for a Firebase that has failed already: it is reported failed at once.
        _scene.push.inits.Count.ShouldBe(firebaseStarts ? 1 : 0);
        _scene.log.Contains(firebaseStarts ? "FCM init successful" : "Push notifications init failed. Error: [Notifications]",
            firebaseStarts ? LogSeverity.Information : LogSeverity.Error).ShouldBeTrue();
        // The connection to the site is made once even where Firebase failed and push was never
        // started.
        _scene.pushConnections.ShouldBe(1);
    }

    [Fact]
    public void The_start_up_waits_for_every_started_service()
    {
        _scene.firebase.reportOnInit = null;
        _scene.appsFlyer.reportOnInit = null;
        var splash = _scene.Start();
        // Attribution is the later of the two to start, so once its init is seen, Firebase's must
        // have been recorded already.
        _scene.RunUntil(() => _scene.appsFlyer.inits.Count == 1);

        _scene.firebase.inits.Count.ShouldBe(1, "Firebase starts before attribution");
        splash.servicesInitializing.ShouldBe(2);
        _scene.appsFlyer.Report(true);
        // Playing the video to its end rules it out as the reason the splash is still showing;
        // only the silent Firebase is left.
        _scene.RunUntil(() => splash.videoEnded);
        _scene.Step(5);

        // Two services were pending and attribution has reported, so 2 has gone down to 1.
        splash.servicesInitializing.ShouldBe(1);
        _scene.push.inits.ShouldBeEmpty("the account check and push wait for Firebase");
        _scene.currentType.ShouldBe(ScreenType.Splash);

        // This report takes the last pending service off the counter, after which the account
        // check, push and the handover can follow.
        _scene.firebase.Report(true);
        _scene.RunToNextScreen();

        _scene.currentType.ShouldBe(ScreenType.Welcome);
    }

    [Fact]
    public void A_push_service_that_never_reports_keeps_the_splash()
    {
        _scene.push.reportOnInit = null;
        var splash = _scene.Start();
        _scene.RunUntil(() => _scene.push.inits.Count == 1);
        _scene.RunUntil(() => splash.videoEnded);
        // With the video over and ten more frames run, the missing push report alone keeps the
        // splash on screen.
        _scene.Step(10);

        _scene.currentType.ShouldBe(ScreenType.Splash);
        _scene.pushConnections.ShouldBe(0);

        // A failure is enough to release the start-up: what it waits for is a report, not a
        // success.
        _scene.push.Report(false, "no token service");
        _scene.RunToNextScreen();

        _scene.pushConnections.ShouldBe(1, "the site's reports are connected whatever the outcome");
        _scene.log.Contains("Push notifications init failed. Error: no token service", LogSeverity.Error).ShouldBeTrue();
        _scene.currentType.ShouldBe(ScreenType.Welcome);
    }
}
