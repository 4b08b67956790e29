using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BriskWrapper.Platform.Inspector;

namespace BriskWrapper.Platform.Sdk.Attribution;

/// <summary>
/// The simulated install attribution service. After <see cref="InitSDK"/> and
/// <see cref="StartSDK"/> it delivers the install's conversion data to the listener on a
/// background thread, as <see cref="AttributionSimulation"/> scripts it. The device id stays the
/// same for the installation (it lives in the data directory).
/// </summary>
public static class AttributionSdk
{
    public const string version = "6.15.1-sim";

    private sealed class State
    {
        public readonly Lock gate = new();
        public InstallRecord? install;
        public IConversionDataListener? listener;
        public int generation;
        public bool isDebug;
        public bool sharingFilterForAllPartners;
        public bool startedWithSharingFilter;
        public string? devKey;
        public bool isInitialized;
        public bool isStarted;
        public bool isStopped;
        public int conversionRequests;
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>Debug logging of the service, as last set.</summary>
    public static bool isDebug => state.isDebug;

    /// <summary>True once the sharing filter for all partners was set: no data goes to partners.</summary>
    public static bool sharingFilterForAllPartners => state.sharingFilterForAllPartners;

    /// <summary>Whether the sharing filter was already set when the service last started.</summary>
    public static bool startedWithSharingFilter => state.startedWithSharingFilter;

    /// <summary>The developer key the service was initialised with.</summary>
    public static string? devKey => state.devKey;

    public static bool isInitialized => state.isInitialized;

    public static bool isStarted => state.isStarted;

    public static bool isStopped => state.isStopped;

    /// <summary>Conversion data deliveries started in this run (successful or failed).</summary>
    public static int conversionRequests => state.conversionRequests;

    public static void SetIsDebug(bool debug) => state.isDebug = debug;

    public static void SetSharingFilterForAllPartners() => state.sharingFilterForAllPartners = true;

    /// <summary>Takes the developer key, the app id (iOS only) and the receiver of the conversion data (or none).</summary>
    public static void InitSDK(string devKey, string? appId, IConversionDataListener? listener)
    {
        ArgumentException.ThrowIfNullOrEmpty(devKey);
        var held = state;
        lock (held.gate)
        {
            held.devKey = devKey;
            held.listener = listener;
            held.isInitialized = true;
        }
    }

    /// <summary>Starts the service; with a listener the conversion data follows on a background thread.</summary>
    public static void StartSDK()
    {
        var held = state;
        IConversionDataListener? listener;
        InstallRecord install;
        int generation;
        lock (held.gate)
        {
            if (!held.isInitialized)
            {
                Log.Warning("Attribution simulation: start before init ignored");
                return;
            }
            held.isStarted = true;
            held.isStopped = false;
            held.startedWithSharingFilter = held.sharingFilterForAllPartners;
            listener = held.listener;
            generation = ++held.generation;
            install = held.install ??= InstallRecord.LoadOrCreate();
            if (listener is not null)
            {
                held.conversionRequests++;
            }
        }
        if (listener is null)
        {
            return;
        }
        var script = AttributionSimulation.instance;
        Bridge.SdkCall("Attribution", "StartSDK");
        DeliverLater(held, generation, listener, script, install).LogFailure("Attribution simulation: the conversion data was not delivered");
    }

    /// <summary>Stops (true) or resumes (false) the service; a stopped service delivers nothing.</summary>
    public static void StopSDK(bool stopped)
    {
        var held = state;
        lock (held.gate)
        {
            held.isStopped = stopped;
            if (stopped)
            {
                held.isStarted = false;
                held.generation++;
            }
        }
    }

    /// <summary>The service's id of this installation.</summary>
    public static string GetAppsFlyerId()
    {
        var held = state;
        lock (held.gate)
        {
            return (held.install ??= InstallRecord.LoadOrCreate()).id;
        }
    }

    private static async Task DeliverLater(State held, int generation, IConversionDataListener listener, AttributionSimulation script, InstallRecord install)
    {
        await SimulatedTime.After(script.delaySeconds);
        lock (held.gate)
        {
            if (generation != held.generation || held.isStopped)
            {
                return;
            }
        }
        Deliver(listener, script, install);
    }

    private static void Deliver(IConversionDataListener listener, AttributionSimulation script, InstallRecord install)
    {
        try
        {
            if (string.Equals(script.outcome, "fail", StringComparison.OrdinalIgnoreCase))
            {
                Bridge.SdkResult("Attribution", "ConversionData", "failed: " + script.failureMessage);
                listener.OnConversionDataFail(script.failureMessage);
                return;
            }
            var data = ConversionJson(script, install);
            Bridge.SdkResult("Attribution", "ConversionData", data);
            listener.OnConversionDataSuccess(data);
        }
        catch (Exception e)
        {
            Log.Error("Attribution simulation: the conversion data listener failed: " + e);
        }
    }

    private static string ConversionJson(AttributionSimulation script, InstallRecord install)
    {
        var data = new JsonObject
        {
            ["install_time"] = install.installTime.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture),
            ["is_first_launch"] = install.createdNow,
        };
        if (string.Equals(script.outcome, "campaign", StringComparison.OrdinalIgnoreCase))
        {
            data["af_status"] = "Non-organic";
            data["media_source"] = script.mediaSource;
            data["campaign"] = script.campaign;
            data["campaign_id"] = script.campaignId;
            data["ad_id"] = "ad-" + script.campaignId;
            data["is_paid"] = true;
            data["is_fb"] = false;
        }
        else
        {
            data["af_status"] = "Organic";
            data["af_message"] = "organic install";
        }
        return data.ToJsonString();
    }
}
