namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>The AppLovin mediation SDK of the simulated network: its start and user-consent flag.</summary>
public static class AppLovin
{
    public static bool isInitialized { get; private set; }

    /// <summary>The consent stored for later requests; null until set.</summary>
    public static bool? hasUserConsent { get; private set; }

    public static void Initialize()
    {
        isInitialized = true;
        AdNetwork.RecordMediationCall("AppLovin.Initialize()");
    }

    public static void SetHasUserConsent(bool consent)
    {
        hasUserConsent = consent;
        AdNetwork.RecordMediationCall($"AppLovin.SetHasUserConsent({consent})");
    }
}
