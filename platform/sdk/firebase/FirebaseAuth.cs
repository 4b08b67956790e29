namespace BriskWrapper.Platform.Sdk.Firebase;

/// <summary>
/// The simulated Firebase Authentication. The default instance picks up the user still signed in
/// from an earlier run, which the simulation's settings record names (nobody unless it does).
/// </summary>
public sealed class FirebaseAuth
{

    private FirebaseAuth(FirebaseUser? user)
    {
        currentUser = user;
    }

    /// <summary>The app's default authentication instance of the run, created on first use.</summary>
#pragma warning disable IDE1006 // the SDK's own name
    public static FirebaseAuth DefaultInstance =>
#pragma warning restore IDE1006
        ClientRun.current.Get(() => new FirebaseAuth(SignedInUser(FirebaseSimulation.instance)));

    /// <summary>The signed-in user, or null when nobody is signed in.</summary>
    public FirebaseUser? currentUser { get; }

    private static FirebaseUser? SignedInUser(FirebaseSimulation script) =>
        string.IsNullOrWhiteSpace(script.signedInUserId)
            ? null
            : new FirebaseUser(script.signedInUserId.Trim(), script.signedInDisplayName, script.signedInEmail);
}
