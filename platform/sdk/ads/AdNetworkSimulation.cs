namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>
/// Scripts the simulated ad network: start-up, fill, failures, delays, the reward and what the
/// full-screen ad shows. Outcome scripts are consumed in order by every ad of any unit; once a
/// script is used up the rates decide.
/// </summary>
public sealed class AdNetworkSimulation : SimulationRecord<AdNetworkSimulation>
{
    /// <summary>Seconds from the start call to its completion.</summary>
    public double startDelaySeconds = 0.5;

    /// <summary>The mediation adapters reported by the start completion, in this order.</summary>
    public List<AdapterStartup> adapters = new();

    /// <summary>Seconds from a load request to its answer.</summary>
    public double loadDelaySeconds = 0.8;

    /// <summary>Share of load requests that are filled, 0 to 1.</summary>
    public double fillRate = 1.0;

    /// <summary>Error text of an unfilled load.</summary>
    public string noFillMessage = "No fill.";

    /// <summary>Outcomes of the next loads: "fill", "fail" (or "no-fill") or "fail:message".</summary>
    public List<string> loadScript = new();

    /// <summary>
    /// Outcomes of the loads of one ad unit, by ad-unit id, taken before <see cref="loadScript"/>:
    /// in order, and the last one stays in force for every later load of that unit.
    /// </summary>
    public Dictionary<string, List<string>> unitLoadScripts = new();

    /// <summary>Share of rewarded shows that the network cannot carry out, 0 to 1.</summary>
    public double showFailRate;

    /// <summary>Error text of a failed show.</summary>
    public string showFailureMessage = "The ad could not be shown.";

    /// <summary>
    /// Outcomes of the next rewarded shows: "play" (the user closes the ad), "watch" (watched to
    /// the end and closed without a person), "close-early" (closed halfway, before the reward),
    /// "fail" or "fail:message" (the network cannot show it).
    /// </summary>
    public List<string> showScript = new();

    /// <summary>
    /// Outcomes of the next interstitial shows, with the words of <see cref="showScript"/>: "play",
    /// "watch", "close-early" (closed before the video's end), "fail" or "fail:message" (nothing
    /// comes up). Once used up, every interstitial plays and waits for the user.
    /// </summary>
    public List<string> interstitialShowScript = new();

    public string rewardType = "coins";

    public double rewardAmount = 10;

    /// <summary>When true the reward of a finished video is reported after the close, not when the countdown ends.</summary>
    public bool rewardAfterClose;

    public double rewardedVideoSeconds = 6;

    public double interstitialVideoSeconds = 4;

    public string sponsorName = "Meadowlark Boots";

    public string sponsorTagline = "Grip for every pitch";

    /// <summary>TrueType font for the ad's texts; Raylib's built-in font when it cannot be loaded.</summary>
    public string fontFile = "";

    /// <summary>Seed of the fill and failure draws; 0 draws a new seed per run.</summary>
    public int randomSeed;
}
