namespace BriskWrapper.Platform.Sdk.Firebase;

/// <summary>
/// Scripts the simulated Firebase platform: the dependency check's answer, the user who is still
/// signed in from an earlier run (none unless named), and how the ID token fetch ends.
/// </summary>
public sealed class FirebaseSimulation : SimulationRecord<FirebaseSimulation>
{
    /// <summary>A <see cref="DependencyStatus"/> name; an unknown name answers UnavailableOther.</summary>
    public string dependencyStatus = nameof(DependencyStatus.Available);

    /// <summary>Seconds from the start of the dependency check to its answer.</summary>
    public double dependencyCheckDelaySeconds = 0.2;

    /// <summary>Id of the user signed in from an earlier run; empty means nobody is signed in.</summary>
    public string signedInUserId = "";

    public string signedInDisplayName = "";

    public string signedInEmail = "";

    /// <summary>How an ID token fetch ends: "success", "fail" or "cancel".</summary>
    public string tokenFetchOutcome = "success";

    /// <summary>Seconds from the start of an ID token fetch to its end.</summary>
    public double tokenFetchDelaySeconds = 0.3;

    /// <summary>Error text of a failed ID token fetch.</summary>
    public string tokenFailureMessage = "A network error (such as timeout, interrupted connection or unreachable host) has occurred.";
}
