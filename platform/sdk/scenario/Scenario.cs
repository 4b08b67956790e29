namespace BriskWrapper.Platform.Sdk.Scenario;

/// <summary>
/// What one run's simulated SDKs answer, as a scenario file scripts it. Every section is
/// optional; a missing one leaves that SDK to its shipped record. <see cref="ScenarioRun"/> puts
/// it in force.
/// </summary>
public sealed class Scenario
{
    /// <summary>The file it was read from, as given.</summary>
    public string file = "";

    public string description = "";

    /// <summary>The device's system language for the run ("cs_CZ"), or null to keep the machine's.</summary>
    public string? language;

    /// <summary>The run starts on an empty data folder, as on a newly installed device.</summary>
    public bool freshInstall;

    public StoreScript? store;

    public AdsScript? ads;

    public SignInScript? signIn;

    public ReviewScript? review;

    public AttributionScript? attribution;

    public List<PushScript> push = [];

    public sealed class StoreScript
    {
        public List<string> answers = [];
        public Dictionary<string, string> productAnswers = new();
        public string? initFailure;
    }

    public sealed class AdsScript
    {
        public List<string> loads = [];
        public Dictionary<string, List<string>> units = new();
        public List<string> shows = [];
        public List<string> interstitialShows = [];
        public double? fillRate;
    }

    public sealed class SignInScript
    {
        public List<string> outcomes = [];
        public bool? facebookInitFails;
    }

    public sealed class ReviewScript
    {
        public string? requestError;
        public string? launchError;
        public bool? showSheet;
        public string? answer;
    }

    public sealed class AttributionScript
    {
        public string? outcome;
        public string? campaign;
        public string? campaignId;
        public string? mediaSource;
        public string? failureMessage;
        public double? delaySeconds;
    }

    /// <summary>A push message the messaging service delivers <see cref="atSeconds"/> after the start of the run.</summary>
    public sealed class PushScript
    {
        public double atSeconds;
        public string title = "";
        public string body = "";
        public Dictionary<string, string> data = new();
    }
}
