using BriskWrapper.Platform;
using Modules;
using Modules.Localization;

namespace BriskWrapperCore;

/// <summary>
/// The ways from a native screen into the game (guest, e-mail and password, Facebook, Google)
/// and back out by logging out. Every sign-in ends in <see cref="LoginAndStartGame"/>: the
/// site's answer has set its sign-in cookies in the shared jar, the account is stored and made
/// active and the game opens already signed in. One sign-in runs at a time; while one runs,
/// further starts are ignored. Main thread only.
/// </summary>
public static class Login
{
    public const string errorMissingUsernamePassword = "bad-login";
    public const string errorFailedToCreateAccount = "create_fail";
    public const string errorFailedToLogin = "enter_fail";

    /// <summary>What one run holds of the sign-in: what <see cref="Initialize"/> took, the running sign-in, the adapters' handlers.</summary>
    private sealed class State : IDisposable
    {
        public bool initialized;
        public Consent? consent;
        public string? uuid;
        public long? id_group;
        public bool loggingIn;
        public Action<string?>? onError;
        public GoogleSignIn? googleLogin;
        public bool googleHandlersAdded;

        // The Facebook adapter the handlers were added to, so the run's end takes them off it.
        public FacebookSDK? facebookHooked;

        public void Dispose()
        {
            if (facebookHooked is { } facebook)
            {
                facebook.initDone -= OnFacebookInitialised;
                facebook.loginDone -= OnFacebookLoginDone;
                facebookHooked = null;
            }
            if (googleHandlersAdded && googleLogin is { } google)
            {
                google.initDone -= OnGoogleInitialised;
                google.signInDone -= OnGoogleSignInDone;
                googleHandlersAdded = false;
            }
            onError = null;
        }
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>True once <see cref="Initialize"/> has run in this run of the client.</summary>
    public static bool initialized => state.initialized;

    /// <summary>The consent record taken at <see cref="Initialize"/>; its acceptance time goes out as accept_vop.</summary>
    public static Consent? consent => state.consent;

    /// <summary>The device UUID taken at <see cref="Initialize"/>.</summary>
    public static string? uuid => state.uuid;

    /// <summary>The attribution's group id taken at <see cref="Initialize"/>; null when there is none.</summary>
    public static long? id_group => state.id_group;

    /// <summary>True from the start of a sign-in until it succeeds or reports an error.</summary>
    public static bool loggingIn => state.loggingIn;

    /// <summary>The error callback of the running sign-in; called at most once, then forgotten.</summary>
    public static Action<string?>? onError => state.onError;

    /// <summary>The Google adapter, created on the first Google sign-in of the run and kept.</summary>
    public static GoogleSignIn? googleLogin => state.googleLogin;

    /// <summary>Takes the consent record, the device UUID and the attribution's group id; once a run.</summary>
    public static void Initialize()
    {
        var held = state;
        if (held.initialized)
        {
            return;
        }
        held.consent = Consent.consent;
        held.uuid = UUID.uuid;
        var group = AppsFlyer.instance.referrerData?.groupId;
        held.id_group = group is >= 0 ? group : null;
        held.initialized = true;
    }

    /// <summary>The language code sent with new accounts: the UI language, mapped to the site's code where the table has one.</summary>
    public static string? GetSystemLangCode()
    {
        var code = (Localization.currentLanguage ?? Localization.fallbackLanguage)?.code;
        return Languages.GetIsoToCustomLangTranslation(code, out var mapped) ? mapped : code;
    }

    /// <summary>Ends the running sign-in: the callback gets the translated key, or null for none (a cancel).</summary>
    public static void ReportError(string? errorKey)
    {
        var held = state;
        held.loggingIn = false;
        var text = string.IsNullOrEmpty(errorKey) ? null : Localization.Translate(errorKey);
        var callback = held.onError;
        held.onError = null;
        callback?.Invoke(text);
    }

    public static void LoginWithAnonymousAccount(Action<string?>? onLoginError)
    {
        if (!Begin("Anonymous Login started", onLoginError))
        {
            return;
        }
        LoginAndStartGame(Request(() => ServerApi.CreateUser(uuid, GetSystemLangCode(), consent, id_group, null, null, null)),
            creating: true).LogFailure("Signing in failed");
    }

