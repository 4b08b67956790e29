using Modules;
using Modules.Ads;

namespace BriskWrapperCore;

/// <summary>
/// The run's ads facade, as the ads manager uses it. The facade is taken on first use and kept,
/// so that the manager's end takes its handlers off that facade even once another run is current.
/// </summary>
internal sealed class AdsFacadeModule : IAdsModule
{
    private Ads? _facade;

    private Ads facade => _facade ??= Ads.instance;

    public event InitDoneEventHandler? initDone
    {
        add => facade.initDone += value;
        remove => facade.initDone -= value;
    }

    public event Action<IRewardedAd>? rewardedOpened
    {
        add => facade.rewardedOpened += value;
        remove => facade.rewardedOpened -= value;
    }

    public event Action<IRewardedAd>? rewardedClosed
    {
        add => facade.rewardedClosed += value;
        remove => facade.rewardedClosed -= value;
    }

    public event Action<IInterstitialAd>? interstitialOpened
    {
        add => facade.interstitialOpened += value;
        remove => facade.interstitialOpened -= value;
    }

    public event Action<IInterstitialAd>? interstitialClosed
    {
        add => facade.interstitialClosed += value;
        remove => facade.interstitialClosed -= value;
    }

    public void Init(Consent? consent) => facade.Init(consent);

    public IRewardedAd GetRewardedAd(string adUnitId) => facade.GetRewardedAd(adUnitId);

    public IInterstitialAd GetInterstitialAd(string adUnitId) => facade.GetInterstitialAd(adUnitId);

    public void ChangeConsent(Consent consent) => facade.ChangeConsent(consent);
}
