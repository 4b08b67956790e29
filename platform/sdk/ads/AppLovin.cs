namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>The AppLovin mediation SDK of the simulated network: its start and user-consent flag, for the current run.</summary>
public static class AppLovin
{
    private sealed class State
    {
        public bool isInitialized;
        public bool? hasUserConsent;
    }

    private static State state => ClientRun.current.Get(() => new State());

    public static bool isInitialized => state.isInitialized;

    /// <summary>The consent stored for later requests; null until set.</summary>
    public static bool? hasUserConsent => state.hasUserConsent;

    public static void Initialize()
    {
        state.isInitialized = true;
        AdNetwork.RecordMediationCall("AppLovin.Initialize()");
    }

    public static void SetHasUserConsent(bool consent)
    {
        state.hasUserConsent = consent;
        AdNetwork.RecordMediationCall($"AppLovin.SetHasUserConsent({consent})");
    }
}
