using BriskWrapper.Platform.Inspector;

namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>
/// A simulated rewarded ad: load and show. The reward is reported when the video's countdown
/// ends; a show that cannot be carried out is reported as failed to show.
/// </summary>
public sealed class RewardedAd(string adUnitId) : FullScreenAd(adUnitId, AdFormat.Rewarded)
{
    public event EventHandler<Reward>? onUserEarnedReward;

    public event EventHandler<AdFailedEventArgs>? onAdFailedToShow;

    public void Show()
    {
        Bridge.SdkCall("Ads", "Show", adUnitId);
        if (!TryTakeForShow(out var reason))
        {
            NotifyFailedToShow(reason);
            return;
        }
        var (failure, ending) = AdNetwork.NextShow();
        if (failure is not null)
        {
            NotifyFailedToShow(failure);
            return;
        }
        Present(AdNetwork.settings.rewardedVideoSeconds, ending);
    }

    internal override void NotifyReward(Reward reward)
    {
        Bridge.SdkResult("Ads", "Reward", adUnitId + " earned " + reward.amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + reward.type);
        SdkThread.Post(() => onUserEarnedReward?.Invoke(this, reward));
    }

    private void NotifyFailedToShow(string message)
    {
        Bridge.SdkResult("Ads", "Show", adUnitId + " failed to show: " + message);
        SdkThread.Post(() => onAdFailedToShow?.Invoke(this, new AdFailedEventArgs(message)));
    }
}
