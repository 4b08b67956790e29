using BriskWrapper.Platform.Inspector;

namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>
/// What the simulated interstitial and rewarded ads share: one ad for one ad-unit id, loaded once
/// with a request and shown once. Every notification is raised on the SDK thread with the ad as
/// its sender.
/// </summary>
public abstract class FullScreenAd
{
    private readonly object _gate = new();
    private int _loadRequests;

    protected FullScreenAd(string adUnitId, AdFormat format)
    {
        this.adUnitId = adUnitId;
        this.format = format;
    }

    public string adUnitId { get; }

    public AdFormat format { get; }

    /// <summary>True from the loaded notification until the ad is shown or destroyed.</summary>
    public bool isLoaded { get; private set; }

    public bool wasShown { get; private set; }

    public event EventHandler? onAdLoaded;

    public event EventHandler<AdFailedEventArgs>? onAdFailedToLoad;

    public event EventHandler? onAdOpening;

    public event EventHandler? onAdClosed;

    /// <summary>Asks the network for an ad; the answer comes as loaded or failed to load after the configured delay.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        AdNetwork.RecordRequest(new AdLoadRecord(format, adUnitId, request));
        Interlocked.Increment(ref _loadRequests);
        var failure = AdNetwork.NextLoadFailure(adUnitId);
        Bridge.SdkCall("Ads", "Load", adUnitId);
        SdkThread.PostAfter(AdNetwork.settings.loadDelaySeconds, () =>
        {
            Bridge.SdkResult("Ads", "Load", adUnitId + (failure is null ? " filled" : " not filled: " + failure));
            if (failure is null)
            {
                lock (_gate)
                {
                    isLoaded = !wasShown;
                }
                onAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else
            {
                onAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(failure));
            }
        });
    }

    /// <summary>Takes the ad for showing: true once, when it is loaded and was not shown before.</summary>
    protected bool TryTakeForShow(out string reason)
    {
        lock (_gate)
        {
            if (wasShown)
            {
                reason = "The ad has already been shown.";
                return false;
            }
            if (!isLoaded)
            {
                reason = "The ad is not ready to be shown.";
                return false;
            }
            wasShown = true;
            isLoaded = false;
            reason = "";
            return true;
        }
    }

    protected void ForgetLoaded()
    {
        lock (_gate)
        {
            isLoaded = false;
        }
    }

    /// <summary>Puts the ad on screen at the next chance of the main thread.</summary>
    protected void Present(double seconds, AdEnding ending = AdEnding.UserCloses)
    {
        var playback = new AdPlayback(this, seconds, AdNetwork.settings, ending);
        MainThread.Run(() => AdScreen.Present(playback));
    }

    internal void NotifyOpening()
    {
        Bridge.SdkResult("Ads", "Show", adUnitId + " opened");
        SdkThread.Post(() => onAdOpening?.Invoke(this, EventArgs.Empty));
    }

    internal void NotifyClosed()
    {
        Bridge.SdkResult("Ads", "Show", adUnitId + " closed");
        SdkThread.Post(() => onAdClosed?.Invoke(this, EventArgs.Empty));
    }

    internal virtual void NotifyReward(Reward reward)
    {
    }

    internal virtual void NotifyLeavingApplication()
    {
    }
}
