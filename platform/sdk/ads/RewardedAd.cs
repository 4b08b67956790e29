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
        if (!TryTakeForShow(out var reason))
        {
            NotifyFailedToShow(reason);
            return;
        }
        var failure = AdNetwork.NextShowFailure();
        if (failure is not null)
        {
            NotifyFailedToShow(failure);
            return;
        }
        Present(AdNetwork.settings.rewardedVideoSeconds);
    }

    internal override void NotifyReward(Reward reward) =>
        SdkThread.Post(() => onUserEarnedReward?.Invoke(this, reward));

    private void NotifyFailedToShow(string message) =>
        SdkThread.Post(() => onAdFailedToShow?.Invoke(this, new AdFailedEventArgs(message)));
}
