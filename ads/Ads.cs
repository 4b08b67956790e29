using BriskWrapper.Platform;

namespace Modules.Ads;

/// <summary>
/// The ads facade: initialised with the user's consent, it loads and shows ads through the
/// provider and passes the provider's nine events on to its own lists. It relays the events of
/// one provider at a time, subscribed once however often it is initialised, and lets go of them
/// when the run ends. Main thread only.
/// </summary>
public sealed class Ads : Service, IDisposable
{
    private readonly Func<IAdAdapter?> _provider;
    private IAdAdapter? _relayed;

    internal Ads(Func<IAdAdapter?> provider)
    {
        _provider = provider;
    }

    /// <summary>The run's facade over the run's provider, created on first use.</summary>
    public static Ads instance => ClientRun.current.Get(() => new Ads(() => AdMobProvider.instance));

    /// <summary>The provider in use; set by <see cref="Init"/>.</summary>
    public IAdAdapter? adapter { get; private set; }

    public event Action<AdReward>? rewardEarned;
    public event Action<AdError>? rewardedLoadFailed;
    public event Action<IRewardedAd>? rewardedLoaded;
    public event Action<IRewardedAd>? rewardedOpened;
    public event Action<IRewardedAd>? rewardedClosed;
    public event Action<AdError>? interstitialLoadFailed;
    public event Action<IInterstitialAd>? interstitialLoaded;
    public event Action<IInterstitialAd>? interstitialOpened;
    public event Action<IInterstitialAd>? interstitialClosed;

    public override void Init(Consent? consent)
    {
        if (consent is null)
        {
            ReportInitDone(false, "Cannot load Ads without user consent.\nAds not initialized");
            return;
        }
        adapter = _provider();
        if (adapter is null)
        {
            ReportInitDone(false, "Ads provider was not initialized. Something went wrong");
            return;
        }
        adapter.Init(consent, () => ReportInitSuccess("AdMob loaded"), AdsSettings.instance);
        Relay(adapter);
    }

    /// <summary>Ends the relays of the provider's events.</summary>
    public void Dispose() => Relay(null);

    public bool IsRewardedAdLoaded(string adUnitId) => Adapter().GetRewarded(adUnitId).isLoaded;

    public bool IsInterstitialAdLoaded(string adUnitId) => Adapter().GetInterstitial(adUnitId).isLoaded;

    public IRewardedAd GetRewardedAd(string adUnitId) => Adapter().GetRewarded(adUnitId);

    public IInterstitialAd GetInterstitialAd(string adUnitId) => Adapter().GetInterstitial(adUnitId);

    public void LoadRewarded(string adUnitId, Action<IRewardedAd>? loaded, Action<AdError>? loadFailed)
    {
        AdLogger.Log("[--Ads--]  Loading Rewarded Ad (" + adUnitId + ")");
        GetRewardedAd(adUnitId).Load(loaded, loadFailed);
    }

    public void LoadInterstitial(string adUnitId, Action<IInterstitialAd>? loaded, Action<AdError>? loadFailed)
    {
        AdLogger.Log("[--Ads--]  Loading Interstitial Ad (" + adUnitId + ")");
        GetInterstitialAd(adUnitId).Load(loaded, loadFailed);
    }

    /// <summary>Shows a rewarded ad of the unit; with none loaded, loads one and shows it when it arrives.</summary>
    public void ShowRewarded(string adUnitId, Action<AdReward>? rewardEarned, Action<IRewardedAd>? closed)
    {
        if (IsRewardedAdLoaded(adUnitId))
        {
            GetRewardedAd(adUnitId).Show(null, closed, rewardEarned);
            return;
        }
        AdLogger.LogWarning("[--Ads--]  Rewarded Ad (" + adUnitId + ") not loaded in Provider. Loading now...");
        LoadRewarded(adUnitId,
            ad =>
            {
                AdLogger.LogWarning("[--Ads--]  Rewarded Ad (" + adUnitId + ") loaded automatically");
                ad.Show(null, closed, rewardEarned);
            },
            _ => AdLogger.LogError("[--Ads--]  Rewarded Ad (" + adUnitId + ") failed to load automatically"));
    }

    /// <summary>The same with callbacks that take nothing.</summary>
    public void ShowRewarded(string adUnitId, Action? rewardEarned, Action? closed) =>
        ShowRewarded(adUnitId,
            rewardEarned is null ? null : _ => rewardEarned(),
            closed is null ? (Action<IRewardedAd>?)null : _ => closed());

