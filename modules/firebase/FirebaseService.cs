using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Firebase;

namespace Modules;

/// <summary>
/// Makes the Firebase platform usable: checks (and where it can, fixes) the components it needs,
/// opens Authentication, and picks up a user still signed in from an earlier run, whose ID token
/// it then fetches. The end of the start is reported through <see cref="Service.initDone"/>,
/// before that token has arrived.
/// </summary>
public sealed class FirebaseService : Service
{
    private FirebaseService()
    {
    }

    /// <summary>The run's service, created on first use.</summary>
    public static FirebaseService instance => ClientRun.current.Get(() => new FirebaseService());

    /// <summary>The default authentication instance once the dependency check succeeded; null before.</summary>
    public FirebaseAuth? auth { get; private set; }

    /// <summary>True when a signed-in user was found at initialisation.</summary>
    public bool signedIn { get; private set; }

    /// <summary>The signed-in user's ID token once fetched; null before. Never written to the log.</summary>
    public string? idToken { get; private set; }

    /// <summary>The authentication instance's current user; null without an instance or a user.</summary>
    public FirebaseUser? currentUser => auth?.currentUser;

    public override void Init(Consent? consent)
    {
        if (consent is null)
        {
            ReportInitDone(false, "User has not given consent. cannot initialize Firebase");
            return;
        }
        Task<DependencyStatus> check;
        try
        {
            check = FirebaseApp.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            ReportInitDone(false, "[Firebase] Could not resolve all dependencies: " + e.Message);
            return;
        }
        check.ContinueOnMain(OnDependenciesChecked);
    }

    private void OnDependenciesChecked(Task<DependencyStatus> check)
    {
        // A check that ends without an answer is reported like a missing component, so that
        // whoever waits for this service is not left waiting.
        if (!check.IsCompletedSuccessfully)
        {
            var reason = check.Exception?.GetBaseException().Message ?? "the check was cancelled";
            ReportInitDone(false, "[Firebase] Could not resolve all dependencies: " + reason);
            return;
        }
        var status = check.Result;
        if (status != DependencyStatus.Available)
        {
            ReportInitDone(false, "[Firebase] Could not resolve all dependencies: " + status);
            return;
        }
        auth = FirebaseAuth.DefaultInstance;
        Log.Info("[Firebase] Initialized");
        ReportInitDone(true);
        if (auth.currentUser is { } user)
        {
            Log.Info("[Firebase] Have user signed in after init already!");
            signedIn = true;
            user.TokenAsync(forceRefresh: true).ContinueOnMain(OnTokenFetched);
        }
    }

    private void OnTokenFetched(Task<string> fetch)
    {
        if (fetch.IsCompletedSuccessfully)
        {
            idToken = fetch.Result;
            Log.Info("[Firebase] ID token obtained");
            return;
        }
        var reason = fetch.IsCanceled ? "cancelled" : fetch.Exception?.GetBaseException().Message;
        Log.Warning("[Firebase] Could not obtain the ID token: " + reason);
    }
}
