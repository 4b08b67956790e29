namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>
/// Start of the simulated network. The completion is called once, after the configured delay,
/// with the state of every configured mediation adapter. It is delivered on the main thread when
/// started from there, else on the SDK thread.
/// </summary>
public static class MobileAds
{
    private sealed class State
    {
        public int startCalls;
        public volatile bool isInitialized;
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>True once a start has completed in this run.</summary>
    public static bool isInitialized => state.isInitialized;

    /// <summary>How many times the network was asked to start in this run since the last reset.</summary>
    public static int startCalls => Volatile.Read(ref state.startCalls);

    public static void Initialize(Action<InitializationStatus> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var held = state;
        Interlocked.Increment(ref held.startCalls);
        var settings = AdNetwork.settings;
        var map = new OrderedDictionary<string, AdapterState>();
        foreach (var adapter in settings.adapters)
        {
            map[adapter.className] = adapter.state;
        }
        var status = new InitializationStatus(map);
        MainThreadContext? main = MainThread.isCurrent ? MainThread.context : null;
        SdkThread.PostAfter(settings.startDelaySeconds, () =>
        {
            held.isInitialized = true;
            if (main is null)
            {
                completion(status);
            }
            else
            {
                main.Post(_ => completion(status), null);
            }
        });
    }

    /// <summary>Forgets this run's start, as the ad network's reset asks: the next start counts from zero.</summary>
    internal static void Reset() => ClientRun.current.Set<State>(null);
}
