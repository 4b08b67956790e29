using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Attribution;

namespace Modules;

/// <summary>
/// The object named "AppsFlyer" that receives the attribution service's callbacks. They arrive
/// on the service's own thread; each is logged and handed to the main thread, where the
/// conversion data results are passed on. It lives for the whole run (there are no scenes to
/// survive here); destroying it stops the service.
/// </summary>
public sealed class AppsFlyerBehaviour : IConversionDataListener, IDestroyable
{
    public const string objectName = "AppsFlyer";

    public string name => objectName;

    public bool destroyed { get; private set; }

    /// <summary>Set when the service has stopped and dropped this object; its destruction then stops nothing.</summary>
    internal bool released { get; set; }

    /// <summary>The conversion data as JSON text; raised on the main thread.</summary>
    public event Action<string>? conversionDataReceived;

    /// <summary>The service's error text; raised on the main thread.</summary>
    public event Action<string>? conversionDataFailed;

    public void OnConversionDataSuccess(string conversionData) => OnMain(() =>
    {
        Log.Info("AppsFlyer.onConversionDataSuccess(" + conversionData + ")");
        conversionDataReceived?.Invoke(conversionData);
    });

    public void OnConversionDataFail(string error) => OnMain(() =>
    {
        Log.Info("AppsFlyer.onConversionDataFail(" + error + ")");
        conversionDataFailed?.Invoke(error);
    });

    public void OnAppOpenAttribution(string attributionData) =>
        OnMain(() => Log.Info("AppsFlyer.onAppOpenAttribution(" + attributionData + ")"));

    public void OnAppOpenAttributionFailure(string error) =>
        OnMain(() => Log.Info("AppsFlyer.onAppOpenAttributionFailure(" + error + ")"));

    /// <summary>Stops the service, unless the service was stopped when this object was let go (it may run again since).</summary>
    public void OnDestroy()
    {
        destroyed = true;
        if (!released)
        {
            AttributionSdk.StopSDK(true);
        }
    }

    private void OnMain(Action action) => MainThread.Post(() =>
    {
        if (!destroyed)
        {
            action();
        }
    });
}
