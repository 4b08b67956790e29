/*
 * Drives FirebaseService.Init inside an SdkScope and checks what it reports, when it does so and
 * what state it leaves. The constructor collects the initDone events with their thread in
 * _reports. Each test scripts delays and outcomes on _sdk.firebase before Init, starts Init on the
 * main thread and, where the answer comes later, runs frames until a report or log line arrives.
 * The ID token comes separately from the report, so a start can succeed without one.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Firebase;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class FirebaseServiceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so this must stay above _service: the new run has
    /// to exist before FirebaseService.instance is read.
    /// </summary>
    private readonly SdkScope _sdk = new();
    private readonly List<(bool success, string? error, int thread)> _reports = new();
    private readonly FirebaseService _service = FirebaseService.instance;

    public FirebaseServiceTests()
    {
        _service.initDone += (_, success, error) => _reports.Add((success, error, Environment.CurrentManagedThreadId));
    }

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void WithoutConsentItFailsAtOnceAndChecksNothing()
    {
        // No frames are run after this call, so the report has to be raised inside Init itself.
        _sdk.frames.OnMain(() => _service.Init(null));

        _reports.ShouldHaveSingleItem().ShouldBe((false, "User has not given consent. cannot initialize Firebase", Environment.CurrentManagedThreadId));
        FirebaseApp.dependencyChecks.ShouldBe(0);
        _service.initialized.ShouldBeFalse();
        _service.auth.ShouldBeNull();
    }

    /// <summary>
    /// A status text that matches no known name is reported as UnavailableOther, as in the last
    /// row.
    /// </summary>
    [Theory]
    [InlineData("UnavailableUpdateRequired", "UnavailableUpdateRequired")]
    [InlineData("UnavailableMissing", "UnavailableMissing")]
    [InlineData("no such status", "UnavailableOther")]
    public void UnavailableDependenciesFailWithTheStatusName(string scripted, string reported)
    {
        _sdk.firebase.dependencyStatus = scripted;
        // A user from an earlier run is scripted too, so the null checks below show that a failed
        // start does not expose one.
        _sdk.firebase.signedInUserId = "u-1";

        _sdk.frames.OnMain(() => _service.Init(SdkScope.GivenConsent()));
        _sdk.RunUntil(() => _reports.Count > 0);

        _reports.ShouldHaveSingleItem().ShouldBe((false, "[Firebase] Could not resolve all dependencies: " + reported, Environment.CurrentManagedThreadId));
        _service.initialized.ShouldBeFalse();
        _service.auth.ShouldBeNull();
        _service.currentUser.ShouldBeNull();
        _service.signedIn.ShouldBeFalse();
    }

    [Fact]
    public void WithoutAnEarlierUserItSucceedsOnTheMainThreadAndFetchesNoToken()
    {
        _sdk.frames.OnMain(() => _service.Init(SdkScope.GivenConsent()));
        _reports.ShouldBeEmpty("the dependency check answers later");
        _sdk.RunUntil(() => _reports.Count > 0);
        // The scope scripts a token delay of 50 ms, so within 200 ms a fetch started without a
        // user would have left its mark.
        _sdk.RunFor(200);

        _reports.ShouldHaveSingleItem().ShouldBe((true, null, Environment.CurrentManagedThreadId));
        _service.initialized.ShouldBeTrue();
        _service.auth.ShouldBeSameAs(FirebaseAuth.DefaultInstance);
        _service.currentUser.ShouldBeNull();
        _service.signedIn.ShouldBeFalse();
        _service.idToken.ShouldBeNull();
        _sdk.log.Contains("[Firebase] Initialized").ShouldBeTrue();
        _sdk.log.Contains("[Firebase] Have user signed in").ShouldBeFalse();
    }

    [Fact]
    public void AnEarlierUserIsReportedBeforeItsTokenWhichIsForcedFreshAndNeverLogged()
    {
        _sdk.firebase.signedInUserId = "coach-7";
        // The dependency check takes 0.02 s, so 0.3 s leaves a clear gap in which the report comes
        // without a token.
        _sdk.firebase.tokenFetchDelaySeconds = 0.3;
        // Starts out non-null, so that the null found later proves the handler ran and saw no
        // token.
        string? tokenAtReport = "unset";
        _service.initDone += (_, _, _) => tokenAtReport = _service.idToken;

        _sdk.frames.OnMain(() => _service.Init(SdkScope.GivenConsent()));
        _sdk.RunUntil(() => _reports.Count > 0);

        _reports.ShouldHaveSingleItem().success.ShouldBeTrue();
        tokenAtReport.ShouldBeNull();
        _service.signedIn.ShouldBeTrue();
        _service.currentUser!.userId.ShouldBe("coach-7");

        _sdk.RunUntil(() => _service.idToken is not null);

        // A single request, made with true, which asks for a fresh token instead of a cached one.
        _service.currentUser.tokenRequests.ShouldBe([true]);
        // Three parts separated by dots are the shape of a signed JWT.
        _service.idToken!.Split('.').Length.ShouldBe(3);
        _sdk.log.Contains("[Firebase] Have user signed in after init already!").ShouldBeTrue();
        _sdk.log.Contains("[Firebase] ID token obtained").ShouldBeTrue();
        _sdk.log.Texts().ShouldAllBe(line => !line.Contains(_service.idToken));
    }

    [Theory]
    [InlineData("fail")]
    [InlineData("cancel")]
    public void AFailedOrCancelledTokenFetchLeavesTheTokenUnsetAndTheStartSuccessful(string outcome)
    {
        _sdk.firebase.signedInUserId = "coach-7";
        _sdk.firebase.tokenFetchOutcome = outcome;

        _sdk.frames.OnMain(() => _service.Init(SdkScope.GivenConsent()));
        // The warning marks the end of the fetch. Waiting for the report alone would check idToken
        // while the fetch might still be running.
        _sdk.RunUntil(() => _sdk.log.Contains("[Firebase] Could not obtain the ID token", LogSeverity.Warning));

        _reports.ShouldHaveSingleItem().success.ShouldBeTrue();
        _service.signedIn.ShouldBeTrue();
        _service.idToken.ShouldBeNull();
    }
}
