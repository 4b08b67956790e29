using System.Text.Json;
using System.Text.RegularExpressions;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Attribution;

namespace Modules;

/// <summary>
/// Install attribution: starts the attribution service with the app's developer key, honours
/// the choice not to have one's data sold, and reports its start once the install's conversion
/// data has arrived, from which it derives <see cref="referrerData"/>.
/// </summary>
public sealed partial class AppsFlyer : Service
{
    private AppsFlyer()
    {
    }

    /// <summary>The run's service, created on first use.</summary>
    public static AppsFlyer instance
    {
        get
        {
            var run = ClientRun.current;
            return run.Get(() =>
            {
                var service = new AppsFlyer();
                // At the run's end the callback object is let go: whatever the attribution
                // service of that run still delivers reaches no one.
                run.OnDispose(service.Release);
                return service;
            });
        }
    }

    /// <summary>The version of the attribution SDK.</summary>
    public static string sdkVersion => AttributionSdk.version;

    /// <summary>Where the user came from; null until the conversion data arrived.</summary>
    public ReferrerData? referrerData { get; private set; }

    /// <summary>The object carrying the service's callbacks; created by <see cref="Init"/>.</summary>
    public AppsFlyerBehaviour? sceneObject { get; private set; }

    /// <summary>The service's id of this installation; null while the service has not been set up (no consent).</summary>
    public string? appsFlyerId => AttributionSdk.isInitialized ? AttributionSdk.GetAppsFlyerId() : null;

    public override void Init(Consent? consent)
    {
        if (consent is null)
        {
            ReportInitDone(false, "User has not given consent. cannot initialize AppsFlyer");
            return;
        }
        Log.Info("AppsFlyer.Initialize()");
        if (sceneObject is null || sceneObject.destroyed)
        {
            sceneObject = new AppsFlyerBehaviour();
            sceneObject.conversionDataReceived += OnConversionDataReceived;
            sceneObject.conversionDataFailed += OnConversionDataFailed;
        }
        var settings = AppsFlyerSettings.instance;
        if (settings is null)
        {
            ReportInitDone(false, "AppsFlyerSettings could not be loaded");
            return;
        }
        if (string.IsNullOrEmpty(settings.devKey))
        {
            ReportInitDone(false, "AppsFlyerSettings does not contain a Dev Key");
            return;
        }
        AttributionSdk.SetIsDebug(settings.isDebug);
        if (consent.doNotSellData)
        {
            AttributionSdk.SetSharingFilterForAllPartners();
        }
        // This client runs as the Android one: no iOS app id.
        AttributionSdk.InitSDK(settings.devKey, null, settings.getConversionData ? sceneObject : null);
        AttributionSdk.StartSDK();
    }

    /// <summary>Stops the service and destroys the callback object.</summary>
    public void Dispose()
    {
        AttributionSdk.StopSDK(true);
        if (sceneObject is { } behaviour)
        {
            sceneObject = null;
            behaviour.released = true;
            FrameLoop.current.Destroy(behaviour);
        }
    }

    /// <summary>The group id that ends a campaign name after "-g" or "-G"; -1 when there is none or it is too large.</summary>
    public static int GetGroupId(string? campaign)
    {
        if (campaign is null)
        {
            return -1;
        }
        var match = GroupSuffix().Match(campaign);
        return match.Success && match.Length > 0 && int.TryParse(match.Value, out var group) ? group : -1;
    }

    private void Release()
    {
        if (sceneObject is { } behaviour)
        {
            sceneObject = null;
            behaviour.released = true;
            behaviour.OnDestroy();
        }
    }

    private void OnConversionDataReceived(string data)
    {
        Log.Info("AppsFlyer conversion data received: " + data);
        AppsFlyerConversionData conversion;
        try
        {
            conversion = AppsFlyerConversionData.Parse(data);
        }
        catch (JsonException e)
        {
            Log.Error("AppsFlyer conversion data could not be read: " + e.Message);
            ReportInitDone(false, "AppsFlyer initialization failed: unreadable conversion data");
            return;
        }
        referrerData = new ReferrerData
        {
            organicInstall = conversion.af_status == "Organic",
            isFirstLaunch = conversion.is_first_launch == true,
            groupId = GetGroupId(conversion.campaign),
        };
        ReportInitDone(true);
    }

    private void OnConversionDataFailed(string error) => ReportInitDone(false, "AppsFlyer initialization failed: " + error);

    [GeneratedRegex("(?<=-[gG])[0-9]*$", RegexOptions.CultureInvariant)]
    private static partial Regex GroupSuffix();
}
