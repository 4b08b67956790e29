namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>The third mediated network of the simulation: its GDPR consent metadata.</summary>
public static class TouchlineAds
{
    /// <summary>The GDPR consent metadata stored for later requests; null until set.</summary>
    public static bool? gdprConsent { get; private set; }

    public static void SetGdprConsentMetaData(bool consent)
    {
        gdprConsent = consent;
        AdNetwork.RecordMediationCall($"TouchlineAds.SetGdprConsentMetaData({consent})");
    }
}
