namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>The ironSource mediation SDK of the simulated network: its consent setting, for the current run.</summary>
public static class IronSource
{
    private sealed class State
    {
        public bool? consent;
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>The consent stored for later requests; null until set.</summary>
    public static bool? consent => state.consent;

    public static void SetConsent(bool value)
    {
        state.consent = value;
        AdNetwork.RecordMediationCall($"IronSource.SetConsent({value})");
    }
}
