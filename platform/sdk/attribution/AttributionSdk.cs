using System.Globalization;
using System.Text.Json;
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

    private static readonly Lock _gate = new();
    private static InstallRecord? _install;
    private static IConversionDataListener? _listener;
    private static int _generation;

    /// <summary>Debug logging of the service, as last set.</summary>
    public static bool isDebug { get; private set; }

    /// <summary>True once the sharing filter for all partners was set: no data goes to partners.</summary>
    public static bool sharingFilterForAllPartners { get; private set; }

    /// <summary>Whether the sharing filter was already set when the service last started.</summary>
    public static bool startedWithSharingFilter { get; private set; }

    /// <summary>The developer key the service was initialised with.</summary>
    public static string? devKey { get; private set; }

    public static bool isInitialized { get; private set; }

    public static bool isStarted { get; private set; }

    public static bool isStopped { get; private set; }

    /// <summary>Conversion data deliveries started so far (successful or failed).</summary>
    public static int conversionRequests { get; private set; }

    public static void SetIsDebug(bool debug) => isDebug = debug;

    public static void SetSharingFilterForAllPartners() => sharingFilterForAllPartners = true;

    /// <summary>Takes the developer key, the app id (iOS only) and the receiver of the conversion data (or none).</summary>
    public static void InitSDK(string devKey, string? appId, IConversionDataListener? listener)
    {
        ArgumentException.ThrowIfNullOrEmpty(devKey);
        lock (_gate)
        {
            AttributionSdk.devKey = devKey;
            _listener = listener;
            isInitialized = true;
        }
    }

    /// <summary>Starts the service; with a listener the conversion data follows on a background thread.</summary>
    public static void StartSDK()
    {
        IConversionDataListener? listener;
        int generation;
        lock (_gate)
        {
            if (!isInitialized)
            {
                Log.Warning("Attribution simulation: start before init ignored");
                return;
            }
            isStarted = true;
            isStopped = false;
            startedWithSharingFilter = sharingFilterForAllPartners;
            listener = _listener;
            generation = ++_generation;
            _install ??= InstallRecord.LoadOrCreate();
            if (listener is not null)
            {
                conversionRequests++;
            }
        }
        if (listener is null)
        {
            return;
        }
        var script = AttributionSimulation.instance ?? new AttributionSimulation();
        var install = _install;
        Bridge.SdkCall("Attribution", "StartSDK");
        _ = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, script.delaySeconds))).ConfigureAwait(false);
            lock (_gate)
            {
                if (generation != _generation || isStopped)
                {
                    return;
                }
            }
            Deliver(listener, script, install);
        });
    }

    /// <summary>Stops (true) or resumes (false) the service; a stopped service delivers nothing.</summary>
    public static void StopSDK(bool stopped)
    {
        lock (_gate)
        {
            isStopped = stopped;
            if (stopped)
            {
                isStarted = false;
                _generation++;
            }
        }
    }

    /// <summary>The service's id of this installation.</summary>
    public static string GetAppsFlyerId()
    {
        lock (_gate)
        {
            return (_install ??= InstallRecord.LoadOrCreate()).id;
        }
    }

    /// <summary>Forgets everything the simulation holds in memory (tests); the stored install stays.</summary>
    public static void Reset()
    {
        lock (_gate)
        {
            _install = null;
            _listener = null;
            devKey = null;
            _generation++;
            isDebug = false;
            sharingFilterForAllPartners = false;
            startedWithSharingFilter = false;
            isInitialized = false;
            isStarted = false;
            isStopped = false;
            conversionRequests = 0;
        }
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
        var data = new Dictionary<string, object?>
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
        return JsonSerializer.Serialize(data);
    }
}
