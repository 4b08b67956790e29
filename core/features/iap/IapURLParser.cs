using System.Text.RegularExpressions;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Store;
using Modules;

namespace BriskWrapperCore;

/// <summary>
/// Turns the web game's offer pages into store purchases: builds the store catalogue from the
/// site's pack list, starts the purchase service with a validator that asks the site, buys the
/// pack an offer page names, and moves the web view to the purchase-finished page or one page
/// back. Its state belongs to the run; main thread only.
/// </summary>
public static partial class IapURLParser
{
    public const int priority = 9;

    private const string BuyFailure = "Buying an IAP product failed";

    /// <summary>
    /// The pack id of an offer URL: after "pack=" or "pack:", optionally followed by one offer
    /// segment and a slash. On the linear engine: the backtracking one takes quadratic time on a
    /// URL that repeats "?pack=", seconds for a few kilobytes.
    /// </summary>
    private static readonly Regex _packPattern = new("[?/]pack[=:]([^/]+)(?:/offer:[^/]+)?/?$", RegexOptions.NonBacktracking);

    /// <summary>The pack id an offer URL names, or null when it names none.</summary>
    public static string? PackId(string url)
    {
        var match = _packPattern.Match(url);
        return match.Success ? match.Groups[1].Value : null;
    }

    /// <summary>What one run holds of the purchases; its end takes the handlers off every service it started.</summary>
    private sealed class State : IDisposable
    {
        public InAppPurchase? iap;
        public bool initializationDone;
        public bool didSendObfuscationAccountId;

        // A store answers on its own threads; a late answer must not reach the next run's game screen.
        public readonly List<InAppPurchase> started = [];

        public void Dispose()
        {
            foreach (var service in started)
            {
                service.initDone -= OnInitDone;
                service.purchaseSucceeded -= OnPurchaseSuccess;
                service.purchaseFailed -= OnPurchaseFailure;
                service.purchaseInvalidated -= OnPurchaseInvalid;
                service.purchaseInitFailed -= OnPurchaseInitFailed;
            }
            started.Clear();
            iap = null;
        }
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>The purchase service of the run's latest <see cref="Initialize"/>; null before.</summary>
    public static InAppPurchase? iap
    {
        get => state.iap;
        private set => state.iap = value;
    }

    /// <summary>False while an <see cref="Initialize"/> waits for the service's report.</summary>
    public static bool initializationDone
    {
        get => state.initializationDone;
        private set => state.initializationDone = value;
    }

    /// <summary>True once the hashed account id was handed to the store in this run.</summary>
    public static bool didSendObfuscationAccountId
    {
        get => state.didSendObfuscationAccountId;
        private set => state.didSendObfuscationAccountId = value;
    }

    /// <summary>The salt mixed into the hashed account id, from <see cref="IapSettings"/>; empty when the record is missing.</summary>
    public static string obfuscationSalt => IapSettings.instance?.obfuscationSalt ?? "";

    private static URLSettings urls => FeatureURLs.settings;

    /// <summary>Builds the catalogue, creates and starts the purchase service, registers the offer route; true when the service is initialised.</summary>
    public static async Task<bool> Initialize()
    {
        initializationDone = false;
        var configuration = StoreConfiguration.ForStandardStore();
        Log.Info("Downloading IAP packs from backend");
        try
        {
            var ids = await ServerApi.client.GetJsonAsync<List<string?>>(urls.packIdsListURL);
            // A null list never arrives: the client fails a JSON null like any unusable answer.
            foreach (var id in ids)
            {
                if (string.IsNullOrEmpty(id))
                {
                    Log.Warning("Skipping an empty IAP pack id");
                    continue;
                }
                configuration.AddProduct(id, ProductType.Consumable);
            }
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Unable to download IAP packs. Reason: {0}", e.Message));
        }
        var service = new InAppPurchase(new IAPHttpBWCValidator(), configuration);
        var held = state;
        held.iap = service;
        held.started.Add(service);
        // Waits for this service's own report: a start still running from before reports too,
        // and its report must not end this wait while this service is not ready yet.
        var reported = false;
        InitDoneEventHandler? ownReport = null;
        ownReport = (_, _, _) =>
        {
            reported = true;
            service.initDone -= ownReport;
        };
        service.initDone += OnInitDone;
        service.initDone += ownReport;
        service.Init(Consent.consent);
        URLRouter.instance.RegisterLoadedURLPattern(urls.individualOfferPattern, MatchType.Contains,
            url => ParseIAPPackAndBuy(url).LogFailure("Buying the IAP pack failed"), priority);
        await Frame.WaitUntil(() => reported && initializationDone);
        return service.initialized;
    }

