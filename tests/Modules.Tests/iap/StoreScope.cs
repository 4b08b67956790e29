using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Store;
using BriskWrapper.TestSupport;
using Modules;
using Shouldly;

namespace BriskWrapper.Tests.Iap;

/// <summary>
/// A fresh device for one purchase test, in a new client run: own data directory (so no
/// pending purchases), a consent record, the simulated store scripted without delays and selling
/// three products (gold_100 and gold_500, and sold_out which it lists but does not sell), its own
/// frame loop and a log capture.
/// </summary>
public sealed class StoreScope : IDisposable
{
    private readonly StorageScope _storage = new();

    public StoreScope(string answer = "buy")
    {
        store.answer = answer;
        SettingsStore.Set(nameof(StoreSimulation), store);
        Consent.GiveConsent(false, false, 1_700_000_000, false);
        consent = Consent.consent!;
    }

    public StoreSimulation store { get; } = new()
    {
        initDelaySeconds = 0,
        fetchDelaySeconds = 0,
        purchaseDelaySeconds = 0,
        products =
        [
            new SimulatedProduct { id = "gold_100", title = "Gold 100", price = 0.99m, currency = "EUR" },
            new SimulatedProduct { id = "gold_500", title = "Gold 500", price = 4.49m, currency = "EUR" },
            new SimulatedProduct { id = "sold_out", title = "Sold out", price = 1m, currency = "EUR", available = false },
        ],
    };

    public Consent consent { get; }

    public FrameHarness frames { get; } = new();

    public LogCapture log { get; } = new();

    /// <summary>A catalogue of the given consumable ids.</summary>
    public static StoreConfiguration Catalogue(params string[] ids)
    {
        var configuration = StoreConfiguration.ForStandardStore();
        foreach (var id in ids)
        {
            configuration.AddProduct(id, ProductType.Consumable);
        }
        return configuration;
    }

    /// <summary>A new service over the catalogue, initialised; fails the test when the store does not start.</summary>
    public InAppPurchase Started(IAPValidator validator, params string[] ids)
    {
        var service = new InAppPurchase(validator, Catalogue(ids.Length > 0 ? ids : ["gold_100", "gold_500", "sold_out"]));
        var done = false;
        service.initDone += (_, _, _) => done = true;
        frames.OnMain(() => service.Init(consent));
        RunUntil(() => done);
        service.initialized.ShouldBeTrue();
        return service;
    }

    /// <summary>The next run of the app on the same device: the store and the services start anew, pending purchases stay.</summary>
    public void Restart()
    {
        StorageScope.Restart(frames);
        SettingsStore.Set(nameof(StoreSimulation), store);
    }

    public void RunUntil(Func<bool> condition) => frames.RunUntil(condition, maxFrames: 2000, frameMillis: 2);

    public T Run<T>(Func<Task<T>> body) => frames.Run(body, maxFrames: 2000, frameMillis: 2);

    /// <summary>Runs frames for a while, so that what should not happen has had the time to.</summary>
    public void Settle(int count = 30)
    {
        for (var i = 0; i < count; i++)
        {
            frames.Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        SettingsStore.Forget(nameof(StoreSimulation));
        log.Dispose();
        frames.Dispose();
        _storage.Dispose();
    }
}
