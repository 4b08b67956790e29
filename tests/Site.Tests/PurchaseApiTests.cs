/*
 * Exercises the shop endpoints of a running site over HTTP: the list of packs, and the receipt
 * check that credits coins or premium time. InitializeAsync starts a TestSite before each test
 * case and DisposeAsync ends it, because xUnit makes a new instance of the class per case. The
 * tests post the dictionary from Receipt through a SiteClient, some with one field changed. They
 * judge the outcome by the result and error in the answer and, where money is at stake, by the
 * player store reached through _site.handle.
 */
using BriskWrapper.Site;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class PurchaseApiTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs; null! only quiets
    /// the compiler until then.
    /// </summary>
    private TestSite _site = null!;

    public async Task InitializeAsync() => _site = await TestSite.StartAsync();

    public async Task DisposeAsync() => await _site.DisposeAsync();

    [Theory]
    [InlineData("api/getPacks?platform=Android")]
    [InlineData("api/getPacks?platform=iOS")]
    [InlineData("api/getPacks")]
    public async Task Pack_list_is_a_json_array_of_the_pack_ids(string path)
    {
        using var client = _site.Client();
        var answer = await client.GetAsync(path);
        // ShouldBe compares element by element, so the order of the ids counts too. The request
        // without a platform must give the same three packs as the two that name one.
        answer.json.EnumerateArray().Select(e => e.GetString()).ShouldBe(["coins_small", "coins_large", "premium_month"]);
    }

    [Fact]
    public async Task Pack_list_refuses_an_unknown_platform()
    {
        using var client = _site.Client();
        (await client.GetAsync("api/getPacks?platform=Symbian")).error.ShouldBe(4);
    }

    [Fact]
    public async Task A_valid_receipt_credits_its_pack_once()
    {
        using var client = await _site.SignedInAsync();
        // Measured before the purchase, so the test holds whatever balance the player begins with.
        var before = Coins(client);

        var first = await client.PostAsync("api/paymentVerification", Receipt(client.id_user, "coins_large", "GPA.1001"));
        first.result.ShouldBeTrue();
        Coins(client).ShouldBe(before + 3000);

        // The store delivers an unconfirmed purchase again: accepted, not credited twice.
        var again = await client.PostAsync("api/paymentVerification", Receipt(client.id_user, "coins_large", "GPA.1001"));
        again.result.ShouldBeTrue();
        Coins(client).ShouldBe(before + 3000);
    }

    [Fact]
    public async Task A_transaction_id_reused_by_another_player_or_pack_is_refused()
    {
        using var coach = await _site.SignedInAsync();
        using var scout = await _site.SignedInAsync(DemoPlayers.scoutEmail, DemoPlayers.scoutPassword, "device-2");
        (await coach.PostAsync("api/paymentVerification", Receipt(coach.id_user, "coins_small", "GPA.2002"))).result.ShouldBeTrue();
        // Read after the coach's purchase went through, so the comparison at the end covers just
        // the refused posts.
        var scoutBefore = Coins(scout);

        var stolen = await scout.PostAsync("api/paymentVerification", Receipt(scout.id_user, "coins_small", "GPA.2002"));
        stolen.result.ShouldBeFalse();
        stolen.error.ShouldBe(11);
        // Same player and same transaction id, but another pack: the id is tied to the pack as
        // well as to the player. A repeat passes as a redelivery only if both match, as in the
        // test above.
        var otherPack = await coach.PostAsync("api/paymentVerification", Receipt(coach.id_user, "coins_large", "GPA.2002"));
        otherPack.error.ShouldBe(11);
        Coins(scout).ShouldBe(scoutBefore);
    }

    [Fact]
    public async Task Premium_pack_credits_coins_and_a_month_of_premium()
    {
        using var client = await _site.SignedInAsync();
        (await client.PostAsync("api/paymentVerification", Receipt(client.id_user, "premium_month", "GPA.3003"))).result.ShouldBeTrue();
        var player = _site.handle.site.players.Find(client.id_user)!;
        // Compared to the exact second, so _site.clock must not move between the purchase and this
        // check. A month counts as 30 days, whatever the calendar says.
        player.premium_until.ShouldBe(_site.clock.GetUtcNow().AddDays(30).ToUnixTimeSeconds());
    }

    /// <summary>
    /// Each row spoils one field of an otherwise good receipt: the field, the value put there and
    /// the error expected. Here null gives 3, a value that cannot be read or is not accepted gives
    /// 4, an unknown pack 12 and a wrong id_user 6.
    /// </summary>
    public static TheoryData<string, string?, int> BadReceipts => new()
    {
        { "pack", "gold_9000", 12 },
        { "platform", "7", 4 },
        { "currency", "euro", 4 },
        { "retail_price", "free", 4 },
        { "is_restoreTrans", "maybe", 4 },
        { "signature", null, 3 },
        { "payload", null, 3 },
        { "store", null, 3 },
        { "id_user", "100002", 6 },
    };

    [Theory]
    [MemberData(nameof(BadReceipts))]
    public async Task Receipt_fields_are_checked_before_anything_is_credited(string field, string? value, int error)
    {
        using var client = await _site.SignedInAsync();
        var before = Coins(client);
        var body = Receipt(client.id_user, "coins_small", "GPA.4004");
        // Setting null keeps the key in the dictionary, so the JSON carries "signature":null
        // rather than leaving the member out.
        body[field] = value;

        var answer = await client.PostAsync("api/paymentVerification", body);

        answer.result.ShouldBeFalse();
        answer.error.ShouldBe(error);
        Coins(client).ShouldBe(before);
    }

    [Fact]
    public async Task A_price_written_with_a_decimal_comma_is_accepted()
    {
        using var client = await _site.SignedInAsync();
        var body = Receipt(client.id_user, "coins_small", "GPA.5005");
        // Receipt sends 4.99 for whichever pack is asked for and that passes as well, so the comma
        // is what counts here, not the amount.
        body["retail_price"] = "0,99";
        (await client.PostAsync("api/paymentVerification", body)).result.ShouldBeTrue();
    }

    [Fact]
    public async Task Validation_needs_a_session()
    {
        // The receipt is well formed and the client has not signed in, so the missing session is
        // the reason for the 6.
        using var client = _site.Client();
        (await client.PostAsync("api/paymentVerification", Receipt(100001, "coins_small", "GPA.6006"))).error.ShouldBe(6);
    }

    /// <summary>
    /// Reads the balance from the player store rather than from an answer, so it shows what was
    /// really stored. The client must be signed in, since its id_user is 0 until someone sets it.
    /// </summary>
    private long Coins(SiteClient client) => _site.handle.site.players.Find(client.id_user)!.coins;

    /// <summary>The validation body of the client: all values strings, in its order.</summary>
    private static Dictionary<string, string?> Receipt(long id_user, string pack, string transaction) => new()
    {
        ["id_user"] = id_user.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["platform"] = "4",
        ["pack"] = pack,
        ["store"] = "GooglePlay",
        ["signature"] = transaction,
        ["payload"] = "{\"orderId\":\"" + transaction + "\",\"productId\":\"" + pack + "\"}",
        ["retail_price"] = "4.99",
        ["currency"] = "EUR",
        ["is_restoreTrans"] = "False",
    };
}
