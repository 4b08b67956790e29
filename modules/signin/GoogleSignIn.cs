using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.SignIn;

namespace Modules;

/// <summary>
/// Google sign-in behind the service pattern. The login flow creates one and keeps it. The
/// platform answers a sign-in on a thread of its own; the result is handed to the main thread
/// (of the loop that started the sign-in) before <see cref="signInDone"/> is raised.
/// </summary>
public sealed class GoogleSignIn : Service
{
    /// <summary>The signed-in user; null before a sign-in and after <see cref="SignOut"/>.</summary>
    public GoogleUser? user { get; private set; }

    public event SignInEventHandler? signInDone;

    public bool signedIn => user is not null;

    public override void Init(Consent? consent)
    {
        if (consent is null)
        {
            ReportInitDone(false, "Consent not valid");
            return;
        }
        var settings = GoogleSignInSettings.instance;
        if (settings is null)
        {
            ReportInitDone(false, "Could not load GoogleSignInSettings from Resources");
            return;
        }
        GoogleSignInClient.Configure(new GoogleSignInConfiguration
        {
            useGameSignIn = false,
            requestAuthCode = true,
            requestEmail = true,
            requestIdToken = true,
            webClientId = settings.webClientId,
        });
        ReportInitDone(true);
    }

    public void SignIn() => Complete(GoogleSignInClient.SignIn());

    public void SignInSilently() => Complete(GoogleSignInClient.SignInSilently());

    public void SignOut()
    {
        Log.Info("Signing out from Google");
        GoogleSignInClient.SignOut();
        user = null;
    }

    private void Complete(Task<GoogleUser> signIn) => signIn.ContinueOnMain(Report);

    private void Report(Task<GoogleUser> done)
    {
        if (done.IsFaulted)
        {
            var failure = done.Exception!.InnerExceptions.Count == 1 ? done.Exception.InnerException! : done.Exception;
            signInDone?.Invoke(false, null, failure, false);
            return;
        }
        if (done.IsCanceled)
        {
            signInDone?.Invoke(false, null, null, true);
            return;
        }
        user = done.Result;
        signInDone?.Invoke(true, user, null, false);
    }
}
