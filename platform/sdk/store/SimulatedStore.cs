/*
 * Plays the store's side of initialisation, purchase, fetch and restore, taking outcomes and
 * delays from the script. Start fills the product collection and reports to the listener;
 * InitiatePurchase then lets one purchase at a time through to Answer, which ends it in Complete
 * or Fail. Complete writes a record to PendingPurchases before Deliver hands the purchase to the
 * listener, and the record stays until the listener answers Complete or the app confirms.
 * DeliverPending replays what is left after an initialisation or a restore. Listener calls run
 * inside Later or AfterSheet.
 */
using BriskWrapper.Platform.Inspector;

namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>
/// One initialisation of the simulated store: its products, the purchase in progress and the
/// store's extras. Every notification reaches the listener on the main thread, after a scripted
/// delay of the run's clock, never inside the call that caused it. Main thread only.
/// </summary>
internal sealed class SimulatedStore : IStoreController, IExtensionProvider, IGooglePlayStoreExtensions, IAppleExtensions
{
    private static readonly ProductMetadata _unpriced = new("", 0, "", "");

    private readonly IStoreListener _listener;
    private readonly StoreSimulation _script;
    private readonly ProductCollection _products = new();
    /// <summary>
    /// Set from the moment a purchase is accepted until Complete or Fail, including the time the
    /// sheet is open or a payment is pending. Both clear it before calling the listener, so the
    /// listener may start another purchase from inside its callback.
    /// </summary>
    private Product? _buying;

    public SimulatedStore(IStoreListener listener, StoreSimulation script)
    {
        _listener = listener;
        _script = script;
    }

    public ProductCollection products => _products;

    /// <summary>
    /// Read when Complete builds the receipt, so an id set while a purchase is still under way is
    /// included. Null or empty leaves the field out of the receipt.
    /// </summary>
    public string? obfuscatedAccountId { get; private set; }

    public void Start(IReadOnlyList<ProductDefinition> catalogue) => Later(_script.initDelaySeconds, () =>
    {
        Bridge.SdkCall("Store", "Initialize", string.Join(", ", catalogue.Select(d => d.id)));
        // Reason gives null for an empty script text, which lets initialisation go on; a text that
        // names no reason counts as PurchasingUnavailable.
        if (StoreSimulation.Reason(_script.initFailure, InitializationFailureReason.PurchasingUnavailable) is { } failure)
        {
            Bridge.SdkResult("Store", "Initialize", "failed: " + failure);
            _listener.OnInitializeFailed(failure);
            return;
        }
        foreach (var definition in catalogue)
        {
            // Products the script does not know are added too, unpriced and unavailable; a
            // repeated id is ignored and the first one stays.
            _products.Add(Create(definition));
        }
        // An empty catalogue ends here as well, because Any is false on an empty list.
        if (!_products.all.Any(p => p.availableToPurchase))
        {
            _listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            return;
        }
        Bridge.SdkResult("Store", "Initialize", "initialized");
        // OnInitialized comes first so that the listener holds the controller before
        // ProcessPurchase reaches it. If it throws, Later logs the error and the pending purchases
        // are not delivered in this step.
        _listener.OnInitialized(this, this);
        DeliverPending();
    });

