namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>The two full-screen formats of the simulated network.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
}
