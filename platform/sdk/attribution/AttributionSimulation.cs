namespace BriskWrapper.Platform.Sdk.Attribution;

/// <summary>
/// Scripts the simulated attribution service: what the install is attributed to, and how soon
/// the conversion data arrives after the start.
/// </summary>
public sealed class AttributionSimulation : SimulationRecord<AttributionSimulation>
{
    /// <summary>"organic", "campaign" (attributed to <see cref="campaign"/>) or "fail".</summary>
    public string outcome = "organic";

    /// <summary>The campaign name of an attributed install; its "-g12" suffix carries the group id.</summary>
    public string campaign = "spring-g12";

    public string campaignId = "5012";

    public string mediaSource = "touchline_network";

    /// <summary>Error text of a failed conversion data request.</summary>
    public string failureMessage = "Conversion data request timed out";

    /// <summary>Seconds from the start to the conversion data callback.</summary>
    public double delaySeconds = 0.3;
}
