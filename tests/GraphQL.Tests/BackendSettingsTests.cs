/*
 * Checks where the GraphQL endpoint comes from and how long the shared client lives. A newly
 * created Api takes the process-wide client, which gets its address from the shipped
 * BackendSettings record and is replaced when TestRun.Fresh starts a new run. The tests touch
 * process-wide state, so they share one xunit collection, and the last one restores the resource
 * root it swaps.
 */
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Modules.GraphQL;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

[Collection(ProcessWideState.Name)]
public sealed class BackendSettingsTests
{
    private sealed class Api : GraphApi;

    [Fact]
    public void ShippedRecordGivesTheReleaseEndpointToTheSharedClient()
    {
        var settings = BackendSettings.instance.ShouldNotBeNull();
        settings.url.ShouldBe(settings.releaseBuildUrl);
        new Uri(settings.releaseBuildUrl).Scheme.ShouldBe("https");

        var first = new Api();
        var second = new Api();

        first.client.ShouldNotBeNull().ShouldBeSameAs(second.client);
        GraphApi.sharedClient.ShouldBeSameAs(first.client);
        first.client.url.ShouldBe(settings.releaseBuildUrl);
    }

    [Fact]
    public void EachRunHasASharedClientOfItsOwnAndDisposesItAtItsEnd()
    {
        TestRun.Fresh();
        var first = new Api().client.ShouldNotBeNull();

        TestRun.Fresh();

        GraphApi.sharedClient.ShouldBeNull();
        var second = new Api().client.ShouldNotBeNull();
        second.ShouldNotBeSameAs(first);
        // A call on the old client proves that it was disposed; two different references alone
        // would also pass if it were still open.
        Should.Throw<ObjectDisposedException>(() => first.CancelPendingRequests());
    }

    [Fact]
    public void MissingRecordLogsAndIsLookedForAgainOnTheNextAccess()
    {
        using var empty = new TempFolder();
        using var log = new LogCapture();
        var shipped = AppResources.root;
        // Forgetting comes first, so that the read below has to look in the empty folder instead
        // of returning a record loaded earlier.
        SettingsStore.Forget(nameof(BackendSettings));
        try
        {
            AppResources.root = empty.path;
            BackendSettings.instance.ShouldBeNull();
            log.Contains("Could not load BackendSettings from Resources", LogSeverity.Error).ShouldBeTrue();
        }
        finally
        {
            AppResources.root = shipped;
        }
        // No second Forget here: a failed lookup must not be remembered as the answer.
        BackendSettings.instance.ShouldNotBeNull();
    }
}