    /// <summary>The handler of a loaded offer page: buys the pack it names. Never throws; failures are logged.</summary>
    public static async Task ParseIAPPackAndBuy(string url)
    {
        try
        {
            if (PackId(url) is not { } packId)
            {
                Log.Error("IAP pack could not be parsed. URL: " + URLRouter.ForLog(url));
                Bridge.HandlerFinished("IapURLParser", "no pack in the offer URL");
                return;
            }
            if (iap is not { initialized: true })
            {
                Log.Info("IAP not yet initialized, trying to initialize now");
                if (!await Initialize())
                {
                    return;
                }
            }
            var service = iap!;
            SendObfuscatedAccountIdOnce(service);
            if (service.GetProduct(packId) is not null)
            {
                Log.Info("IAP product " + packId + " available, buying");
                service.BuyProduct(packId).LogFailure(BuyFailure);
                return;
            }
            Log.Info("IAP product " + packId + " NOT available, fetching from store");
            service.FetchProducts(new HashSet<ProductDefinition> { new(packId, ProductType.Consumable) },
                () => Buy(packId),
                reason =>
                {
                    Log.Error("Fetching IAP product failed. Reason: " + reason);
                    Bridge.HandlerFinished("IapURLParser", "pack " + packId + " not sold: " + reason);
                });
        }
        catch (Exception e)
        {
            Log.Error("Buying the IAP pack of " + URLRouter.ForLog(url) + " failed: " + e);
        }
    }

    /// <summary>Buys a pack the store has just fetched; the buy's failure is logged.</summary>
    public static void Buy(string packId)
    {
        Log.Info("IAP product " + packId + " fetched and buying");
        if (iap is { } service)
        {
            service.BuyProduct(packId).LogFailure(BuyFailure);
        }
    }

    public static void OnInitDone(Service sender, bool success, string? error)
    {
        // The handlers go on the service that reported, so that a service started while another
        // was still starting gets them once, not twice.
        if (success && (sender as InAppPurchase ?? iap) is { } service)
        {
            service.purchaseSucceeded += OnPurchaseSuccess;
            service.purchaseFailed += OnPurchaseFailure;
            service.purchaseInvalidated += OnPurchaseInvalid;
            service.purchaseInitFailed += OnPurchaseInitFailed;
        }
        else if (!success)
        {
            Log.Error("Could not initialize InAppPurchase: " + error);
        }
        initializationDone = true;
    }

    /// <summary>The game shows its purchase-finished page.</summary>
    public static void OnPurchaseSuccess(string productId)
    {
        Bridge.HandlerFinished("IapURLParser", productId + " bought, purchased page loaded");
        ScreenManager.gameScreen?.LoadURL(urls.gameURL + urls.purchaseSucceeded, false, false);
    }

    public static void OnPurchaseFailure(string productId, PurchaseFailureReason reason) => BackFromOffer(productId + " failed: " + reason);

    public static void OnPurchaseInvalid(string productId) => BackFromOffer(productId + " receipt not validated");

    public static void OnPurchaseInitFailed(string productId) => BackFromOffer(productId + " could not be bought");

    /// <summary>The web view goes back to the page before the offer page.</summary>
    private static void BackFromOffer(string outcome)
    {
        Bridge.HandlerFinished("IapURLParser", outcome + ", back from the offer page");
        ScreenManager.gameScreen?.GoBack(false);
    }

    private static void SendObfuscatedAccountIdOnce(InAppPurchase service)
    {
        if (didSendObfuscationAccountId)
        {
            return;
        }
        if (Accounts.activeAccount is not { } account)
        {
            Log.Error("No active account to set the Google Play Fraud Prevention account ID for");
            return;
        }
        var salt = obfuscationSalt;
        if (salt.Length == 0)
        {
            Log.Error("IapSettings holds no obfuscation salt; the account ID is not handed to the store");
            return;
        }
        didSendObfuscationAccountId = true;
        Log.Info(string.Format("Setting account ID {0} for Google Play Fraud Prevention", account.id_user));
        service.SetObfuscatedAccountId(account.id_user.ToString(System.Globalization.CultureInfo.InvariantCulture), salt);
    }
}
