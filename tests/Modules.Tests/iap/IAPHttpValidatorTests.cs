/*
 * Buys through InAppPurchase with an IAPHttpValidator whose requests end in a ValidationServer
 * held by the test, and checks both the request and the verdict. Client hands that server to the
 * JsonHttpClient, so it records what is sent and gives the scripted reply. The verdict comes back
 * as the result of BuyProduct, while the reason for a failure appears only in the error log.
 */
using System.Globalization;
using System.Text.Json;
using BriskWrapper.Platform;
using Modules;
using Modules.GraphQL;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Iap;

public sealed class IAPHttpValidatorTests : IDisposable
{
    private const string Endpoint = "http://www.briskfield.localhost:5999/api/paymentVerification";

    private readonly StoreScope _scope = new();
    private readonly ValidationServer _server = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData("en-US", "0.99")]
    [InlineData("cs-CZ", "0,99")] // the player's language writes a decimal comma; the wire never does
    [InlineData("de-DE", "0,99")]
    public void The_receipt_goes_to_the_validation_endpoint_as_strings_in_the_site_order(string culture, string localPrice)
    {
        // The culture outlives the test on its thread, so the finally block puts it back for
        // whatever runs there next.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            // Guards the test itself: if cs-CZ did not write a comma here, the price check on the
            // request would prove nothing.
            0.99m.ToString(CultureInfo.CurrentCulture).ShouldBe(localPrice, "the culture is in force");
            const string price = "0.99";
            var service = _scope.Started(new IAPHttpValidator(Client(), 100234));

            _scope.Run(() => service.BuyProduct("gold_100")).ShouldBeTrue();

            var (url, body) = _server.requests.ShouldHaveSingleItem();
            url.ToString().ShouldBe(Endpoint);
            var members = JsonDocument.Parse(body).RootElement.EnumerateObject().ToList();
            // The comparison covers order as well as names, so a member added or moved in the
            // request fails here.
            members.Select(m => m.Name).ShouldBe(["id_user", "platform", "pack", "store", "signature", "payload", "retail_price", "currency", "is_restoreTrans"]);
            // Numbers and booleans are sent as text too, which is why the flag below is "False",
            // as .NET writes it, and not a JSON false.
            members.ShouldAllBe(m => m.Value.ValueKind == JsonValueKind.String);
            var values = members.ToDictionary(m => m.Name, m => m.Value.GetString()!);
            (values["id_user"], values["platform"], values["pack"], values["store"]).ShouldBe(("100234", "4", "gold_100", "GooglePlay"));
            (values["retail_price"], values["currency"], values["is_restoreTrans"]).ShouldBe((price, "EUR", "False"));
            values["signature"].ShouldStartWith("GPA.");
            // The payload is JSON held in a string, so it needs a parse of its own; its orderId
            // must equal the signature.
            JsonDocument.Parse(values["payload"]).RootElement.GetProperty("orderId").GetString().ShouldBe(values["signature"]);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Reply, verdict and the text expected after failureLine, where null means no such line. A
    /// plain false with error 11 is a valid verdict and logs nothing here, while a reply of null
    /// makes the request itself fail.
    /// </summary>
    public static TheoryData<string?, bool, string?> Answers => new()
    {
        { """{"result":true}""", true, null },
        { """{"result":false,"error":11}""", false, null },
        { """{"result":"True"}""", true, null },
        { """{"result":0}""", false, null },
        { """{"result":1}""", true, null },
        { """{"error":3}""", false, "The validation answer has no result" },
        { """{"result":"yes"}""", false, "The validation result \"yes\" is not a boolean" },
        { """[true]""", false, "The validation answer is not a JSON object" },
        { null, false, "Network is unreachable" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_verdict_is_the_result_member_read_as_a_boolean_and_any_failure_is_false(string? reply, bool verdict, string? failure)
    {
        _server.reply = reply;
        var service = _scope.Started(new IAPHttpValidator(Client(), 7));

        _scope.Run(() => service.BuyProduct("gold_100")).ShouldBe(verdict);

        // Filtering by the prefix keeps other errors, such as those of the purchase service, out
        // of the comparison.
        var errors = _scope.log.Texts(LogSeverity.Error).Where(l => l.StartsWith(ValidationRequest.failureLine, StringComparison.Ordinal));
        errors.ShouldBe(failure is null ? [] : [ValidationRequest.failureLine + failure]);
    }

    private JsonHttpClient Client() => new(_server) { BaseAddress = new Uri(Endpoint) };
}
