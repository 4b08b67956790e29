using System.Collections.Concurrent;

namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>
/// The simulated network's shared state: its settings, the outcome scripts, the record of every
/// load request and of every mediation call. Thread-safe: ads ask it from any thread.
/// </summary>
public static class AdNetwork
{
    private static readonly object _gate = new();
    private static readonly ConcurrentQueue<AdLoadRecord> _requests = new();
    private static readonly ConcurrentQueue<string> _mediationCalls = new();
    private static AdNetworkSimulation? _settings;
    private static Queue<string> _loadScript = new();
    private static Queue<string> _showScript = new();
    private static Queue<string> _interstitialShowScript = new();
    private static Dictionary<string, Queue<string>> _unitLoadScripts = new();
    private static Random? _random;

    /// <summary>The settings in force: the shipped record, else the defaults.</summary>
    public static AdNetworkSimulation settings
    {
        get
        {
            lock (_gate)
            {
                EnsureSettings();
                return _settings!;
            }
        }
    }

    /// <summary>Every load request received since the last <see cref="Reset"/>, oldest first.</summary>
    public static IReadOnlyList<AdLoadRecord> requests => _requests.ToArray();

    /// <summary>Every mediation call since the last <see cref="Reset"/>, as "Network.Call(value)".</summary>
    public static IReadOnlyList<string> mediationCalls => _mediationCalls.ToArray();

    /// <summary>True while a full-screen ad covers the window; what lies underneath takes no input then.</summary>
    public static bool isShowingFullScreen => AdScreen.isShowingFullScreen;

    /// <summary>
    /// Reads the settings again (the shipped record or one a test set), restarts the scripts,
    /// forgets recorded requests and calls, and takes any ad off the screen without notifications.
    /// </summary>
    public static void Reset()
    {
        lock (_gate)
        {
            _settings = null;
            EnsureSettings();
            _requests.Clear();
            _mediationCalls.Clear();
        }
        MobileAds.Reset();
        AdScreen.Clear();
    }

    /// <summary>Appends load outcomes ("fill", "fail", "fail:message") to the script.</summary>
    public static void ScriptLoads(params string[] outcomes)
    {
        lock (_gate)
        {
            EnsureSettings();
            foreach (var outcome in outcomes)
            {
                _loadScript.Enqueue(outcome);
            }
        }
    }

    /// <summary>Appends rewarded show outcomes ("play", "fail", "fail:message") to the script.</summary>
    public static void ScriptShows(params string[] outcomes)
    {
        lock (_gate)
        {
            EnsureSettings();
            foreach (var outcome in outcomes)
            {
                _showScript.Enqueue(outcome);
            }
        }
    }

    /// <summary>Appends interstitial show outcomes ("play", "watch", "close-early", "fail", "fail:message") to the script.</summary>
    public static void ScriptInterstitialShows(params string[] outcomes)
    {
        lock (_gate)
        {
            EnsureSettings();
            foreach (var outcome in outcomes)
            {
                _interstitialShowScript.Enqueue(outcome);
            }
        }
    }

    internal static void RecordRequest(AdLoadRecord record) => _requests.Enqueue(record);

    internal static void RecordMediationCall(string call) => _mediationCalls.Enqueue(call);

    /// <summary>The next load's outcome for the unit: null when filled, else the error text.</summary>
    internal static string? NextLoadFailure(string adUnitId = "")
    {
        lock (_gate)
        {
            EnsureSettings();
            if (_unitLoadScripts.TryGetValue(adUnitId, out var unitScript) && unitScript.Count > 0)
            {
                // The unit's last outcome stays for every later load of the unit.
                var next = unitScript.Count > 1 ? unitScript.Dequeue() : unitScript.Peek();
                return Failure(next, "fill", _settings!.noFillMessage);
            }
            if (_loadScript.TryDequeue(out var scripted))
            {
                return Failure(scripted, "fill", _settings!.noFillMessage);
            }
            return _random!.NextDouble() < _settings!.fillRate ? null : _settings.noFillMessage;
        }
    }

    /// <summary>The next rewarded show's outcome: null when it plays, else the error text.</summary>
    internal static string? NextShowFailure() => NextShow().failure;

    /// <summary>The next rewarded show: whether the network fails it, and how the ad on screen ends.</summary>
    internal static (string? failure, AdEnding ending) NextShow()
    {
        lock (_gate)
        {
            EnsureSettings();
            if (_showScript.TryDequeue(out var scripted))
            {
                return Show(scripted);
            }
            return (_random!.NextDouble() < _settings!.showFailRate ? _settings.showFailureMessage : null, AdEnding.UserCloses);
        }
    }

    /// <summary>The next interstitial show: scripted, else it plays and waits for the user (the fail rate is the rewarded shows').</summary>
    internal static (string? failure, AdEnding ending) NextInterstitialShow()
    {
        lock (_gate)
        {
            EnsureSettings();
            return _interstitialShowScript.TryDequeue(out var scripted) ? Show(scripted) : (null, AdEnding.UserCloses);
        }
    }

    private static (string? failure, AdEnding ending) Show(string scripted)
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
        return (Failure(scripted, "play", _settings!.showFailureMessage), AdEnding.UserCloses);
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

    private static void EnsureSettings()
    {
        if (_settings is not null)
        {
            return;
        }
        _settings = AdNetworkSimulation.instance ?? new AdNetworkSimulation();
        _loadScript = new Queue<string>(_settings.loadScript);
        _showScript = new Queue<string>(_settings.showScript);
        _interstitialShowScript = new Queue<string>(_settings.interstitialShowScript ?? []);
        _unitLoadScripts = (_settings.unitLoadScripts ?? new()).ToDictionary(p => p.Key, p => new Queue<string>(p.Value ?? []));
        _random = _settings.randomSeed != 0 ? new Random(_settings.randomSeed) : new Random();
    }
}
