using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Common;

namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>
/// The simulated Facebook SDK. Its start and its login answer asynchronously, on the main
/// thread of the loop that called them. The login shows the sign-in sheet with the test
/// identities of <see cref="SignInSimulation"/>, unless a scripted outcome is waiting.
/// </summary>
public static class FacebookClient
{
    /// <summary>The data-processing option "limited data use".</summary>
    public const string limitedDataUse = "LDU";

    private static readonly SheetColor Accent = new(24, 119, 242, 255);

    public static bool isInitialized { get; private set; }

    public static bool isLoggedIn => currentAccessToken is not null;

    public static FacebookAccessToken? currentAccessToken { get; private set; }

    public static FacebookProfile? currentProfile { get; private set; }

    /// <summary>The data-processing options as last set, null before.</summary>
    public static IReadOnlyList<string>? dataProcessingOptions { get; private set; }

    public static int dataProcessingCountry { get; private set; }

    public static int dataProcessingState { get; private set; }

    /// <summary>Advertiser-id collection as last set, null before.</summary>
    public static bool? advertiserIdCollectionEnabled { get; private set; }

    public static int appActivations { get; private set; }

    /// <summary>The read permissions of the last login.</summary>
    public static IReadOnlyList<string> lastPermissions { get; private set; } = [];

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> follows on the caller's main thread.</summary>
    public static void Init(Action onInitComplete)
    {
        var context = FrameLoop.current.context;
        var script = SignInSimulation.current;
        _ = Later(script.delaySeconds, context, () =>
        {
            isInitialized = !script.facebookInitFails;
            onInitComplete();
        });
    }

    public static void SetDataProcessingOptions(IEnumerable<string> options, int country, int state)
    {
        dataProcessingOptions = options.ToArray();
        dataProcessingCountry = country;
        dataProcessingState = state;
    }

    public static void SetAdvertiserIdCollectionEnabled(bool enabled) => advertiserIdCollectionEnabled = enabled;

    public static void ActivateApp() => appActivations++;

    /// <summary>Asks the user to sign in (or takes the scripted outcome); the result follows on the caller's main thread.</summary>
    public static void LogInWithReadPermissions(IEnumerable<string> permissions, Action<FacebookLoginResult> callback)
    {
        var context = FrameLoop.current.context;
        var script = SignInSimulation.current;
        lastPermissions = permissions.ToArray();
        Bridge.SdkCall("Facebook", "LogIn", string.Join(", ", lastPermissions));
        if (!isInitialized)
        {
            _ = Later(0, context, () => callback(new FacebookLoginResult(null, false, "The Facebook SDK is not initialised")));
            return;
        }
        var identities = script.facebookIdentities;
        var scripted = script.TakeScripted();
        if (scripted is not null)
        {
            var choice = SheetChoice.Parse(scripted, identities.Count);
            _ = Later(script.delaySeconds, context, () => callback(Complete(choice, script)));
            return;
        }
        _ = Ask(identities, script, callback);
    }

    public static void LogOut()
    {
        currentAccessToken = null;
        currentProfile = null;
    }

    /// <summary>Back to a fresh SDK (tests).</summary>
    public static void Reset()
    {
        isInitialized = false;
        LogOut();
        dataProcessingOptions = null;
        dataProcessingCountry = 0;
        dataProcessingState = 0;
        advertiserIdCollectionEnabled = null;
        appActivations = 0;
        lastPermissions = [];
    }

    private static async Task Ask(IReadOnlyList<TestIdentity> identities, SignInSimulation script, Action<FacebookLoginResult> callback)
    {
        var choice = await SignInSheet.Show("Log in with Facebook", DemoToken.facebook, Accent, identities);
        callback(Complete(choice, script));
    }

    private static FacebookLoginResult Complete(SheetChoice choice, SignInSimulation script)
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
        var expires = DateTimeOffset.UtcNow.AddMinutes(script.tokenLifetimeMinutes);
        if (string.IsNullOrEmpty(script.signingKey))
        {
            return new FacebookLoginResult(null, false, "The sign-in simulation has no signing key");
        }
        var token = new FacebookAccessToken(identity.id, DemoToken.Create(script.signingKey, DemoToken.facebook, identity, expires),
            expires, lastPermissions);
        currentAccessToken = token;
        currentProfile = new FacebookProfile(identity.id, identity.name, identity.email, identity.firstName,
            identity.middleName, identity.lastName, identity.imageURL, identity.linkURL);
        return new FacebookLoginResult(choice.withToken ? token : null, false, null);
    }

    private static async Task Later(double seconds, SynchronizationContext context, Action action)
    {
        if (seconds > 0)
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
        }
        else
        {
            await Task.Yield();
        }
        context.Post(_ => action(), null);
    }
}