    public void InitiatePurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        Bridge.SdkCall("Store", "InitiatePurchase", product.definition.id);
        StorePurchasing.CountPurchase();
        // The purchase goes on with the store's own instance for this id, not the caller's, so the
        // receipt lands on the product found in the collection. A refusal hands back the caller's
        // instance.
        var known = _products.WithID(product.definition.id);
        // The first match wins: with product A being bought, a request for B that has an
        // unconfirmed record reports ExistingPurchasePending, not DuplicateTransaction. Records
        // hold the store-specific id, hence the comparison with that one.
        PurchaseFailureReason? refusal =
            known is null || !known.availableToPurchase ? PurchaseFailureReason.ProductUnavailable
            : _buying is not null ? PurchaseFailureReason.ExistingPurchasePending
            : PendingPurchases.all.Any(p => p.productId == known.definition.storeSpecificId) ? PurchaseFailureReason.DuplicateTransaction
            : null;
        if (refusal is { } reason)
        {
            Later(0, () => _listener.OnPurchaseFailed(product, reason));
            return;
        }
        // Taken before the delay starts, so a second call during the wait is already refused.
        _buying = known!;
        Later(_script.purchaseDelaySeconds, () => Answer(known!));
    }

    public void ConfirmPendingPurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        Bridge.SdkCall("Store", "ConfirmPendingPurchase", product.definition.id);
        // Confirms the transaction the product carries, which is the one last delivered on it.
        // Confirming again finds no record and only logs a warning.
        if (product.transactionID is { } transaction && PendingPurchases.Remove(transaction))
        {
            Log.Info("Store simulation: purchase " + transaction + " of " + product.definition.storeSpecificId + " confirmed");
            return;
        }
        Log.Warning("Store simulation: no pending purchase of " + product.definition.storeSpecificId + " to confirm");
    }

    public void FetchAdditionalProducts(IReadOnlyCollection<ProductDefinition> products, Action succeeded, Action<InitializationFailureReason> failed)
    {
        ArgumentNullException.ThrowIfNull(products);
        // Copied now, because the step runs later and the caller may change its collection
        // meanwhile.
        var wanted = products.ToList();
        Later(_script.fetchDelaySeconds, () =>
        {
            if (StoreSimulation.Reason(_script.fetchFailure, InitializationFailureReason.PurchasingUnavailable) is { } failure)
            {
                failed(failure);
                return;
            }
            // Unlike Start, this drops definitions the script does not list: of three wanted with
            // two listed, two are added and the fetch succeeds. A listed product marked
            // unavailable still counts.
            var sold = wanted.Where(d => _script.Find(d.storeSpecificId) is not null).ToList();
            if (sold.Count == 0)
            {
                failed(InitializationFailureReason.NoProductsAvailable);
                return;
            }
            foreach (var definition in sold)
            {
                _products.Add(Create(definition));
            }
            succeeded();
        });
    }

    /// <summary>
    /// The cast works because this class itself implements the extension interfaces; a type it does
    /// not implement throws.
    /// </summary>
    public T GetExtension<T>() where T : class =>
        this as T ?? throw new NotSupportedException("The store has no extension " + typeof(T).Name);

    public void SetObfuscatedAccountId(string accountId)
    {
        obfuscatedAccountId = accountId;
        Log.Info("Store simulation: obfuscated account id " + Log.Fingerprint(accountId) + " set");
    }

    public void RestoreTransactions(Action<bool> done) => Later(_script.fetchDelaySeconds, () =>
    {
        done(true);
        DeliverPending();
    });

    private Product Create(ProductDefinition definition) =>
        _script.Find(definition.storeSpecificId) is { } sold
            ? new Product(definition, new ProductMetadata(sold.title, sold.price, StoreSimulation.PriceText(sold), sold.currency), sold.available)
            : new Product(definition, _unpriced, false);

    private void Answer(Product product)
    {
        // NextAnswer takes a queued answer off the script, so call it once per purchase.
        var answer = _script.NextAnswer(product.definition.storeSpecificId).Trim();
        var word = answer.ToLowerInvariant();
        switch (word)
        {
            case "" or "ask":
                Ask(product);
                break;
            case "buy":
                Complete(product);
                break;
            case "cancel":
                Fail(product, PurchaseFailureReason.UserCancelled);
                break;
            case "owned":
                // The store refuses a second copy of what the player owns, as a duplicate transaction.
                Fail(product, PurchaseFailureReason.DuplicateTransaction);
                break;
            case "network-error":
                Fail(product, PurchaseFailureReason.PurchasingUnavailable);
                break;
            default:
                // "pending:30" completes the purchase after 30 seconds, with _buying still set
                // during the wait. "pending:abc" does not parse and falls through to Fail with
                // Unknown.
                if (word.StartsWith("pending:", StringComparison.Ordinal)
                    && double.TryParse(word["pending:".Length..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds))
                {
                    // The payment waits (a slow card, cash at a shop); the store delivers it once it clears.
                    Bridge.SdkResult("Store", "Purchase", product.definition.id + " pending for " + answer["pending:".Length..] + " s");
                    Later(seconds, () => Complete(product));
                    break;
                }
                // Reason returns null only for empty text, which the first case has handled, so
                // the value is there.
                Fail(product, StoreSimulation.Reason(answer, PurchaseFailureReason.Unknown)!.Value);
                break;
        }
    }

    private void Ask(Product product)
    {
        var sheet = PurchaseSheet.Show(product.metadata.localizedTitle.Length > 0 ? product.metadata.localizedTitle : product.definition.id,
            product.metadata.localizedPriceString, _script.storeName);
        // The sheet is shared by the whole run while _buying belongs to one store instance, so a
        // sheet opened through an earlier initialisation can still be up.
        if (sheet is null)
        {
            Fail(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        AfterSheet(sheet.closed, product).LogFailure("Store simulation: a notification failed");
    }

    /// <summary>Buys or cancels as the user answered on the sheet, on the main thread.</summary>
    private async Task AfterSheet(Task<bool> closed, Product product)
    {
        // Obtained before the first await, while still on the main thread; after
        // ConfigureAwait(false) the code may resume on another thread.
        var main = MainThread.Switch();
        var bought = await closed.ConfigureAwait(false);
        await main;
        if (bought)
        {
            Complete(product);
        }
        else
        {
            Fail(product, PurchaseFailureReason.UserCancelled);
        }
    }

    private void Complete(Product product)
    {
        _buying = null;
        var transaction = StoreReceipt.NewTransactionId();
        // In seconds, used for both record and receipt so they agree; the receipt multiplies it by
        // 1000.
        var now = SimulatedTime.now.ToUnixTimeSeconds();
        var pending = new PendingPurchase
        {
            productId = product.definition.storeSpecificId,
            transactionId = transaction,
            receipt = StoreReceipt.Create(_script.storeName, transaction, product.definition.storeSpecificId, now, obfuscatedAccountId),
            purchaseTime = now,
        };
        // Kept before the app hears of it: a purchase is never lost between payment and confirmation.
        PendingPurchases.Add(pending);
        Log.Info("Store simulation: " + product.definition.storeSpecificId + " bought, transaction " + transaction);
        Deliver(product, pending);
    }

    private void Fail(Product product, PurchaseFailureReason reason)
    {
        Bridge.SdkResult("Store", "Purchase", product.definition.id + " failed: " + reason);
        _buying = null;
        _listener.OnPurchaseFailed(product, reason);
    }

    private void DeliverPending()
    {
        // The list is read afresh from the file, so Deliver can remove records during the loop. A
        // record without a matching product stays for a later delivery.
        foreach (var pending in PendingPurchases.all)
        {
            if (_products.WithStoreSpecificID(pending.productId) is { } product)
            {
                Deliver(product, pending);
            }
            else
            {
                Log.Warning("Store simulation: pending purchase " + pending.transactionId + " of " + pending.productId + " is not in the catalogue");
            }
        }
    }

    private void Deliver(Product product, PendingPurchase pending)
    {
        product.receipt = pending.receipt;
        product.transactionID = pending.transactionId;
        Bridge.SdkResult("Store", "Purchase", product.definition.id + " delivered, transaction " + pending.transactionId);
        // On Pending, or when the listener throws, the record stays and is delivered again later.
        // If the listener already confirmed inside the callback, Remove finds nothing and changes
        // nothing.
        if (_listener.ProcessPurchase(new PurchaseEventArgs(product)) == PurchaseProcessingResult.Complete)
        {
            PendingPurchases.Remove(pending.transactionId);
        }
    }

    /// <summary>Runs the step on the main thread after the delay (at its next drain without one); a failing step is logged.</summary>
    private static void Later(double seconds, Action step)
    {
        void Run()
        {
            try
            {
                step();
            }
            catch (Exception e)
            {
                Log.Error("Store simulation: a notification failed: " + e);
            }
        }
        if (seconds <= 0)
        {
            MainThread.Post(Run);
            return;
        }
        RunLater(seconds, MainThread.Switch(), Run).LogFailure("Store simulation: a notification failed");
    }

    private static async Task RunLater(double seconds, MainThread.SwitchAwaitable main, Action step)
    {
        await SimulatedTime.After(seconds);
        await main;
        step();
    }
}
