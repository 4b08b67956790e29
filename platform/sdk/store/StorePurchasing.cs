namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>
/// Entry of the simulated platform store. <see cref="Initialize"/> starts the store with a
/// listener and a catalogue; the listener hears the outcome on the main thread of the calling
/// code's loop. Products, failures, delays and scripted answers come from
/// <see cref="StoreSimulation"/>; delivered, unconfirmed purchases are kept in
/// <see cref="PendingPurchases"/> and delivered again at the next initialisation. The store and
/// its counts belong to the current run.
/// </summary>
public static class StorePurchasing
{
    private sealed class State
    {
        public volatile SimulatedStore? store;
        public int purchasesStarted;
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>The store of the run's latest initialisation; null before.</summary>
    internal static SimulatedStore? current => state.store;

    /// <summary>Purchases started at the store in this run (tests).</summary>
    public static int purchasesStarted => Volatile.Read(ref state.purchasesStarted);

    /// <summary>The obfuscated account id last handed to the store; null before.</summary>
    public static string? obfuscatedAccountId => current?.obfuscatedAccountId;

    /// <summary>The name of the platform the store runs on, from the simulation's record.</summary>
    public static string platformName => StoreSimulation.instance.platform;

    /// <summary>Call on the main thread of a running frame loop.</summary>
    public static void Initialize(IStoreListener listener, StoreConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(configuration);
        var store = new SimulatedStore(listener, StoreSimulation.instance);
        state.store = store;
        store.Start(configuration.products.ToList());
    }

    internal static void CountPurchase() => Interlocked.Increment(ref state.purchasesStarted);
}
