/*
 * Runs one sign-in attempt in a window and turns its outcome into the command's exit code. Run
 * reads the options, then gives AppHost.Run a start callback that sets the time limit, gives
 * consent and starts one provider. The provider's events end in the finished callback, which
 * stores a code and quits; the time limit quits without storing one.
 */
using System.Globalization;
using BriskWrapper.Platform;
using Modules;

namespace BriskWrapper.Bench.Backend;

/// <summary>
/// Opens the window and starts a simulated Facebook or Google sign-in, for a look or a
/// screenshot of the sign-in sheet: `signin-demo [--provider facebook|google] [--seconds N]`.
/// The window closes once the user has picked or cancelled, or after the given seconds.
/// </summary>
public sealed class SignInDemoCommand : IBenchCommand
{
    public string name => "signin-demo";

    public string description => "Shows the simulated Facebook or Google sign-in sheet in the window";

    public Task<int> Run(string[] args)
    {
        var provider = Option(args, "--provider") ?? "google";
        var seconds = double.Parse(Option(args, "--seconds") ?? "30", CultureInfo.InvariantCulture);
        DataDirectory.path = Path.Combine(Path.GetTempPath(), "briskwrapper-signin-demo");
        // Stays 1 when time runs out before a provider reports. A completed sign-in stores 0, a
        // cancelled or failed one 2, and a failed Facebook initialisation 1.
        var exit = 1;
        var elapsed = 0.0;
        AppHost.Run("BriskWrapper sign-in demo", () =>
        {
            FrameLoop.main.AddUpdate(() =>
            {
                elapsed += FrameLoop.main.deltaTime;
                if (elapsed > seconds)
                {
                    AppHost.Quit();
                }
            });
            // Comes before either provider starts, because Consent.consent is handed to their Init
            // calls.
            Consent.GiveConsent(false, false, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), false);
            // The comparison is exact: "Facebook" with a capital, like any other text, goes to
            // Google.
            if (provider == "facebook")
            {
                StartFacebook(code => { exit = code; AppHost.Quit(); });
            }
            else
            {
                StartGoogle(code => { exit = code; AppHost.Quit(); });
            }
        });
        return Task.FromResult(exit);
    }

    private static void StartFacebook(Action<int> finished)
    {
        // Both handlers are attached before Init, so an event raised during that call is not
        // missed. Login waits for initDone to report success.
        var facebook = FacebookSDK.instance;
        facebook.loginDone += (success, cancelled, error) =>
        {
            Log.Info(success ? "Sign-in demo: Facebook user " + facebook.userInfo : "Sign-in demo: " + (cancelled ? "cancelled" : error));
            finished(success ? 0 : 2);
        };
        facebook.initDone += (_, success, error) =>
        {
            if (success)
            {
                facebook.Login();
            }
            else
            {
                Log.Error("Sign-in demo: " + error);
                finished(1);
            }
        };
        facebook.Init(Consent.consent);
    }

    private static void StartGoogle(Action<int> finished)
    {
        var google = new GoogleSignIn();
        google.signInDone += (success, user, exception, canceled) =>
        {
            Log.Info(success ? $"Sign-in demo: Google user {user!.displayName} <{user.email}>" : "Sign-in demo: " + (canceled ? "cancelled" : exception?.Message));
            finished(success ? 0 : 2);
        };
        // Unlike the Facebook path, SignIn follows Init at once, with no event between them;
        // signInDone alone ends the run.
        google.Init(Consent.consent);
        google.SignIn();
    }

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        // An option given last, with no value after it, counts as absent, so the caller's default
        // applies.
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
