using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Common;

namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>
/// The simulated Facebook SDK. Its start and its login answer asynchronously, on the main
/// thread of the loop that called them. The login shows the sign-in sheet with the test
/// identities of <see cref="SignInSimulation"/>, unless a scripted outcome is waiting. What it
/// holds in memory belongs to the current run.
/// </summary>
public static class FacebookClient
{
    /// <summary>The data-processing option "limited data use".</summary>
    public const string limitedDataUse = "LDU";

    private static readonly SheetColor _accent = new(24, 119, 242, 255);

    private sealed class State
    {
        public bool isInitialized;
        public FacebookAccessToken? currentAccessToken;
        public FacebookProfile? currentProfile;
        public IReadOnlyList<string>? dataProcessingOptions;
        public int dataProcessingCountry;
        public int dataProcessingState;
        public bool? advertiserIdCollectionEnabled;
        public int appActivations;
        public IReadOnlyList<string> lastPermissions = [];
    }

    private static State state => ClientRun.current.Get(() => new State());

    public static bool isInitialized => state.isInitialized;

    public static bool isLoggedIn => currentAccessToken is not null;

    public static FacebookAccessToken? currentAccessToken => state.currentAccessToken;

    public static FacebookProfile? currentProfile => state.currentProfile;

    /// <summary>The data-processing options as last set in this run, null before.</summary>
    public static IReadOnlyList<string>? dataProcessingOptions => state.dataProcessingOptions;

    public static int dataProcessingCountry => state.dataProcessingCountry;

    public static int dataProcessingState => state.dataProcessingState;

    /// <summary>Advertiser-id collection as last set in this run, null before.</summary>
    public static bool? advertiserIdCollectionEnabled => state.advertiserIdCollectionEnabled;

    public static int appActivations => state.appActivations;

    /// <summary>The read permissions of the last login.</summary>
    public static IReadOnlyList<string> lastPermissions => state.lastPermissions;

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> follows on the caller's main thread.</summary>
    public static void Init(Action onInitComplete)
    {
        var held = state;
        var script = SignInSimulation.instance;
        Later(script.delaySeconds, MainThread.Switch(), () =>
        {
            held.isInitialized = !script.facebookInitFails;
            onInitComplete();
        }).LogFailure("Facebook simulation: the start failed");
    }

    public static void SetDataProcessingOptions(IEnumerable<string> options, int country, int state)
    {
        var held = FacebookClient.state;
        held.dataProcessingOptions = options.ToArray();
        held.dataProcessingCountry = country;
        held.dataProcessingState = state;
    }

    public static void SetAdvertiserIdCollectionEnabled(bool enabled) => state.advertiserIdCollectionEnabled = enabled;

    public static void ActivateApp() => state.appActivations++;

    /// <summary>Asks the user to sign in (or takes the scripted outcome); the result follows on the caller's main thread.</summary>
    public static void LogInWithReadPermissions(IEnumerable<string> permissions, Action<FacebookLoginResult> callback)
    {
        var held = state;
        var main = MainThread.Switch();
        var script = SignInSimulation.instance;
        held.lastPermissions = permissions.ToArray();
        Bridge.SdkCall("Facebook", "LogIn", string.Join(", ", held.lastPermissions));
        if (!held.isInitialized)
        {
            Later(0, main, () => callback(new FacebookLoginResult(null, false, "The Facebook SDK is not initialised")))
                .LogFailure("Facebook simulation: the login callback failed");
            return;
        }
        var identities = script.facebookIdentities;
        var scripted = script.TakeScripted();
        if (scripted is not null)
        {
            var choice = SheetChoice.Parse(scripted, identities.Count);
            Later(script.delaySeconds, main, () => callback(Complete(held, choice, script)))
                .LogFailure("Facebook simulation: the login callback failed");
            return;
        }
        Ask(held, identities, script, callback).LogFailure("Facebook simulation: the login failed");
    }

    public static void LogOut()
    {
        var held = state;
        held.currentAccessToken = null;
        held.currentProfile = null;
    }

    private static async Task Ask(State held, IReadOnlyList<TestIdentity> identities, SignInSimulation script, Action<FacebookLoginResult> callback)
    {
        var choice = await SignInSheet.Show("Log in with Facebook", DemoToken.facebook, _accent, identities);
        callback(Complete(held, choice, script));
    }

    private static FacebookLoginResult Complete(State held, SheetChoice choice, SignInSimulation script)
    {
        Bridge.SdkResult("Facebook", "LogIn", choice.cancelled ? "cancelled" : choice.error is { } error ? "failed: " + error
            : "identity " + script.facebookIdentities[choice.identity].id);
        if (choice.cancelled)
        {
            return new FacebookLoginResult(null, true, null);
        }
        if (choice.error is not null)
        {
            return new FacebookLoginResult(null, false, choice.error);
        }
        var identity = script.facebookIdentities[choice.identity];
        var expires = SimulatedTime.now.AddMinutes(script.tokenLifetimeMinutes);
        if (string.IsNullOrEmpty(script.signingKey))
        {
            return new FacebookLoginResult(null, false, "The sign-in simulation has no signing key");
        }
        var token = new FacebookAccessToken(identity.id, DemoToken.Create(script.signingKey, DemoToken.facebook, identity, expires),
            expires, held.lastPermissions);
        held.currentAccessToken = token;
        held.currentProfile = new FacebookProfile(identity.id, identity.name, identity.email, identity.firstName,
            identity.middleName, identity.lastName, identity.imageURL, identity.linkURL);
        return new FacebookLoginResult(choice.withToken ? token : null, false, null);
    }

    /// <summary>Runs the action on the main thread after the delay, never inside the call that asked for it.</summary>
    private static async Task Later(double seconds, MainThread.SwitchAwaitable main, Action action)
    {
        await SimulatedTime.After(seconds);
        await main;
        action();
    }
}
