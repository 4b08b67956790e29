using Modules;
using Modules.Ads;

namespace BriskWrapperCore;

/// <summary>What the ads manager uses of the ads facade; the client's one is <see cref="AdsFacadeModule"/>.</summary>
internal interface IAdsModule
{
    event InitDoneEventHandler? initDone;

    event Action<IRewardedAd>? rewardedOpened;

    event Action<IRewardedAd>? rewardedClosed;

    event Action<IInterstitialAd>? interstitialOpened;

    event Action<IInterstitialAd>? interstitialClosed;

    void Init(Consent? consent);

    IRewardedAd GetRewardedAd(string adUnitId);

    IInterstitialAd GetInterstitialAd(string adUnitId);

    void ChangeConsent(Consent consent);
}
