namespace Modules.Ads;

/// <summary>One interstitial ad unit: any number of its ads may be loading, loaded and on screen at once.</summary>
public interface IInterstitialAd
{
    bool isLoaded { get; }

    /// <summary>Ads loaded and not yet shown.</summary>
    int loadedAdsCount { get; }

    string adUnitId { get; }

    /// <summary>Requests one more ad; <paramref name="loaded"/> or <paramref name="loadFailed"/> is called once for it.</summary>
    void Load(Action<IInterstitialAd>? loaded, Action<AdError>? loadFailed);

    /// <summary>Shows the oldest loaded ad; with none loaded nothing is shown and no callback is ever called.</summary>
    void Show(Action<IInterstitialAd>? opened, Action<IInterstitialAd>? closed);

    /// <summary>Destroys every loading and loaded ad of the unit.</summary>
    void DestroyLoadedAds();
}
