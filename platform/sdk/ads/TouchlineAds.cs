namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>The third mediated network of the simulation: its GDPR consent metadata, for the current run.</summary>
public static class TouchlineAds
{
    private sealed class State
    {
        public bool? gdprConsent;
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>The GDPR consent metadata stored for later requests; null until set.</summary>
    public static bool? gdprConsent => state.gdprConsent;

    public static void SetGdprConsentMetaData(bool consent)
    {
        state.gdprConsent = consent;
        AdNetwork.RecordMediationCall($"TouchlineAds.SetGdprConsentMetaData({consent})");
    }
}
