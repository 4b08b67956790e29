namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>The ironSource mediation SDK of the simulated network: its consent setting.</summary>
public static class IronSource
{
    /// <summary>The consent stored for later requests; null until set.</summary>
    public static bool? consent { get; private set; }

    public static void SetConsent(bool value)
    {
        consent = value;
        AdNetwork.RecordMediationCall($"IronSource.SetConsent({value})");
    }
}
