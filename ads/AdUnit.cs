namespace Modules.Ads;

/// <summary>
/// One ad placement: the name the game asks for, its kind, the network's ad-unit ids and how many
/// ads are preloaded. Stored as a settings record of its own under "AdUnits/NAME".
/// </summary>
public sealed class AdUnit
{
    public string adPlacementName = "";
    public AdType adType;
    public string adUnitIdAndroid = "";
    public string adUnitIdIos = "";
    public int preloadedCount;

    /// <summary>The ad-unit id this client uses.</summary>
    public string GetAdId() => adUnitIdAndroid;
}
