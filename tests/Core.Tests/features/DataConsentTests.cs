/*
 * Checks that a loaded consent page makes the client ask the site for its consent status, and that
 * the outcome is only logged. The constructor initialises the parser within the scope's fresh run;
 * each test then passes a URL to the router's loaded patterns through LoadPage, on the main
 * thread. The answer comes in later, so tests run frames until the expected log line appears and
 * only then assert.
 */
using System.Net;
using BriskWrapper.Platform;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Features;

[Collection(InGameFeatures.Name)]
public sealed class DataConsentTests : IDisposable
{
    private const string StatusPath = "/api/getGdprStatus";

    private readonly FeatureScope _scope = new();

    public DataConsentTests()
    {
        GDPRRequestURLParser.Initialize();
    }

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData("{\"result\":true,\"allow\":1}", "allowed (allow 1)")]
    [InlineData("{\"result\":true,\"allow\":0}", "not allowed (allow 0)")]
    [InlineData("{\"result\":true,\"allow\":2}", "not allowed (allow 2)")]
    [InlineData("{\"result\":true}", "not allowed (allow 0)")]
    public void A_loaded_consent_page_asks_the_site_once_and_only_allow_1_allows(string answer, string reported)
    {
        _scope.server.Answer(StatusPath, answer);

        LoadPage(FeatureScope.gameURL + "/action/agreeOOU?saved=1");
        _scope.harness.RunUntil(() => _scope.log.Contains("Data-consent status"));

        // Only 1 counts as consent: 2 is refused, and an answer without allow is reported as 0.
        _scope.log.Contains("personalised ads " + reported, LogSeverity.Information).ShouldBeTrue();
        _scope.server.CountOf(StatusPath).ShouldBe(1);
    }

    [Fact]
    public void A_failed_status_call_is_only_logged()
    {
        _scope.server.Answer(StatusPath, "{}", HttpStatusCode.InternalServerError);

        LoadPage(FeatureScope.gameURL + "/action/agreeOOU");
        _scope.harness.RunUntil(() => _scope.log.Contains("OnGDPRRequest failed", LogSeverity.Error));

        _scope.log.Contains("Data-consent status").ShouldBeFalse();
    }

    [Fact]
    public void Other_loaded_pages_do_not_ask()
    {
        LoadPage(FeatureScope.gameURL + "/action/agree");
        // No log line marks the end here, so a few frames give an unwanted request time to reach
        // the server.
        _scope.harness.Step(5);

        _scope.server.requests.ShouldBeEmpty();
    }

    private void LoadPage(string url) => _scope.harness.OnMain(() => URLRouter.instance.CallMatchingLoadedURLPatterns(url));
}
