using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.SignIn;

namespace Modules;

/// <summary>
/// Facebook sign-in behind the service pattern: applies the user's consent choices to the SDK
/// (limited data use, advertiser-id collection) and signs the player in. The access token it
/// obtains is handed to the login flow and never written to the log.
/// </summary>
public sealed class FacebookSDK : Service
{
    private FacebookSDK()
    {
    }

    /// <summary>The run's service, created on first use.</summary>
    public static FacebookSDK instance => ClientRun.current.Get(() => new FacebookSDK());

    /// <summary>Raised when a login has ended, from within the SDK's callback.</summary>
    public event LoginDoneEventHandler? loginDone;

    public bool loggedIn { get; private set; }

    /// <summary>The logged-in user; null before a login and after <see cref="Logout"/>.</summary>
    public UserInfo? userInfo { get; private set; }

    public bool doNotSellData { get; private set; }

    public bool trackAcrossApps { get; private set; }

    public override void Init(Consent? consent)
    {
        if (consent is null)
        {
            ReportInitDone(false, "User has not given consent. cannot initialize Facebook SDK");
            return;
        }
        trackAcrossApps = consent.trackAcrossApps;
        doNotSellData = consent.doNotSellData;
        if (FacebookClient.isInitialized)
        {
            return;
        }
        FacebookClient.Init(OnInitComplete);
    }

    public void Login()
    {
        if (!initialized)
        {
            Log.Error("Cannot sign in with Facebook SDK without calling Init() first");
            return;
        }
        FacebookClient.LogInWithReadPermissions(["public_profile", "email"], OnLoginResult);
    }

    public void Logout()
    {
        Log.Info("Facebook logging out.");
        FacebookClient.LogOut();
        loggedIn = false;
        userInfo = null;
    }

    private void OnInitComplete()
    {
        if (!FacebookClient.isInitialized)
        {
            Log.Error("Could not initialize Facebook SDK");
            ReportInitDone(false, "Failed to initialize Facebook SDK");
            return;
        }
        if (doNotSellData)
        {
            FacebookClient.SetDataProcessingOptions([FacebookClient.limitedDataUse], 0, 0);
        }
        else
        {
            FacebookClient.SetDataProcessingOptions([], 0, 0);
        }
        FacebookClient.SetAdvertiserIdCollectionEnabled(trackAcrossApps);
        FacebookClient.ActivateApp();
        ReportInitDone(true);
    }

    private void OnLoginResult(FacebookLoginResult result)
    {
        if (!result.cancelled && result.error is null && FacebookClient.isLoggedIn)
        {
            Log.Info("FB is logged in");
            var info = new UserInfo();
            var token = result.accessToken ?? FacebookClient.currentAccessToken;
            if (token is not null)
            {
                info.userId = token.userId;
                info.accessToken = token.tokenString;
            }
            if (FacebookClient.currentProfile is { } profile)
            {
                info.name = profile.name;
                info.email = profile.email;
                info.userId = profile.userId;
                info.firstName = profile.firstName;
                info.middleName = profile.middleName;
                info.lastName = profile.lastName;
                info.imageURL = profile.imageURL;
                info.linkURL = profile.linkURL;
            }
            userInfo = info;
            loggedIn = true;
            loginDone?.Invoke(true, false, null);
            return;
        }
        if (result.cancelled)
        {
            Log.Info("User cancelled login");
            loginDone?.Invoke(false, true, "User cancelled login");
            return;
        }
        Log.Error("Error logging in to Facebook");
        loginDone?.Invoke(false, false, result.error);
    }

    /// <summary>The logged-in Facebook user. <see cref="authToken"/> is never filled by this adapter.</summary>
    public sealed class UserInfo
    {
        public string? name;
        public string? email;
        public string? accessToken;
        public string? authToken;
        public string? userId;
        public string? firstName;
        public string? middleName;
        public string? lastName;
        public string? imageURL;
        public string? linkURL;

        /// <summary>Safe for log lines: the token only as a fingerprint.</summary>
        public override string ToString() => $"{name} ({userId}), token {Log.Fingerprint(accessToken)}";
    }
}
