/*
 * Runs InAppPurchase against the simulated store and checks the order of validation, events and
 * confirmation. StoreScope supplies the catalogue, the scripted store and the frame loop; buys
 * start on the main thread, and RunUntil turns frames until the awaited result shows.
 * PurchaseEvents records the service's events as text, and ScriptedValidator stands in for the
 * receipt check. A purchase that the service has not confirmed stays in PendingPurchases, which
 * outlives a restart and brings the same purchase back in a later run.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Store;
using BriskWrapper.Platform.Sdk.Views;
using BriskWrapper.TestSupport;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Iap;

public sealed class InAppPurchaseTests : IDisposable
{
    private StoreScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Init_without_consent_reports_failure_and_does_not_start_the_store()
    {
        var service = new InAppPurchase(new ScriptedValidator(), StoreScope.Catalogue("gold_100"));
        (bool success, string? error)? report = null;
        service.initDone += (_, success, error) => report = (success, error);

        _scope.frames.OnMain(() => service.Init(null));
        // Turns frames after the refusal, so that a store start would have had time to write its
        // log line.
        _scope.Settle();

        report.ShouldBe((false, "[InAppPurchase] Cannot initialize without a user consent (is null)"));
        service.initialized.ShouldBeFalse();
        _scope.log.Contains("[InAppPurchase] Initializing IAP").ShouldBeFalse();
        // A refused Init does not withdraw the service: it stays the current instance.
        InAppPurchase.instance.ShouldBeSameAs(service);
    }

    /// <summary>
    /// With an empty scripted failure the store decides for itself, and it answers
    /// NoProductsAvailable when nothing in the catalogue is on sale.
    /// </summary>
    [Theory]
    [InlineData("PurchasingUnavailable", "gold_100", "PurchasingUnavailable")]
    [InlineData("AppNotKnown", "gold_100", "AppNotKnown")]
    [InlineData("", "", "NoProductsAvailable")] // an empty catalogue (the pack list could not be downloaded)
    [InlineData("", "sold_out", "NoProductsAvailable")] // nothing in the catalogue is sold
    public void A_failed_store_initialisation_is_logged_and_reported(string scripted, string product, string reason)
    {
        _scope.store.initFailure = scripted;
        // An empty product text means a catalogue without entries, not a product whose id is
        // empty.
        var service = new InAppPurchase(new ScriptedValidator(), product.Length > 0 ? StoreScope.Catalogue(product) : StoreScope.Catalogue());
        string? error = null;
        // A success is turned into text as well, so that the wait ends in that case too and the
        // comparison shows what happened.
        service.initDone += (_, success, e) => error = success ? "success" : e;

        _scope.frames.OnMain(() => service.Init(_scope.consent));
        _scope.RunUntil(() => error is not null);

        error.ShouldBe("Could not initialize InAppPurchase: " + reason);
        _scope.log.Texts(LogSeverity.Error).ShouldContain("[InAppPurchase] Init failed: " + reason);
        service.initialized.ShouldBeFalse();
        service.controller.ShouldBeNull();
    }

    [Fact]
    public void A_validated_purchase_is_reported_before_it_is_confirmed_to_the_store()
    {
        var validator = new ScriptedValidator();
        var service = _scope.Started(validator);
        var events = new PurchaseEvents(service);

        _scope.Run(() => service.BuyProduct("gold_100")).ShouldBeTrue();
        // The end of the buy does not by itself prove that the event has been raised, so the event
        // is awaited separately.
        _scope.RunUntil(() => events.raised.Count == 1);

        events.raised.ShouldBe(["succeeded gold_100"]);
        // One purchase was still pending when the event was raised. If the app stopped inside a
        // handler, the next run would deliver the purchase again; confirming first would lose it.
        events.pendingAtEvent.ShouldBe([1]);
        PendingPurchases.all.ShouldBeEmpty();
        service.isBuying.ShouldBeFalse();
        // The receipt is a JSON object whose Payload is JSON text again, hence the second parse
        // below.
        var receipt = JsonDocument.Parse(validator.seen.ShouldHaveSingleItem().receipt).RootElement;
        receipt.GetProperty("Store").GetString().ShouldBe("GooglePlay");
        receipt.GetProperty("TransactionID").GetString()!.ShouldMatch(@"^GPA\.\d{4}-\d{4}-\d{4}-\d{5}$");
        JsonDocument.Parse(receipt.GetProperty("Payload").GetString()!).RootElement.GetProperty("productId").GetString().ShouldBe("gold_100");
        _scope.log.Texts(LogSeverity.Information).ShouldContain("[InAppPurchase] Purchase of product gold_100 succeeded");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rejected_or_failed_validation_leaves_the_purchase_pending_until_a_later_run_validates_it(bool throws)
    {
        // One case answers false and the other throws. Both must end in the same event and leave
        // the purchase pending, because a network failure says nothing about whether the receipt
        // is good.
        var validator = new ScriptedValidator { verdict = false, failure = throws ? new HttpRequestException("Network is unreachable") : null };
        var service = _scope.Started(validator);
        var events = new PurchaseEvents(service);

        _scope.Run(() => service.BuyProduct("gold_100")).ShouldBeFalse();
        _scope.RunUntil(() => events.raised.Count == 1);

        events.raised.ShouldBe(["invalidated gold_100"]);
        // Taken before the restart, so that its receipt can be compared with the one the next run
        // validates.
        var pending = PendingPurchases.all.ShouldHaveSingleItem();
        pending.productId.ShouldBe("gold_100");
        if (throws)
        {
            _scope.log.Texts(LogSeverity.Error).ShouldContain("[InAppPurchase] Validation Request failed: $Network is unreachable");
        }

        // The next run: a new store initialisation delivers the purchase again, with no buy in progress.
        _scope.Restart();
        InAppPurchase.instance.ShouldBeNull("the service belonged to the run before");
        var nextValidator = new ScriptedValidator();
        var next = _scope.Started(nextValidator);
        var nextEvents = new PurchaseEvents(next);
        _scope.RunUntil(() => nextEvents.raised.Count == 1);

        nextEvents.raised.ShouldBe(["succeeded gold_100"]);
        // The receipt is the one from the first run, so the delivery is the old purchase and not a
        // new one.
        nextValidator.seen.ShouldHaveSingleItem().receipt.ShouldBe(pending.receipt);
        PendingPurchases.all.ShouldBeEmpty();
        StorePurchasing.purchasesStarted.ShouldBe(0, "the next run buys nothing new");
    }

    [Fact]
    public async Task A_second_buy_while_one_is_in_progress_is_refused_and_the_first_goes_on()
    {
        _scope.store.answer = ""; // the purchase sheet holds the first buy
        var input = new RoutedInput(_scope.frames.loop);
        var service = _scope.Started(new ScriptedValidator());
        var events = new PurchaseEvents(service);
        Task<bool> first = null!, second = null!;

        _scope.frames.OnMain(() => first = service.BuyProduct("gold_100"));
        // The open sheet proves that the first buy has reached the store and now waits for the
        // user, so the second one surely meets a buy in progress.
        _scope.RunUntil(() => PurchaseSheet.current is not null);
        _scope.frames.OnMain(() => second = service.BuyProduct("gold_500"));
        _scope.RunUntil(() => second.IsCompleted);

        (await second).ShouldBeFalse();
        // The refusal concerns gold_500 alone, and the first buy has raised nothing so far.
        events.raised.ShouldBe(["initFailed gold_500"]);
        _scope.log.Texts(LogSeverity.Error).ShouldContain("[InAppPurchase] Cannot start buying another product until the previous buy is finished");
        first.IsCompleted.ShouldBeFalse();
        PurchaseSheet.current.ShouldNotBeNull().title.ShouldBe("Gold 100");

        // Laid out for the size the input works in, so that the button centres are the points
        // where the sheet expects them.
        var layout = PurchaseSheetLayout.For(input.size.width, input.size.height);
        input.Drag(RoutedInput.Center(layout.cancelButton), RoutedInput.Center(layout.buyButton)); // pressed on one button, released on the other: nothing
        PurchaseSheet.current.ShouldNotBeNull();
        input.Click(layout.buyButton); // pressed and released inside one frame
        // Two events in all: the refusal of gold_500 from before and the success of gold_100.
        _scope.RunUntil(() => first.IsCompleted && events.raised.Count == 2);

        (await first).ShouldBeTrue();
        events.raised[1].ShouldBe("succeeded gold_100");
    }

    /// <summary>
    /// A cancellation by the user is logged as a warning, the other reasons as errors. An answer
    /// that matches no known reason is reported as Unknown.
    /// </summary>
    [Theory]
    [InlineData("cancel", "UserCancelled", LogSeverity.Warning)]
    [InlineData("PaymentDeclined", "PaymentDeclined", LogSeverity.Error)]
    [InlineData("SignatureInvalid", "SignatureInvalid", LogSeverity.Error)]
    [InlineData("no such reason", "Unknown", LogSeverity.Error)]
    public void A_purchase_the_store_fails_is_logged_by_reason_and_raises_purchaseFailed(string answer, string reason, LogSeverity level)
    {
        _scope.store.answer = answer;
        var validator = new ScriptedValidator();
        var service = _scope.Started(validator);
        var events = new PurchaseEvents(service);

        _scope.Run(() => service.BuyProduct("gold_100")).ShouldBeFalse();
        _scope.RunUntil(() => events.raised.Count == 1);

        events.raised.ShouldBe(["failed gold_100 " + reason]);
        _scope.log.lines.ShouldContain((level, "[InAppPurchase] Purchase of product gold_100 failed: " + reason));
        // The store failed before there was a receipt, so there is nothing to validate and nothing
        // to deliver in a later run.
        validator.seen.ShouldBeEmpty();
        PendingPurchases.all.ShouldBeEmpty();
    }

    [Fact]
    public async Task The_sheet_cancelled_by_the_user_counts_as_a_cancellation()
    {
        // An empty answer leaves the decision to the sheet instead of a scripted result.
        _scope.store.answer = "";
        var service = _scope.Started(new ScriptedValidator());
        var events = new PurchaseEvents(service);
        Task<bool> buy = null!;

        _scope.frames.OnMain(() => buy = service.BuyProduct("gold_500"));
        _scope.RunUntil(() => PurchaseSheet.current is not null);
        PurchaseSheet.current!.price.ShouldContain("EUR");
        // Cancels on the sheet object itself, without pointer input. The outcome must equal that
        // of the scripted answer "cancel" in the test above.
        PurchaseSheet.current.Cancel();
        _scope.RunUntil(() => buy.IsCompleted && events.raised.Count == 1);

        (await buy).ShouldBeFalse();
        events.raised.ShouldBe(["failed gold_500 UserCancelled"]);
    }

    [Fact]
    public void A_product_still_pending_cannot_be_bought_again()
    {
        // The rejected validation is what keeps gold_100 pending; an accepted one would be
        // confirmed and the product could be bought again.
        var service = _scope.Started(new ScriptedValidator { verdict = false });
        var events = new PurchaseEvents(service);
        _scope.Run(() => service.BuyProduct("gold_100")).ShouldBeFalse();

        _scope.Run(() => service.BuyProduct("gold_100")).ShouldBeFalse();
        _scope.RunUntil(() => events.raised.Count == 2);

        // The second attempt ends as "failed" and not "initFailed": it got as far as the store,
        // which turned it down as a duplicate. The count below stays at one, so it adds no second
        // pending entry.
        events.raised.ShouldBe(["invalidated gold_100", "failed gold_100 DuplicateTransaction"]);
        PendingPurchases.all.Count.ShouldBe(1);
    }

    /// <summary>
    /// Product, whether the service is initialised first, and the error line. The last two rows
    /// differ in that gold_9000 is not found at all, while sold_out is found but cannot be bought.
    /// </summary>
    public static TheoryData<string, bool, string> Refusals => new()
    {
        { "gold_100", false, "[InAppPurchase] Cannot buy product when not initialized" },
        { "gold_9000", true, "[InAppPurchase] Trying to buy product that is null: gold_9000" },
        { "sold_out", true, "[InAppPurchase] Product is not available for purchase: sold_out" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_buy_that_cannot_start_is_refused_one_frame_later(string product, bool initialise, string error)
    {
        // Without initialisation the service is only constructed, so BuyProduct has no store to
        // turn to.
        var service = initialise ? _scope.Started(new ScriptedValidator()) : new InAppPurchase(new ScriptedValidator(), StoreScope.Catalogue(product));
        var events = new PurchaseEvents(service);
        Task<bool> buy = null!;

        _scope.frames.OnMain(() => buy = service.BuyProduct(product));
        events.raised.ShouldBeEmpty("the event waits for the next frame");
        _scope.RunUntil(() => buy.IsCompleted);

        (await buy).ShouldBeFalse();
        events.raised.ShouldBe(["initFailed " + product]);
        _scope.log.Texts(LogSeverity.Error).ShouldContain(error);
        // The refusal comes before the store is asked, so no purchase is counted as started.
        StorePurchasing.purchasesStarted.ShouldBe(0);
    }

    /// <summary>
    /// The same id with and without a salt shows that the salt counts, and the letters outside
    /// ASCII in the last row would give another digest in any encoding but UTF-8.
    /// </summary>
    public static TheoryData<string, string> Hashes => new()
    {
        { "abc", "" },
        { "100234", "" },
        { "100234", "s4ltS4LT0123456789abcdefghijKL" },
        { "řízek", "x" },
    };

    [Theory]
    [MemberData(nameof(Hashes))]
    public void Hash_is_the_upper_case_sha256_of_the_id_followed_by_the_salt(string id, string salt)
    {
        var hash = InAppPurchase.Hash(id, salt);

        // SHA-256 yields 32 bytes, so 64 hexadecimal digits; the pattern also rules out lower
        // case.
        hash.ShouldMatch("^[0-9A-F]{64}$");
        hash.ShouldBe(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(id + salt))));
    }

    /// <summary>
    /// The expected value is a constant, so a mistake shared by Hash and the computation in the
    /// test above would still show here.
    /// </summary>
    [Fact]
    public void Hash_of_abc_with_an_empty_salt_is_the_published_digest() =>
        InAppPurchase.Hash("abc", "").ShouldBe("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD");

    [Fact]
    public void The_obfuscated_account_id_reaches_the_store_only_after_initialisation_and_goes_into_later_receipts()
    {
        // This service is never initialised: its call must log an error and leave the store's
        // account id unset.
        var early = new InAppPurchase(new ScriptedValidator(), StoreScope.Catalogue("gold_100"));
        early.SetObfuscatedAccountId("100234", "salt");
        _scope.log.Texts(LogSeverity.Error).ShouldContain("Trying to call SetObfuscatedAccountId without initializing InAppPurchase");
        StorePurchasing.obfuscatedAccountId.ShouldBeNull();

        var validator = new ScriptedValidator();
        var service = _scope.Started(validator);
        // Set before the buy, since the receipt of that buy is the one that has to carry the hash.
        service.SetObfuscatedAccountId("100234", "salt");
        _scope.Run(() => service.BuyProduct("gold_100")).ShouldBeTrue();

        var hash = InAppPurchase.Hash("100234", "salt");
        // The store holds the hash and not the plain id 100234.
        StorePurchasing.obfuscatedAccountId.ShouldBe(hash);
        var payload = JsonDocument.Parse(validator.seen.Single().receipt).RootElement.GetProperty("Payload").GetString()!;
        JsonDocument.Parse(payload).RootElement.GetProperty("obfuscatedAccountId").GetString().ShouldBe(hash);
        _scope.log.Texts().ShouldNotContain(l => l.Contains(hash), "the hash is logged only as a fingerprint");
    }

    [Fact]
    public void Products_can_be_fetched_into_the_catalogue_and_bought()
    {
        // The catalogue starts with gold_100 alone, so the null for gold_500 proves that the later
        // price comes from the fetch.
        var service = _scope.Started(new ScriptedValidator(), "gold_100");
        service.GetProduct("gold_500").ShouldBeNull();
        string? outcome = null;

        // Both callbacks write to outcome, so a failed fetch ends the wait as well and shows its
        // reason in place of "ok".
        _scope.frames.OnMain(() => service.FetchProducts([new ProductDefinition("gold_500", ProductType.Consumable)], () => outcome = "ok", r => outcome = r));
        _scope.RunUntil(() => outcome is not null);

        outcome.ShouldBe("ok");
        service.GetPrice("gold_500").ShouldNotBeNull().currency.ShouldBe("EUR");
        _scope.Run(() => service.BuyProduct("gold_500")).ShouldBeTrue();
    }

    [Theory]
    [InlineData(false, "", "Purchasing not initialized")]
    [InlineData(true, "PurchasingUnavailable", "Fetching failed, reason: PurchasingUnavailable")]
    [InlineData(true, "", "Fetching failed, reason: NoProductsAvailable")] // the store does not sell it
    public void A_failed_fetch_tells_the_reason(bool initialise, string fetchFailure, string reason)
    {
        _scope.store.fetchFailure = fetchFailure;
        var service = initialise ? _scope.Started(new ScriptedValidator(), "gold_100") : new InAppPurchase(new ScriptedValidator(), StoreScope.Catalogue("gold_100"));
        string? outcome = null;

        // With a scripted failure the product is gold_500, which the store does sell, so the
        // script alone is the cause. Otherwise it is gold_9000, which the store does not sell; in
        // the first row the uninitialised service refuses before that matters.
        _scope.frames.OnMain(() => service.FetchProducts([new ProductDefinition(fetchFailure.Length > 0 ? "gold_500" : "gold_9000", ProductType.Consumable)],
            () => outcome = "ok", r => outcome = r));
        _scope.RunUntil(() => outcome is not null);

        outcome.ShouldBe(reason);
    }

    [Theory]
    [InlineData("Android", LogSeverity.Warning, "[InAppPurchase] RestorePurchases FAIL. Not supported on this platform. Current = Android")]
    [InlineData("IPhonePlayer", LogSeverity.Information, "[InAppPurchase] RestorePurchases continuing: True. If no further messages, no purchases available to restore.")]
    public void Restoring_purchases_is_for_the_apple_stores_only(string platform, LogSeverity level, string line)
    {
        _scope.store.platform = platform;
        var service = _scope.Started(new ScriptedValidator());

        _scope.frames.OnMain(service.RestorePurchases);
        // No assertion follows: waiting for this exact level and text is the check.
        _scope.RunUntil(() => _scope.log.lines.Contains((level, line)));
    }

    [Fact]
    public void Restoring_before_initialisation_only_warns()
    {
        // No frames are run here, so the warning has to be written within the call itself.
        new InAppPurchase(new ScriptedValidator(), StoreScope.Catalogue("gold_100")).RestorePurchases();

        _scope.log.lines.ShouldContain((LogSeverity.Warning, "[InAppPurchase] RestorePurchases FAIL. Not initialized."));
    }

    /// <summary>
    /// The first text is not JSON. The other two parse, but a null entry and an entry without a
    /// product id are no usable purchases, so they must be treated as damage too.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[null]")]
    [InlineData("[{\"productId\": null, \"transactionId\": \"t\", \"receipt\": \"r\"}]")]
    public void An_unreadable_pending_file_counts_as_empty_and_is_kept_aside(string content)
    {
        // Written before the first read of the pending purchases; the directory may not exist yet
        // in a fresh data directory.
        Directory.CreateDirectory(Path.GetDirectoryName(PendingPurchases.filePath)!);
        File.WriteAllText(PendingPurchases.filePath, content);

        // This read is what finds the damage, logs it and sets the file aside, so the checks below
        // depend on it.
        PendingPurchases.all.ShouldBeEmpty();

        _scope.log.Texts(LogSeverity.Error).ShouldContain(l => l.StartsWith("Store simulation: the pending purchases could not be read", StringComparison.Ordinal));
        var aside = Directory.GetFiles(Path.GetDirectoryName(PendingPurchases.filePath)!, PendingPurchases.fileName + DamagedFiles.marker + "*");
        File.ReadAllText(aside.ShouldHaveSingleItem()).ShouldBe(content);
        // The file is moved and not copied, so a later read finds none and does not report the
        // same damage again.
        File.Exists(PendingPurchases.filePath).ShouldBeFalse();
    }
}
