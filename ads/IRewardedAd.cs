namespace Modules.Ads;

/// <summary>One rewarded ad unit: any number of its ads may be loading, loaded and on screen at once.</summary>
public interface IRewardedAd
{
    bool isLoaded { get; }

    /// <summary>Ads loaded and not yet shown.</summary>
    int loadedAdsCount { get; }

    string adUnitId { get; }

    /// <summary>Requests one more ad; <paramref name="loaded"/> or <paramref name="loadFailed"/> is called once for it.</summary>
    void Load(Action<IRewardedAd>? loaded, Action<AdError>? loadFailed);

    /// <summary>Shows the oldest loaded ad; with none loaded nothing is shown and no callback is ever called.</summary>
    void Show(Action<IRewardedAd>? opened, Action<IRewardedAd>? closed, Action<AdReward>? rewardEarned);

    /// <summary>Forgets every loading and loaded ad of the unit.</summary>
    void DestroyAllAds();
}
