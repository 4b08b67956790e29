using System.Security.Cryptography;
using System.Text;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Store;

namespace Modules;

/// <summary>
/// The purchase service over the platform store. It buys one consumable product at a time,
/// keeps every delivered purchase pending at the store until <see cref="iapValidator"/> has
/// accepted its receipt, and only then confirms it; a purchase that is not accepted stays pending
/// and comes back at a later initialisation. The outcome of each purchase is told through four
/// events, raised one frame after the step that decides them. Main thread only.
/// </summary>
public class InAppPurchase : Service, IStoreListener
{
    private const string Prefix = "[InAppPurchase] ";

    public InAppPurchase(IAPValidator iapValidator, StoreConfiguration builder)
    {
        this.iapValidator = iapValidator ?? throw new ArgumentNullException(nameof(iapValidator));
        this.builder = builder ?? throw new ArgumentNullException(nameof(builder));
        ClientRun.current.Set(this);
    }

    /// <summary>The run's most recently constructed service; null before the first.</summary>
    public static InAppPurchase? instance => ClientRun.current.Find<InAppPurchase>();

    /// <summary>A receipt was validated; raised before the purchase is confirmed to the store.</summary>
    public event Action<string>? purchaseSucceeded;

    /// <summary>The validator answered false or failed; the purchase stays pending at the store.</summary>
    public event Action<string>? purchaseInvalidated;

    /// <summary>The store reported a failed purchase: the product's store-specific id and the reason.</summary>
    public event Action<string, PurchaseFailureReason>? purchaseFailed;

    /// <summary>A buy could not even be started.</summary>
    public event Action<string>? purchaseInitFailed;

    public IAPValidator iapValidator { get; }

    /// <summary>The catalogue the store is initialised with.</summary>
    public StoreConfiguration builder { get; }

    /// <summary>Given by the store at a successful initialisation.</summary>
    public IStoreController? controller { get; private set; }

    /// <summary>Given by the store at a successful initialisation.</summary>
    public IExtensionProvider? extensions { get; private set; }

    /// <summary>True from the start of a buy until the store reports a failure or a delivered purchase's validation ends.</summary>
    public bool isBuying { get; private set; }

    /// <summary>Outcome of the last buy; read when <see cref="isBuying"/> falls.</summary>
    public bool buyingSuccessful { get; private set; }

    public override void Init(Consent? consent)
    {
        if (consent is null)
        {
            ReportInitDone(false, Prefix + "Cannot initialize without a user consent (is null)");
            return;
        }
        Log.Info(Prefix + "Initializing IAP");
        StorePurchasing.Initialize(this, builder);
    }

    public virtual void OnInitializeFailed(InitializationFailureReason reason)
    {
        Log.Error(Prefix + "Init failed: " + reason);
        ReportInitDone(false, "Could not initialize InAppPurchase: " + reason);
    }

