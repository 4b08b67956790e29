namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>
/// Scripts the simulated Facebook and Google sign-ins: the test identities their sheets offer,
/// the key that signs their demo tokens (the demo site knows it too), and, for runs without a
/// person at the window, the outcomes of the next sign-ins.
/// </summary>
public sealed class SignInSimulation : SimulationRecord<SignInSimulation>
{
    /// <summary>HMAC key of the demo tokens; the demo site verifies them with the same key.</summary>
    public string signingKey = "";

    public int tokenLifetimeMinutes = 60;

    public List<TestIdentity> facebookIdentities = new();

    public List<TestIdentity> googleIdentities = new();

    /// <summary>
    /// Outcomes of the next sign-ins of either provider, consumed in order: "pick:N" (identity N),
    /// "pick-without-token:N" (Facebook: the result itself carries no access token, the current
    /// token is set), "cancel", "fail" or "fail:message". Empty: the sheet asks the user.
    /// </summary>
    public List<string> script = new();

    /// <summary>The Facebook SDK reports itself not initialised after its start.</summary>
    public bool facebookInitFails;

    /// <summary>Seconds before a scripted outcome or an SDK start is answered.</summary>
    public double delaySeconds = 0.1;

    /// <summary>TrueType font of the sheet; Raylib's built-in font when it cannot be loaded.</summary>
    public string fontFile = "";

    private readonly Lock _gate = new();

    /// <summary>The next scripted outcome, or null when the user is to be asked.</summary>
    public string? TakeScripted()
    {
        lock (_gate)
        {
            if (script.Count == 0)
            {
                return null;
            }
            var next = script[0];
            script.RemoveAt(0);
            return next;
        }
    }
}