    /// <summary>Shows an interstitial of the unit; with none loaded, loads one and shows it when it arrives.</summary>
    public void ShowInterstitial(string adUnitId, Action? closed)
    {
        Action<IInterstitialAd>? onClosed = closed is null ? null : _ => closed();
        if (IsInterstitialAdLoaded(adUnitId))
        {
            GetInterstitialAd(adUnitId).Show(null, onClosed);
            return;
        }
        AdLogger.LogWarning("[--Ads--]  Interstitial Ad (" + adUnitId + ") not loaded in Provider. Loading now...");
        LoadInterstitial(adUnitId,
            ad =>
            {
                AdLogger.LogWarning("[--Ads--]  Interstitial Ad (" + adUnitId + ") loaded automatically");
                ad.Show(null, onClosed);
            },
            _ => AdLogger.LogError("[--Ads--]  Interstitial Ad (" + adUnitId + ") failed to load automatically"));
    }

    public void ChangeConsent(Consent consent) => Adapter().ChangeConsent(consent);

    public void TestMediation() => Adapter().TestMediation();

    public int GetLoadedRewardedAdsCount() => Adapter().GetLoadedRewardedAdsCount();

    public int GetLoadedInterstitialAdsCount() => Adapter().GetLoadedInterstitialAdsCount();

    /// <summary>
    /// Subscribes the nine relays to <paramref name="provider"/> unless they already are, after
    /// unsubscribing them from the provider relayed before; null only unsubscribes.
    /// </summary>
    private void Relay(IAdAdapter? provider)
    {
        if (ReferenceEquals(provider, _relayed))
        {
            return;
        }
        if (_relayed is { } old)
        {
            old.rewardEarned -= OnRewardEarned;
            old.rewardedLoadFailed -= OnRewardedLoadFailed;
            old.rewardedLoaded -= OnRewardedLoaded;
            old.rewardedOpened -= OnRewardedOpened;
            old.rewardedClosed -= OnRewardedClosed;
            old.interstitialLoadFailed -= OnInterstitialLoadFailed;
            old.interstitialLoaded -= OnInterstitialLoaded;
            old.interstitialOpened -= OnInterstitialOpened;
            old.interstitialClosed -= OnInterstitialClosed;
        }
        _relayed = provider;
        if (provider is null)
        {
            return;
        }
        provider.rewardEarned += OnRewardEarned;
        provider.rewardedLoadFailed += OnRewardedLoadFailed;
        provider.rewardedLoaded += OnRewardedLoaded;
        provider.rewardedOpened += OnRewardedOpened;
        provider.rewardedClosed += OnRewardedClosed;
        provider.interstitialLoadFailed += OnInterstitialLoadFailed;
        provider.interstitialLoaded += OnInterstitialLoaded;
        provider.interstitialOpened += OnInterstitialOpened;
        provider.interstitialClosed += OnInterstitialClosed;
    }

    private void OnRewardEarned(AdReward reward) => Callbacks.Invoke(rewardEarned, reward);

    private void OnRewardedLoadFailed(AdError error) => Callbacks.Invoke(rewardedLoadFailed, error);

    private void OnRewardedLoaded(IRewardedAd ad) => Callbacks.Invoke(rewardedLoaded, ad);

    private void OnRewardedOpened(IRewardedAd ad) => Callbacks.Invoke(rewardedOpened, ad);

    private void OnRewardedClosed(IRewardedAd ad) => Callbacks.Invoke(rewardedClosed, ad);

    private void OnInterstitialLoaded(IInterstitialAd ad) => Callbacks.Invoke(interstitialLoaded, ad);

    private void OnInterstitialOpened(IInterstitialAd ad) => Callbacks.Invoke(interstitialOpened, ad);

    private void OnInterstitialLoadFailed(AdError error)
    {
        Callbacks.Invoke(interstitialLoadFailed, error);
        AdLogger.LogWarning("[--Ads--]  Interstitial Ad not loaded. REASON:  " + error.message);
    }

    private void OnInterstitialClosed(IInterstitialAd ad)
    {
        Callbacks.Invoke(interstitialClosed, ad);
        AdLogger.Log("[--Ads--]  Interstitial Ad (" + ad.adUnitId + ") closed");
    }

    private IAdAdapter Adapter() =>
        adapter ?? throw new InvalidOperationException("The ads facade is not initialised: call Init with the user's consent first");
}