    public static void LoginWithPassword(string? email, string? password, Action<string?>? onLoginError)
    {
        if (!Begin("E-mail/password Login started", onLoginError))
        {
            return;
        }
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password))
        {
            Log.Info("Failed to log in - e-mail or password not present");
            ReportError(errorMissingUsernamePassword);
            return;
        }
        LoginAndStartGame(Request(() => ServerApi.LoginWithPassword(email, password, uuid, consent)), creating: false)
            .LogFailure("Signing in failed");
    }

    public static void LoginWithFacebook(Action<string?>? onLoginError)
    {
        if (!Begin("Facebook Login started", onLoginError))
        {
            return;
        }
        var facebook = FacebookSDK.instance;
        if (facebook.initialized)
        {
            facebook.Login();
            return;
        }
        // The handlers stay for later sign-ins of the run; a second failed start must not add them twice.
        var held = state;
        if (!ReferenceEquals(held.facebookHooked, facebook))
        {
            facebook.initDone += OnFacebookInitialised;
            facebook.loginDone += OnFacebookLoginDone;
            held.facebookHooked = facebook;
        }
        facebook.Init(Consent.consent);
    }

    public static void LoginWithGoogle(Action<string?>? onLoginError)
    {
        if (!Begin("Google Login started", onLoginError))
        {
            return;
        }
        var held = state;
        var google = held.googleLogin ??= new GoogleSignIn();
        if (google.initialized)
        {
            google.SignIn();
            return;
        }
        if (!held.googleHandlersAdded)
        {
            google.initDone += OnGoogleInitialised;
            google.signInDone += OnGoogleSignInDone;
            held.googleHandlersAdded = true;
        }
        google.Init(consent);
    }

    /// <summary>
    /// The common end of every sign-in: on the site's yes, the account is stored and made active,
    /// the game URL loads and the game screen shows; otherwise the flow's error is reported. A
    /// request that failed has already shown the no-connection dialog once.
    /// </summary>
    public static async Task LoginAndStartGame(Task<LoginResponse> loginRequest, bool creating)
    {
        Log.Info(creating ? "Creating new account" : "Logging into existing account");
        try
        {
            var response = await ConnectionLost.HandleOnce(loginRequest);
            if (response is { result: true })
            {
                Log.Info("Saving new account on device");
                var account = Accounts.AddOrUpdate(response, music: true, notification: true, uuid);
                ApplyAdsConsent(response.allowPersonalization == 1);
                account.active = true;
                OpenGame();
                state.loggingIn = false;
                return;
            }
            Log.Error((creating ? "Failed to create new account - " : "Failed to log in to account - ")
                + (response is null ? "connection error" : response.errorCode));
        }
        catch (Exception e)
        {
            // A fault here must not leave the flow running for ever: the screens would stay locked.
            Log.Error("Signing in failed: " + e);
        }
        ReportError(creating ? errorFailedToCreateAccount : errorFailedToLogin);
    }

    /// <summary>
    /// Signs out on the site; on its yes the cookies of the jar and the web view and the web
    /// view's local storage are thrown away and the accounts screen shows. The stored accounts
    /// and the active one stay. False (and nothing cleared) when the site refused or was unreachable.
    /// </summary>
    public static async Task<bool> Logout()
    {
        Log.Info("Logout started");
        var response = await ConnectionLost.HandleOnce(Request(ServerApi.Logout));
        if (response is not { result: true })
        {
            Log.Warning("Logout failed - " + (response is null ? "connection error" : response.errorCode));
            return false;
        }
        Log.Info("Clearing cookies and local storage");
        ServerApi.ResetClient();
        ScreenManager.gameScreen?.ClearLocalStorage();
        ScreenManager.ReplaceScreen(ScreenType.Accounts);
        return true;
    }

    /// <summary>Loads the game URL into the web view (when the game screen exists) and shows the game screen.</summary>
    internal static void OpenGame()
    {
        if (ScreenManager.gameScreen is { } game)
        {
            game.LoadURL(GameUrl(), playLoadingTheme: false, showLoading: true);
        }
        ScreenManager.ReplaceScreen(ScreenType.Game);
    }

    /// <summary>Tells the ads whether advertising may be personalised for the account just signed in.</summary>
    internal static void ApplyAdsConsent(bool allowed)
    {
        AdsManager.instance.UpdateGDPRConsent(allowed);
    }

    private static string GameUrl() =>
        (URLSettings.instance ?? throw new InvalidOperationException("The URL settings could not be loaded")).gameURL;

    private static bool Begin(string logLine, Action<string?>? onLoginError)
    {
        var held = state;
        if (held.loggingIn)
        {
            return false;
        }
        Log.Info(logLine);
        held.loggingIn = true;
        held.onError = onLoginError;
        return true;
    }

    /// <summary>A request whose own start failed (settings missing) counts as a failed request.</summary>
    private static Task<T> Request<T>(Func<Task<T>> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    private static void OnFacebookInitialised(Service sender, bool success, string? error)
    {
        if (success && ReferenceEquals(sender, FacebookSDK.instance))
        {
            FacebookSDK.instance.Login();
            return;
        }
        Log.Error(success ? $"Facebook Login failed - Invalid sender '{sender}'" : "Facebook Login failed - " + error);
        ReportError(errorFailedToLogin);
    }

    private static void OnFacebookLoginDone(bool success, bool cancelled, string? error)
    {
        var userInfo = FacebookSDK.instance.userInfo;
        if (success && userInfo is not null)
        {
            Log.Info("Facebook Login done");
            LoginAndStartGame(Request(() => ServerApi.LoginWithFacebook(uuid, consent, userInfo, id_group)), creating: false)
                .LogFailure("Signing in failed");
            return;
        }
        Log.Error("Facebook Login failed - " + (cancelled ? "operation canceled" : error ?? "no user information"));
        ReportError(cancelled ? null : errorFailedToLogin);
    }

    private static void OnGoogleInitialised(Service sender, bool success, string? error)
    {
        if (success && ReferenceEquals(sender, googleLogin))
        {
            googleLogin!.SignIn();
            return;
        }
        Log.Error(success ? $"Google Login failed - Invalid sender '{sender}'" : "Google Login failed - " + error);
        ReportError(errorFailedToLogin);
    }

    private static void OnGoogleSignInDone(bool success, BriskWrapper.Platform.Sdk.SignIn.GoogleUser? user, Exception? exception, bool canceled)
    {
        if (success && user is not null)
        {
            Log.Info("Google Login done");
            LoginAndStartGame(Request(() => ServerApi.CreateUser(uuid, GetSystemLangCode(), consent, id_group, user.email, user.idToken, null)),
                creating: false).LogFailure("Signing in failed");
            return;
        }
        Log.Error("Google Login failed - " + (canceled ? "operation canceled" : exception?.Message ?? "no user"));
        ReportError(canceled ? null : errorFailedToLogin);
    }
}
