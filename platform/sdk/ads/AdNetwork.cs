using System.Collections.Concurrent;

namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>
/// The simulated network's state in the current run: its settings, the outcome scripts, the
/// record of every load request and of every mediation call. Thread-safe: ads ask it from any
/// thread.
/// </summary>
public static class AdNetwork
{
    private sealed class State
    {
        public readonly object gate = new();
        public readonly ConcurrentQueue<AdLoadRecord> requests = new();
        public readonly ConcurrentQueue<string> mediationCalls = new();
        public readonly AdNetworkSimulation settings;
        public readonly Queue<string> loadScript;
        public readonly Queue<string> showScript;
        public readonly Queue<string> interstitialShowScript;
        public readonly Dictionary<string, Queue<string>> unitLoadScripts;
        public readonly Random random;

        public State(AdNetworkSimulation settings)
        {
            this.settings = settings;
            loadScript = new Queue<string>(settings.loadScript ?? []);
            showScript = new Queue<string>(settings.showScript ?? []);
            interstitialShowScript = new Queue<string>(settings.interstitialShowScript ?? []);
            unitLoadScripts = (settings.unitLoadScripts ?? new()).ToDictionary(p => p.Key, p => new Queue<string>(p.Value ?? []));
            random = settings.randomSeed != 0 ? new Random(settings.randomSeed) : new Random();
        }
    }

    private static State state => ClientRun.current.Get(() => new State(AdNetworkSimulation.instance));

    /// <summary>The settings in force: the run's record, else the defaults.</summary>
    public static AdNetworkSimulation settings => state.settings;

    /// <summary>Every load request received in this run since the last <see cref="Reset"/>, oldest first.</summary>
    public static IReadOnlyList<AdLoadRecord> requests => state.requests.ToArray();

    /// <summary>Every mediation call in this run since the last <see cref="Reset"/>, as "Network.Call(value)".</summary>
    public static IReadOnlyList<string> mediationCalls => state.mediationCalls.ToArray();

    /// <summary>True while a full-screen ad covers the window; what lies underneath takes no input then.</summary>
    public static bool isShowingFullScreen => AdScreen.isShowingFullScreen;

    /// <summary>
    /// Reads the settings again (the shipped record or one a test set), restarts the scripts,
    /// forgets recorded requests and calls, and takes any ad off the screen without notifications.
    /// </summary>
    public static void Reset()
    {
        ClientRun.current.Set(new State(AdNetworkSimulation.instance));
        MobileAds.Reset();
        AdScreen.Clear();
    }

    /// <summary>Appends load outcomes ("fill", "fail", "fail:message") to the script.</summary>
    public static void ScriptLoads(params string[] outcomes)
    {
        var held = state;
        lock (held.gate)
        {
            foreach (var outcome in outcomes)
            {
                held.loadScript.Enqueue(outcome);
            }
        }
    }

    /// <summary>Appends rewarded show outcomes ("play", "fail", "fail:message") to the script.</summary>
    public static void ScriptShows(params string[] outcomes)
    {
        var held = state;
        lock (held.gate)
        {
            foreach (var outcome in outcomes)
            {
                held.showScript.Enqueue(outcome);
            }
        }
    }

    /// <summary>Appends interstitial show outcomes ("play", "watch", "close-early", "fail", "fail:message") to the script.</summary>
    public static void ScriptInterstitialShows(params string[] outcomes)
    {
        var held = state;
        lock (held.gate)
        {
            foreach (var outcome in outcomes)
            {
                held.interstitialShowScript.Enqueue(outcome);
            }
        }
    }

    internal static void RecordRequest(AdLoadRecord record) => state.requests.Enqueue(record);

    internal static void RecordMediationCall(string call) => state.mediationCalls.Enqueue(call);

    /// <summary>The next load's outcome for the unit: null when filled, else the error text.</summary>
    internal static string? NextLoadFailure(string adUnitId = "")
    {
        var held = state;
        lock (held.gate)
        {
            if (held.unitLoadScripts.TryGetValue(adUnitId, out var unitScript) && unitScript.Count > 0)
            {
                // The unit's last outcome stays for every later load of the unit.
                var next = unitScript.Count > 1 ? unitScript.Dequeue() : unitScript.Peek();
                return Failure(next, "fill", held.settings.noFillMessage);
            }
            if (held.loadScript.TryDequeue(out var scripted))
            {
                return Failure(scripted, "fill", held.settings.noFillMessage);
            }
            return held.random.NextDouble() < held.settings.fillRate ? null : held.settings.noFillMessage;
        }
    }

    /// <summary>The next rewarded show's outcome: null when it plays, else the error text.</summary>
    internal static string? NextShowFailure() => NextShow().failure;

    /// <summary>The next rewarded show: whether the network fails it, and how the ad on screen ends.</summary>
    internal static (string? failure, AdEnding ending) NextShow()
    {
        var held = state;
        lock (held.gate)
        {
            if (held.showScript.TryDequeue(out var scripted))
            {
                return Show(held.settings, scripted);
            }
            return (held.random.NextDouble() < held.settings.showFailRate ? held.settings.showFailureMessage : null, AdEnding.UserCloses);
        }
    }

    /// <summary>The next interstitial show: scripted, else it plays and waits for the user (the fail rate is the rewarded shows').</summary>
    internal static (string? failure, AdEnding ending) NextInterstitialShow()
    {
        var held = state;
        lock (held.gate)
        {
            return held.interstitialShowScript.TryDequeue(out var scripted) ? Show(held.settings, scripted) : (null, AdEnding.UserCloses);
        }
    }

    private static (string? failure, AdEnding ending) Show(AdNetworkSimulation settings, string scripted)
    {
        var word = scripted.Trim();
        if (word.Equals("watch", StringComparison.OrdinalIgnoreCase))
        {
            return (null, AdEnding.ClosesAtEnd);
        }
        if (word.Equals("close-early", StringComparison.OrdinalIgnoreCase))
        {
            return (null, AdEnding.ClosesEarly);
        }
        return (Failure(scripted, "play", settings.showFailureMessage), AdEnding.UserCloses);
    }

    private static string? Failure(string scripted, string success, string defaultMessage)
    {
        var outcome = scripted.Trim();
        if (outcome.Equals(success, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        if (outcome.Equals("no-fill", StringComparison.OrdinalIgnoreCase))
        {
            return defaultMessage;
        }
        if (outcome.StartsWith("fail:", StringComparison.OrdinalIgnoreCase))
        {
            return outcome["fail:".Length..].Trim();
        }
        if (outcome.Equals("fail", StringComparison.OrdinalIgnoreCase))
        {
            return defaultMessage;
        }
        Log.Warning("Ad network simulation: unknown scripted outcome \"" + scripted + "\" taken as " + success);
        return null;
    }
}
