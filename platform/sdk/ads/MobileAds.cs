namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>
/// Start of the simulated network. The completion is called once, after the configured delay,
/// with the state of every configured mediation adapter. It is delivered through the
/// synchronisation context of the caller (the main thread when started from there), else on
/// the SDK thread.
/// </summary>
public static class MobileAds
{
    private static int _startCalls;

    /// <summary>True once a start has completed.</summary>
    public static bool isInitialized { get; private set; }

    /// <summary>How many times the network was asked to start since the last reset.</summary>
    public static int startCalls => _startCalls;

    public static void Initialize(Action<InitializationStatus> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Interlocked.Increment(ref _startCalls);
        var settings = AdNetwork.settings;
        var map = new OrderedDictionary<string, AdapterState>();
        foreach (var adapter in settings.adapters)
        {
            map[adapter.className] = adapter.state;
        }
        var status = new InitializationStatus(map);
        var context = SynchronizationContext.Current;
        SdkThread.PostAfter(settings.startDelaySeconds, () =>
        {
            isInitialized = true;
            if (context is null)
            {
                completion(status);
            }
            else
            {
                context.Post(_ => completion(status), null);
            }
        });
    }

    internal static void Reset()
    {
        isInitialized = false;
        Interlocked.Exchange(ref _startCalls, 0);
    }
}
