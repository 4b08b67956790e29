/*
 * Plays a rewarded video for the web game and reports the earned reward to the site. RunRewarded
 * asks the site whether a video is available, stores its token, picks an ad, loads it if necessary
 * and shows it with two callbacks. OnRewardEarned sends the token back and opens the reward page,
 * while OnRewardedClosed restores the web view and requests the next ad. The token field links the
 * request to its reward, so it has to be set before the ad is shown.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.WebView;
using Modules.Ads;

namespace BriskWrapperCore;

public sealed partial class AdsManager
{
    private async Task RunRewarded(string variant)
    {
        ScreenManager.gameScreen?.GoBack(false);

        // Without a connection the no-internet dialog repeats the call at each retry press.
        var available = await ConnectionLost.HandleConnectionLoss(ServerApi.IsVideoAvailable);
        if (!available.result)
        {
            Log.Error("Ad is not available: \n" + (available.error?.ToString() ?? ""));
            Bridge.HandlerFinished("AdsManager.PlayRewardedAd", "refused by the site: " + available.errorCode);
            return;
        }
        token = await ConnectionLost.HandleConnectionLoss(ServerApi.StartVideoRequest);

        var unit = ChooseUnit(variant, AdType.Rewarded);
        // An unknown placement falls back to the first rewarded unit, so null means that the
        // settings are missing or hold no rewarded unit.
        if (unit is null)
        {
            Log.Error("Could not find rewarded variant: " + variant);
            Bridge.HandlerFinished("AdsManager.PlayRewardedAd", "no rewarded unit for " + variant);
            return;
        }
        var ad = _ads.GetRewardedAd(unit.GetAdId());
        if (!ad.isLoaded)
        {
            Log.Info("[ADS MANAGER] - Rewarded ad not loaded. Trying to load.");
            ScreenManager.gameScreen?.ShowLoading(true);
            // The constructor already starts the load; Wait only watches for its answer, so the
            // result is final once the bar returns.
            var tracker = new AdLoadTracker(ad);
            await LoadingBar.ShowBar(tracker.Wait(), LoadingText);
            ScreenManager.gameScreen?.ShowLoading(false);
            if (tracker.result == LoadTrackingResult.LoadFailed)
            {
                Log.Info("[ADS MANAGER] - Loading rewarded ad failed. Disregarding ad watch request.");
                Bridge.HandlerFinished("AdsManager.PlayRewardedAd", "ad failed to load: " + unit.GetAdId());
                return;
            }
        }
        ad.Show(null, OnRewardedClosed, OnRewardEarned);
        ScreenManager.gameScreen?.SetVisibility(WebViewVisibility.Gone);
        Bridge.HandlerFinished("AdsManager.PlayRewardedAd", "ad shown: " + unit.GetAdId());
    }

    private void OnRewardEarned(AdReward reward) => SendVideoEnd().LogFailure("[ADS MANAGER] - Video end request failed");

    /// <summary>Reports the finished video with the stored token; the reward page follows the site's acceptance.</summary>
    private async Task SendVideoEnd()
    {
        // Taken before the await, so the reward page opens on the screen that was current when the
        // reward was earned, provided it still exists.
        var game = ScreenManager.currentScreen as GameScreen;
        var held = token;
        // Matches only when both the response and the token inside it are non-null.
        if (held?.token is not { } videoToken)
        {
            Log.Error("[ADS MANAGER] - Reward earned without a video token; nothing is reported");
            return;
        }
        // The player earned the reward: a lost connection must not lose it.
        var response = await ConnectionLost.HandleConnectionLoss(() => ServerApi.OnVideoEnd(videoToken));
        if (response.result && game is not null && !game.isDestroyed)
        {
            game.LoadURL(FeatureURLs.settings.videoRewardRedirectURL, false, false);
            Bridge.HandlerFinished("AdsManager.OnRewardEarned", "reward page loaded");
        }
        else
        {
            Log.Error("Response failed");
            Bridge.HandlerFinished("AdsManager.OnRewardEarned", "video end not accepted");
        }
        // A request started meanwhile holds a newer token; it keeps it for its own reward.
        if (ReferenceEquals(token, held))
        {
            token = null;
        }
    }

    /// <summary>
    /// Does not check whether a reward was earned: the web view returns either way.
    /// </summary>
    private void OnRewardedClosed(IRewardedAd ad)
    {
        ScreenManager.gameScreen?.SetVisibility(WebViewVisibility.Visible);
        Log.Info("Closing ad: " + ad.adUnitId + "\n Loading new Rewarded AD: " + ad.adUnitId);
        ad.Load(null, null);
    }
}
