using System.Security.Cryptography;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Common;

namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>
/// The simulated Google Sign-In. The sign-ins answer with a task that completes on a background
/// thread: a user, a failure (<see cref="GoogleSignInException"/>) or a cancellation. The
/// interactive one shows the sign-in sheet unless a scripted outcome is waiting; the silent
/// one signs the last signed-in account in again, remembered in the data directory. What it
/// holds in memory belongs to the current run.
/// </summary>
public static class GoogleSignInClient
{
    private const string RememberedFile = "google-account";

    private static readonly SheetColor _accent = new(66, 133, 244, 255);

    private sealed class State
    {
        public volatile GoogleSignInConfiguration? configuration;
        public volatile GoogleUser? currentUser;
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>The configuration as last set in this run, null before.</summary>
    public static GoogleSignInConfiguration? configuration => state.configuration;

    public static GoogleUser? currentUser => state.currentUser;

    public static void Configure(GoogleSignInConfiguration settings) => state.configuration = settings;

    /// <summary>Asks the user to pick an account (or takes the scripted outcome). Main thread.</summary>
    public static Task<GoogleUser> SignIn()
    {
        Bridge.SdkCall("GoogleSignIn", "SignIn");
        var script = SignInSimulation.instance;
        if (configuration is null)
        {
            return Fail("Google Sign-In is not configured");
        }
        var scripted = script.TakeScripted();
        if (scripted is not null)
        {
            return Finish(script.delaySeconds, SheetChoice.Parse(scripted, script.googleIdentities.Count), script);
        }
        return Interactive(script);
    }

    /// <summary>Signs in the account that was signed in last, without asking; fails when there is none.</summary>
    public static Task<GoogleUser> SignInSilently()
    {
        var script = SignInSimulation.instance;
        if (configuration is null)
        {
            return Fail("Google Sign-In is not configured");
        }
        var remembered = Remembered();
        var index = script.googleIdentities.FindIndex(i => i.id == remembered);
        return index < 0
            ? Fail("Sign in required")
            : Finish(script.delaySeconds, SheetChoice.Picked(index), script);
    }

    public static void SignOut()
    {
        state.currentUser = null;
        try
        {
            File.Delete(RememberedPath());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Google sign-in simulation: could not forget the account: " + e.Message);
        }
    }

    private static async Task<GoogleUser> Interactive(SignInSimulation script)
    {
        var choice = await SignInSheet.Show("Sign in with Google", DemoToken.google, _accent, script.googleIdentities);
        // The platform answers on a thread of its own.
        return await Finish(0, choice, script).ConfigureAwait(false);
    }

    private static async Task<GoogleUser> Finish(double seconds, SheetChoice choice, SignInSimulation script)
    {
        var held = state;
        await SimulatedTime.After(seconds);
        Bridge.SdkResult("GoogleSignIn", "SignIn", choice.cancelled ? "cancelled" : choice.error is { } error ? "failed: " + error
            : "identity " + script.googleIdentities[choice.identity].id);
        if (choice.cancelled)
        {
            throw new OperationCanceledException("The user cancelled the sign-in");
        }
        if (choice.error is not null)
        {
            throw new GoogleSignInException(choice.error);
        }
        var asked = held.configuration ?? new GoogleSignInConfiguration();
        if (asked.requestIdToken && string.IsNullOrEmpty(script.signingKey))
        {
            throw new GoogleSignInException("The sign-in simulation has no signing key");
        }
        var identity = script.googleIdentities[choice.identity];
        var expires = SimulatedTime.now.AddMinutes(script.tokenLifetimeMinutes);
        var user = new GoogleUser(identity.id, asked.requestEmail ? identity.email : null, identity.name, identity.firstName,
            identity.lastName, identity.imageURL,
            asked.requestIdToken ? DemoToken.Create(script.signingKey, DemoToken.google, identity, expires) : null,
            asked.requestAuthCode ? "4/" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) : null);
        held.currentUser = user;
        Remember(identity.id);
        return user;
    }

    private static Task<GoogleUser> Fail(string message) => Task.FromException<GoogleUser>(new GoogleSignInException(message));

    private static string RememberedPath() => Path.Combine(DataDirectory.path, "signin", RememberedFile);

    private static string? Remembered()
    {
        try
        {
            var path = RememberedPath();
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Remember(string id)
    {
        try
        {
            var path = RememberedPath();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Google sign-in simulation: could not remember the account: " + e.Message);
        }
    }
}
