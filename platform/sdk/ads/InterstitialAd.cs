using BriskWrapper.Platform.Inspector;

namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>A simulated interstitial ad: load, show, destroy; a click through leaves the application.</summary>
public sealed class InterstitialAd(string adUnitId) : FullScreenAd(adUnitId, AdFormat.Interstitial)
{
    private int _destroyCalls;

    public event EventHandler? onAdLeavingApplication;

    /// <summary>How many times the ad was destroyed (a load already under way still answers).</summary>
    public int destroyCalls => _destroyCalls;

    public bool isDestroyed => _destroyCalls > 0;

    public void Show()
    {
        Bridge.SdkCall("Ads", "Show", adUnitId);
        if (isDestroyed)
        {
            Log.Warning("Ad network simulation: interstitial " + adUnitId + " not shown: the ad was destroyed.");
            return;
        }
        if (!TryTakeForShow(out var reason))
        {
            Log.Warning("Ad network simulation: interstitial " + adUnitId + " not shown: " + reason);
            return;
        }
        var (failure, ending) = AdNetwork.NextInterstitialShow();
        if (failure is not null)
        {
            // An interstitial has no failed-to-show notification: nothing comes up and nothing is reported to the app.
            Log.Warning("Ad network simulation: interstitial " + adUnitId + " failed to show: " + failure);
            Bridge.SdkResult("Ads", "Show", adUnitId + " failed to show: " + failure);
            return;
        }
        Present(AdNetwork.settings.interstitialVideoSeconds, ending);
    }

    /// <summary>Releases the ad; it can no longer be shown.</summary>
    public void Destroy()
    {
        Interlocked.Increment(ref _destroyCalls);
        ForgetLoaded();
    }

    internal override void NotifyLeavingApplication() =>
        SdkThread.Post(() => onAdLeavingApplication?.Invoke(this, EventArgs.Empty));
}
