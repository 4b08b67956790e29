using BriskWrapper.Platform;
using Modules.Ads;

namespace BriskWrapperCore;

public sealed partial class AdsManager
{
    /// <summary>
    /// One rewarded load that the user waits for. It follows only its own request: another ad of
    /// the unit arriving first does not end the wait, and its first failure ends it even when the
    /// ads module retries on its own.
    /// </summary>
    public sealed class AdLoadTracker
    {
        public AdLoadTracker(IRewardedAd rewardedAdVariant)
        {
            this.rewardedAdVariant = rewardedAdVariant;
            rewardedAdVariant.Load(OnLoaded, OnFailed);
        }

        public LoadTrackingResult result { get; private set; } = LoadTrackingResult.Loading;

        /// <summary>The unit being loaded; null once the load has answered.</summary>
        public IRewardedAd? rewardedAdVariant { get; private set; }

        /// <summary>Completes, checked once per frame, when the load has answered; yields how.</summary>
        public async Task<LoadTrackingResult> Wait()
        {
            await Frame.WaitUntil(() => result != LoadTrackingResult.Loading);
            return result;
        }

        private void OnLoaded(IRewardedAd ad) => Answer(LoadTrackingResult.LoadSucceeded);

        private void OnFailed(AdError error) => Answer(LoadTrackingResult.LoadFailed);

        private void Answer(LoadTrackingResult answer)
        {
            if (result != LoadTrackingResult.Loading)
            {
                return;
            }
            result = answer;
            rewardedAdVariant = null;
        }
    }
}
