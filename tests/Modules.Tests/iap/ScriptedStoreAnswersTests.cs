/*
 * Runs purchases through InAppPurchase against the simulated store and compares the events raised
 * with the scripted answers. A test sets the answers on the scope's store, gets an initialised
 * service from StoreScope.Started, attaches a PurchaseEvents recorder, then buys and runs frames
 * until the expected events are in. The recorder is attached after Started, so it holds only what
 * the purchases themselves raise.
 */
using System.Diagnostics;
using BriskWrapper.Platform.Sdk.Store;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Iap;

/// <summary>
/// The simulated store answers purchases as a scenario scripts them: in order, by product rule,
/// and a pending payment that goes through later, with the outcomes the purchase service sees.
/// </summary>
public sealed class ScriptedStoreAnswersTests : IDisposable
{
    private readonly StoreScope _scope = new(answer: "buy");

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData("buy", "succeeded gold_100")]
    [InlineData("cancel", "failed gold_100 UserCancelled")]
    // The player owns it already: the store refuses a second copy as a duplicate transaction.
    [InlineData("owned", "failed gold_100 DuplicateTransaction")]
    [InlineData("network-error", "failed gold_100 PurchasingUnavailable")]
    [InlineData("PaymentDeclined", "failed gold_100 PaymentDeclined")]
    public void A_scripted_answer_ends_the_purchase_as_the_store_would(string answer, string expected)
    {
        _scope.store.answers = [answer];
        var service = _scope.Started(new ScriptedValidator());
        var events = new PurchaseEvents(service);

        var bought = _scope.Run(() => service.BuyProduct("gold_100"));
        // The end of BuyProduct's task is not taken as proof that the event was raised, so frames
        // run until the recorder has it.
        _scope.RunUntil(() => events.raised.Count == 1);

        events.raised.ShouldBe([expected]);
        // The returned value must agree with the event: "succeeded gold_100" expects true, the
        // "failed" texts expect false.
        bought.ShouldBe(expected.StartsWith("succeeded", StringComparison.Ordinal));
    }

    [Fact]
    public void Answers_are_taken_in_order_a_product_rule_wins_and_the_record_answer_follows_when_they_run_out()
    {
        _scope.store.answers = ["cancel", "owned"];
        _scope.store.productAnswers = new() { ["gold_500"] = "network-error" };
        var service = _scope.Started(new ScriptedValidator());
        var events = new PurchaseEvents(service);

        foreach (var product in new[] { "gold_500", "gold_100", "gold_100", "gold_500", "gold_100" })
        {
            // Waiting for the count to pass this mark ends one purchase before the next begins; an
            // overlapping buy would be refused with initFailed and upset the order of answers.
            var before = events.raised.Count;
            _scope.Run(() => service.BuyProduct(product));
            _scope.RunUntil(() => events.raised.Count > before);
        }

        events.raised.ShouldBe([
            "failed gold_500 PurchasingUnavailable", // the rule, the list untouched
            "failed gold_100 UserCancelled",
            "failed gold_100 DuplicateTransaction",
            "failed gold_500 PurchasingUnavailable", // the rule again
            "succeeded gold_100", // the list is used up: the record's own answer
        ]);
    }

    [Fact]
    public async Task A_pending_payment_is_delivered_once_its_time_is_up_and_holds_off_a_second_buy_meanwhile()
    {
        _scope.store.answers = ["pending:0.4"];
        var service = _scope.Started(new ScriptedValidator());
        var events = new PurchaseEvents(service);
        var clock = Stopwatch.StartNew();
        var first = Task.FromResult(false);
        // Started without waiting for its result, because _scope.Run would return only once the
        // payment had gone through, and the checks below need it pending.
        _scope.frames.OnMain(() => first = service.BuyProduct("gold_100"));
        _scope.Settle(5);

        PendingPurchases.all.ShouldBeEmpty("nothing is paid while the payment is pending");
        events.raised.ShouldBeEmpty();
        service.isBuying.ShouldBeTrue();
        _scope.Run(() => service.BuyProduct("gold_500")).ShouldBeFalse("one buy at a time, as long as the first is pending");

        // The two events are the refusal of gold_500 and the late success of gold_100.
        _scope.RunUntil(() => first.IsCompleted && events.raised.Count == 2);

        (await first).ShouldBeTrue();
        // The clock started before the buy, so this lower bound holds however slowly the frames
        // run.
        clock.Elapsed.TotalSeconds.ShouldBeGreaterThanOrEqualTo(0.4);
        events.raised.ShouldBe(["initFailed gold_500", "succeeded gold_100"]);
    }
}
