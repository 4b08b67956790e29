using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Ads;

namespace Modules.Ads;

/// <summary>
/// The ad network provider: starts the network, reports its mediation adapters, passes the
/// user's marketing consent to the mediated networks, builds every ad request (non-personalised
/// unless marketing use is allowed) and keeps one ad-unit object per id, whose notifications it
/// turns into its nine events. Used on the main thread.
/// </summary>
public sealed class AdMobProvider : IAdAdapter
{
    private readonly Dictionary<string, IInterstitialAd> _interstitialAds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IRewardedAd> _rewardedAds = new(StringComparer.Ordinal);

    /// <summary>The run's provider, created on first use.</summary>
    public static AdMobProvider instance => ClientRun.current.Get(() => new AdMobProvider());

    /// <summary>Whether ad requests may be personalised; false until <see cref="Init"/>.</summary>
    public bool usePersonalizedAds { get; private set; }

    /// <summary>The settings given to <see cref="Init"/>; ad objects do not load before it is set.</summary>
    public AdsSettings? adsSettings { get; private set; }

    public IReadOnlyDictionary<string, IInterstitialAd> interstitialAds => _interstitialAds;

    public IReadOnlyDictionary<string, IRewardedAd> rewardedAds => _rewardedAds;

    public event Action<AdReward>? rewardEarned;
    public event Action<AdError>? rewardedLoadFailed;
    public event Action<IRewardedAd>? rewardedLoaded;
    public event Action<IRewardedAd>? rewardedOpened;
    public event Action<IRewardedAd>? rewardedClosed;
    public event Action<AdError>? interstitialLoadFailed;
    public event Action<IInterstitialAd>? interstitialLoaded;
    public event Action<IInterstitialAd>? interstitialOpened;
    public event Action<IInterstitialAd>? interstitialClosed;

    public void Init(Consent consent, Action? initDone, AdsSettings? adsSettings)
    {
        ArgumentNullException.ThrowIfNull(consent);
        this.adsSettings = adsSettings;
        usePersonalizedAds = consent.useForMarketingPurposes;
        MobileAds.Initialize(status => OnStarted(status, initDone));
    }

    public IRewardedAd GetRewarded(string adUnitId)
    {
        if (!_rewardedAds.TryGetValue(adUnitId, out var ad))
        {
            ad = new AdMobRewardedAd(adUnitId, this);
            _rewardedAds.Add(adUnitId, ad);
        }
        return ad;
    }

    public IInterstitialAd GetInterstitial(string adUnitId)
    {
        if (!_interstitialAds.TryGetValue(adUnitId, out var ad))
        {
            ad = new AdMobInterstitialAd(adUnitId, this);
            _interstitialAds.Add(adUnitId, ad);
        }
        return ad;
    }

    /// <summary>
    /// Applies a changed marketing choice: every ad requested or loaded under the old one is
    /// thrown away (ads on screen run to their end) and the mediated networks are told.
    /// </summary>
    public void ChangeConsent(Consent consent)
    {
        ArgumentNullException.ThrowIfNull(consent);
        if (consent.useForMarketingPurposes == usePersonalizedAds)
        {
            return;
        }
        usePersonalizedAds = consent.useForMarketingPurposes;
        foreach (var ad in _interstitialAds.Values)
        {
            ad.DestroyLoadedAds();
        }
        foreach (var ad in _rewardedAds.Values)
        {
            ad.DestroyAllAds();
        }
        SetMediationConsent(usePersonalizedAds);
    }

    public void TestMediation()
    {
    }

    public int GetLoadedRewardedAdsCount() => _rewardedAds.Values.Sum(ad => ad.loadedAdsCount);

    public int GetLoadedInterstitialAdsCount() => _interstitialAds.Values.Sum(ad => ad.loadedAdsCount);

    /// <summary>A fresh request for one load: with "npa" = "1" unless ads may be personalised.</summary>
    public AdRequest CreateAdRequest() =>
        usePersonalizedAds ? new AdRequest() : new AdRequest([new KeyValuePair<string, string>("npa", "1")]);

    internal void OnRewardedLoaded(IRewardedAd ad) => Callbacks.Invoke(rewardedLoaded, ad);

    internal void OnRewardedLoadFailed(AdError error) => Callbacks.Invoke(rewardedLoadFailed, error);

    internal void OnRewardedAdOpened(IRewardedAd ad) => Callbacks.Invoke(rewardedOpened, ad);

    internal void OnReward(AdReward reward) => Callbacks.Invoke(rewardEarned, reward);

    internal void OnRewardedAdClosed(IRewardedAd ad) => Callbacks.Invoke(rewardedClosed, ad);

    internal void OnInterstitialAdLoaded(IInterstitialAd ad) => Callbacks.Invoke(interstitialLoaded, ad);

    internal void OnInterstitialLoadFailed(AdError error) => Callbacks.Invoke(interstitialLoadFailed, error);

    internal void OnInterstitialAdOpened(IInterstitialAd ad) => Callbacks.Invoke(interstitialOpened, ad);

    internal void OnInterstitialAdClosed(IInterstitialAd ad) => Callbacks.Invoke(interstitialClosed, ad);

    private void OnStarted(InitializationStatus status, Action? initDone)
    {
        foreach (var (className, state) in status.GetAdapterStatusMap())
        {
            if (state == AdapterState.NotReady)
            {
                AdLogger.LogWarning("ADAPTER==>  " + className + " not ready.");
            }
            else if (state == AdapterState.Ready)
            {
                AdLogger.Log("ADAPTER==>  " + className + " is initialized.");
            }
        }
        AppLovin.Initialize();
        SetMediationConsent(usePersonalizedAds);
        initDone?.Invoke();
    }

    private static void SetMediationConsent(bool useForMarketing)
    {
        AdLogger.LogWarning("Ads consent => " + (useForMarketing ? "True" : "False"));
        TouchlineAds.SetGdprConsentMetaData(useForMarketing);
        IronSource.SetConsent(useForMarketing);
        AppLovin.SetHasUserConsent(useForMarketing);
    }
}
