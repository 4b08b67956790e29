/*
 * Checks how IAPGraphqlValidator turns a store purchase into a paymentVerification mutation and
 * the backend's answer into a yes or no. StoreDelivery supplies the purchases, Backend serves one
 * fixed answer per endpoint, and _frames.Run drives the validation to its result. The tests then
 * compare the verdict, the request the server recorded and the error lines in the log. The set-up
 * builds on itself: data directory, frame harness, store, log capture.
 */
using System.Globalization;
using BriskWrapper.TestSupport;
using Microsoft.AspNetCore.Builder;
using Modules;
using Modules.GraphQL;
using Shouldly;
using Xunit;
using LogSeverity = BriskWrapper.Platform.LogSeverity;

namespace BriskWrapper.Tests.Adapters;

/// <summary>Each test is a new client run on a fresh data directory, so these run alone.</summary>
[Collection(ProcessWideState.Name)]
public sealed class IAPGraphqlValidatorTests : IDisposable
{
    /// <summary>
    /// Handed to TestRun.Fresh as the data directory, so it has to outlive everything else in the
    /// fixture.
    /// </summary>
    private readonly TempFolder _data = new();
    private readonly FrameHarness _frames;
    private readonly StoreDelivery _store;
    private readonly LogCapture _log;

    public IAPGraphqlValidatorTests()
    {
        TestRun.Fresh(_data.path);
        _frames = new FrameHarness();
        _store = new StoreDelivery(_frames);
        // Created last, so lines written while the harness and the store are set up are not
        // mistaken for the validator's.
        _log = new LogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        _store.Dispose();
        _frames.Dispose();
        // The run is reset without the folder before the folder itself is disposed; the other way
        // round, the run would still be pointed at a directory that has gone.
        TestRun.Fresh();
        _data.Dispose();
    }

    /// <summary>
    /// The answer depends on the path alone, so a test picks an outcome through server.Url,
    /// whatever the validator sends.
    /// </summary>
    private static Task<GraphQLTestServer> Backend() => GraphQLTestServer.Start(app =>
    {
        app.MapPost("/true", GraphQLTestServer.Answer("""{"data":{"paymentVerification":{"result":true}}}"""));
        app.MapPost("/false", GraphQLTestServer.Answer("""{"data":{"paymentVerification":{"result":false}}}"""));
        app.MapPost("/null", GraphQLTestServer.Answer("""{"data":{"paymentVerification":{"result":null}}}"""));
        app.MapPost("/errors", GraphQLTestServer.Answer("""{"data":null,"errors":[{"message":"receipt refused"}]}"""));
        app.MapPost("/garbage", GraphQLTestServer.Answer("<html>maintenance</html>"));
        app.MapPost("/down", GraphQLTestServer.Answer("unavailable", 503));
    });

    [Fact]
    public async Task SendsTheReceiptWithThePlatformAsAnIntegerAndNoRestoreFlag()
    {
        await using var server = await Backend();
        var validator = new IAPGraphqlValidator(new GraphQLClient(server.Url("true")), 42);
        var purchase = _store.purchase!;
        var receipt = Receipt.Parse(purchase.receipt);
        var previous = CultureInfo.CurrentCulture;
        // German formatting would write 4.49 as "4,49", so a price formatted with the current
        // culture would show up in the arguments. The finally block restores the old culture even
        // if the validation throws.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            _frames.Run(() => validator.Validate(purchase)).ShouldBeTrue();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        // Single fails on a second request as well as on none. The arguments are compared as a
        // complete, ordered list with their types, so an extra restore flag, a platform sent as
        // text or a changed order fails the test.
        var sent = SentMutation.Read(server.hits.Single().body);
        sent.field.ShouldBe("paymentVerification");
        sent.selection.ShouldBe(["result"]);
        sent.arguments.ShouldBe(
        [
            ("id_user", 42),
            ("platform", 4),
            ("pack", "gold_500"),
            ("store", "GooglePlay"),
            ("signature", purchase.transactionID!),
            ("payload", receipt.Payload),
            ("retail_price", "4.49"), // a decimal point under the German culture too
            ("currency", "EUR"),
        ]);
        // Makes sure that the payload is itself JSON with quotes, so the comparison above also
        // covers its escaping inside the query.
        receipt.Payload.ShouldContain("\"orderId\"");
        _log.Contains(ValidationRequest.failureLine).ShouldBeFalse();
    }

    /// <summary>Endpoint, verdict, and the part of the failure line expected (null: none).</summary>
    public static TheoryData<string, bool, string?> answers => new()
    {
        { "true", true, null },
        { "false", false, null },
        // The transfer failure is the client's: it retries, then answers false without the line.
        { "down", false, null },
        { "null", false, "The value of paymentVerification.result cannot be read as Boolean: null" },
        { "errors", false, "Processing response failed!" },
        { "garbage", false, "Could not create Response from json <html>maintenance</html>" },
    };

    [Theory]
    [MemberData(nameof(answers))]
    public async Task VerdictIsTheBackendsBooleanAndEveryFailureAnswersFalse(string endpoint, bool verdict, string? failure)
    {
        await using var server = await Backend();
        // One retry, so the endpoint answering 503 is hit twice: the first attempt and its repeat.
        // A delivered answer is not retried, even if it holds errors or cannot be parsed.
        var client = new GraphQLClient(server.Url(endpoint)) { requestAutoRetries = 1 };
        var validator = new IAPGraphqlValidator(client, 42);

        _frames.Run(() => validator.Validate(_store.purchase!)).ShouldBe(verdict);

        server.hits.Count.ShouldBe(endpoint == "down" ? 2 : 1);
        // Narrowed to the validator's own failure line, since the client may log errors of its
        // own. A plain false and a failed transfer leave no such line; an unreadable answer leaves
        // exactly one, naming the cause.
        var lines = _log.Texts(LogSeverity.Error).Where(l => l.StartsWith(ValidationRequest.failureLine)).ToList();
        if (failure is null)
        {
            lines.ShouldBeEmpty();
        }
        else
        {
            lines.ShouldHaveSingleItem().ShouldContain(failure);
        }
    }

    [Fact]
    public async Task PurchaseWithoutReceiptIsLoggedAndNothingIsSent()
    {
        await using var server = await Backend();
        // Points at the endpoint that approves, so false cannot have come from the backend: the
        // missing receipt has to be noticed before anything is sent.
        var validator = new IAPGraphqlValidator(new GraphQLClient(server.Url("true")), 42);

        _frames.Run(() => validator.Validate(_store.unbought)).ShouldBeFalse();

        server.hits.ShouldBeEmpty();
        _log.Contains(ValidationRequest.failureLine + "The purchase has no receipt", LogSeverity.Error).ShouldBeTrue();
    }
}