    /// <summary>Starts the validation of a delivered purchase and always answers pending: only a validated purchase is confirmed.</summary>
    public virtual PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase)
    {
        var product = purchase.purchasedProduct;
        Log.Info(Prefix + "Purchase of product " + product.definition.id + " is pending");
        Process(product).LogFailure(Prefix + "Processing the purchase of " + product.definition.id + " failed");
        return PurchaseProcessingResult.Pending;
    }

    public virtual void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        isBuying = false;
        buyingSuccessful = false;
        var id = product.definition.storeSpecificId;
        var line = string.Format("[InAppPurchase] Purchase of product {0} failed: {1}", id, reason);
        if (reason == PurchaseFailureReason.UserCancelled)
        {
            Log.Warning(line);
        }
        else
        {
            Log.Error(line);
        }
        RaiseNextFrame(() => purchaseFailed?.Invoke(id, reason)).LogFailure(Prefix + "Reporting the failed purchase of " + id + " failed");
    }

    public virtual void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        Log.Info(Prefix + "Initialized");
        this.controller = controller;
        this.extensions = extensions;
        ReportInitDone(true);
    }

    /// <summary>The store's product with that id, or null (also before a successful initialisation).</summary>
    public Product? GetProduct(string productId) => controller?.products.WithID(productId);

    /// <summary>The product's price text and currency; null for an unknown product.</summary>
    public ProductPrice? GetPrice(string productId) =>
        GetProduct(productId) is { } product ? new ProductPrice(product.metadata.localizedPriceString, product.metadata.isoCurrencyCode) : null;

    /// <summary>Adds products to the store's catalogue; <paramref name="failed"/> gets a readable reason.</summary>
    public void FetchProducts(IReadOnlyCollection<ProductDefinition> products, Action succeeded, Action<string> failed)
    {
        if (!initialized || controller is null)
        {
            failed("Purchasing not initialized");
            return;
        }
        controller.FetchAdditionalProducts(products, succeeded, reason => failed("Fetching failed, reason: " + reason));
    }

    /// <summary>Buys the product; true when the purchase was validated. One buy at a time.</summary>
    public async Task<bool> BuyProduct(string productId)
    {
        if (!initialized || controller is null)
        {
            Log.Error(Prefix + "Cannot buy product when not initialized");
            return await Refuse(productId);
        }
        if (isBuying)
        {
            Log.Error(Prefix + "Cannot start buying another product until the previous buy is finished");
            return await Refuse(productId);
        }
        Log.Info(Prefix + "Trying to buy product with id " + productId);
        var product = GetProduct(productId);
        if (product is null)
        {
            Log.Error(Prefix + "Trying to buy product that is null: " + productId);
            return await Refuse(productId);
        }
        if (!product.availableToPurchase)
        {
            Log.Error(Prefix + "Product is not available for purchase: " + productId);
            return await Refuse(productId);
        }
        isBuying = true;
        buyingSuccessful = false;
        Log.Info(Prefix + "Purchasing product asynchronously: " + product.definition.id);
        controller.InitiatePurchase(product);
        await Frame.WaitUntil(() => !isBuying);
        return buyingSuccessful;
    }

    /// <summary>Hands the store a salted hash of the account id for its fraud prevention.</summary>
    public void SetObfuscatedAccountId(string accountId, string salt)
    {
        if (!initialized || extensions is null)
        {
            Log.Error("Trying to call SetObfuscatedAccountId without initializing InAppPurchase");
            return;
        }
        extensions.GetExtension<IGooglePlayStoreExtensions>().SetObfuscatedAccountId(Hash(accountId, salt));
    }

    /// <summary>Asks the store to restore earlier transactions; only the Apple stores can.</summary>
    public void RestorePurchases()
    {
        if (!initialized || extensions is null)
        {
            Log.Warning(Prefix + "RestorePurchases FAIL. Not initialized.");
            return;
        }
        var platform = StorePurchasing.platformName;
        if (platform is "IPhonePlayer" or "OSXPlayer")
        {
            Log.Info(Prefix + "RestorePurchases started ...");
            extensions.GetExtension<IAppleExtensions>().RestoreTransactions(result =>
                Log.Info(Prefix + "RestorePurchases continuing: " + (result ? "True" : "False")
                    + ". If no further messages, no purchases available to restore."));
            return;
        }
        Log.Warning(Prefix + "RestorePurchases FAIL. Not supported on this platform. Current = " + platform);
    }

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="str"/> followed by <paramref name="salt"/>, as 64 upper-case hex digits.</summary>
    public static string Hash(string str, string salt) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(str + salt)));

    private async Task Process(Product product)
    {
        var id = product.definition.id;
        Log.Info(Prefix + "Processing purchase");
        bool valid;
        try
        {
            valid = await iapValidator.Validate(product);
        }
        catch (Exception e)
        {
            // A validator that throws instead of answering false must not leave the buy waiting forever.
            Log.Error(Prefix + "Validation Request failed: $" + e.Message);
            valid = false;
        }
        if (valid)
        {
            Log.Info(Prefix + "Purchase of product " + id + " succeeded");
            isBuying = false;
            buyingSuccessful = true;
            await RaiseNextFrame(() => purchaseSucceeded?.Invoke(id));
            controller?.ConfirmPendingPurchase(product);
        }
        else
        {
            Log.Info(Prefix + "Purchase of product " + id + " failed: receipt invalid");
            isBuying = false;
            buyingSuccessful = false;
            await RaiseNextFrame(() => purchaseInvalidated?.Invoke(id));
        }
    }

    private async Task<bool> Refuse(string productId)
    {
        await RaiseNextFrame(() => purchaseInitFailed?.Invoke(productId));
        return false;
    }

    /// <summary>Waits for the next frame and raises an event; a failing handler is logged and stops nothing.</summary>
    private static async Task RaiseNextFrame(Action raise)
    {
        await Frame.Next();
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Log.Error(Prefix + "A purchase event handler failed: " + e);
        }
    }
}
