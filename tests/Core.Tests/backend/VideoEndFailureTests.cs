/*
 * Makes the video-end call fail with a server error and checks that the exception names the route
 * and status but not the salt. The scope's fake server supplies the failure and records the
 * request, so both sides can be compared.
 */
using System.Net;
using BriskWrapper.Tests.Features;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Backend;

[Collection(InGameFeatures.Name)]
public sealed class VideoEndFailureTests : IDisposable
{
    private readonly FeatureScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData(HttpStatusCode.InternalServerError)]
    [InlineData(HttpStatusCode.BadGateway)]
    public void A_failed_video_end_does_not_carry_the_salt_in_its_error_text(HttpStatusCode status)
    {
        var salt = ServerApiSettings.instance!.videoEndSalt;
        // An active account is set up before the call is made.
        var account = Accounts.AddOrUpdate(new LoginResponse { result = true, id_user = 42, name = "Coach" }, true, true, "uuid-1");
        Accounts.SetAccountActive(account.index, true);
        _scope.server.Answer("/actionVideoAds/endVideo", "{}", status);

        var failure = Should.Throw<HttpRequestException>(() => _scope.Run(() => ServerApi.OnVideoEnd("T")));

        _scope.server.requests.Last().Query.ShouldContain("token=" + salt); // the wire still carries it
        failure.Message.ShouldContain("/actionVideoAds/endVideo");
        failure.Message.ShouldContain(status.ToString());
        // ToString also covers inner exceptions and the stack trace, which Message alone would
        // miss.
        failure.ToString().ShouldNotContain(salt);
        failure.StatusCode.ShouldBe(status);
    }
}
