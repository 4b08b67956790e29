/*
 * Puts a simulated store that buys without delay into the settings, initialises purchasing with
 * itself as the listener and runs frames until the outcome is known, so the constructor returns
 * with both products ready. OnInitialized starts the purchase of gold_500; ProcessPurchase or one
 * of the failure callbacks then records the result that the frame loop polls. Dispose takes the
 * simulation out of the settings again.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Store;
using BriskWrapper.TestSupport;
using Shouldly;

namespace BriskWrapper.Tests.Adapters;

/// <summary>
/// The simulated store of the current run, buying "gold_500" (4.49 EUR) at once:
/// <see cref="purchase"/> is the product as the store delivers it, with its receipt, and
/// <see cref="unbought"/> a product that was never bought and so has no receipt.
/// </summary>
internal sealed class StoreDelivery : IStoreListener, IDisposable
{
    private IStoreController? _controller;

    public StoreDelivery(FrameHarness frames)
    {
        SettingsStore.Set(nameof(StoreSimulation), new StoreSimulation
        {
            answer = "buy",
            initDelaySeconds = 0,
            purchaseDelaySeconds = 0,
            products =
            [
                new SimulatedProduct { id = "gold_100", title = "Gold 100", price = 0.99m, currency = "EUR" },
                new SimulatedProduct { id = "gold_500", title = "Gold 500", price = 4.49m, currency = "EUR" },
            ],
        });
        var catalogue = StoreConfiguration.ForStandardStore()
            .AddProduct("gold_100", ProductType.Consumable)
            .AddProduct("gold_500", ProductType.Consumable);
        frames.OnMain(() => StorePurchasing.Initialize(this, catalogue));
        // A failure ends the wait too, so a refused purchase shows its reason in the next
        // assertion instead of waiting for a product that never comes.
        frames.RunUntil(() => purchase is not null || failure is not null);
        failure.ShouldBeNull();
        // Without a failure the loop ended on a purchase, and that is started only in
        // OnInitialized, so _controller is set by now.
        unbought = _controller!.products.WithID("gold_100")!;
        unbought.hasReceipt.ShouldBeFalse();
    }

    public Product? purchase { get; private set; }

    public Product unbought { get; }

    private string? failure { get; set; }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        _controller = controller;
        controller.InitiatePurchase(controller.products.WithID("gold_500")!);
    }

    public void OnInitializeFailed(InitializationFailureReason reason) => failure = reason.ToString();

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => failure = reason.ToString();

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase)
    {
        this.purchase = purchase.purchasedProduct;
        // Pending leaves the purchase open, and nothing in this class confirms it.
        return PurchaseProcessingResult.Pending;
    }

    public void Dispose()
    {
        SettingsStore.Forget(nameof(StoreSimulation));
    }
}
