/*
 * Fixes the contract between the Service base class and its subscribers: the state is set before
 * initDone is raised, and a success carries no error text. A small subclass reports a chosen
 * outcome directly from Init, so the tests need no waiting. The last test covers the tracking
 * dialog, which answers in the same call.
 */
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class ServiceTests
{
    /// <summary>
    /// Reports before Init returns, so handlers have to be attached before Init is called.
    /// </summary>
    private sealed class ScriptedService(bool succeed, string? reason) : Service
    {
        public Consent? given;

        public override void Init(Consent? consent)
        {
            given = consent;
            ReportInitDone(succeed, reason);
        }
    }

    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, "no network", false)]
    public void InitDoneReportsTheOutcomeAfterInitializedIsSet(bool succeed, string? reason, bool initialized)
    {
        var service = new ScriptedService(succeed, reason);
        var reports = new List<(Service sender, bool success, string? error, bool initializedThen)>();
        // Copies initialized while the event runs; reading it only after Init could not show
        // whether it was set in time.
        service.initDone += (sender, success, error) => reports.Add((sender, success, error, sender.initialized));
        service.initialized.ShouldBeFalse();

        service.Init(null);

        reports.ShouldHaveSingleItem().ShouldBe((service, succeed, reason, initialized));
        service.initialized.ShouldBe(initialized);
    }

    [Fact]
    public void SuccessCarriesNoErrorText()
    {
        var service = new ScriptedService(true, "ignored");
        // Starts with a text, so null at the end proves that the handler ran and was given null
        // instead of "ignored".
        string? error = "unset";
        service.initDone += (_, _, e) => error = e;

        service.Init(null);

        error.ShouldBeNull();
    }

    [Fact]
    public void AndroidTrackingIsAlwaysAuthorisedAndTheDialogReportsAtOnce()
    {
        var done = 0;

        AppTrackingTransparency.ShowDialogWithResult(() => done++);
        AppTrackingTransparency.ShowDialogWithResult(null);

        // The count is already 1 without any frame being run; the second call shows that a null
        // callback is accepted.
        done.ShouldBe(1);
        AppTrackingTransparency.authorizationStatus.ShouldBe(AppTrackingTransparency.AuthorizationStatus.Authorized);
    }
}
