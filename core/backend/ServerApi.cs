using System.Globalization;
using System.Text.Json.Serialization;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;
using Modules;
using Modules.GraphQL;

namespace BriskWrapperCore;

/// <summary>
/// The client's REST protocol with the game site, over one shared <see cref="JsonHttpClient"/>
/// of the run whose base address is the game URL and whose cookies are the run's jar: the site's
/// sign-in lives only in those cookies. Operations start on the main thread and return at once;
/// their results resume there. Query values are percent-encoded.
/// </summary>
public static partial class ServerApi
{
    public const int requestAutoRetries = 3;

    /// <summary>Marks requests from this client.</summary>
    private const int IsVelto = 1;

    /// <summary>Push token kind "Firebase" of the registration request.</summary>
    private const int FcmTokenType = 2;

    /// <summary>What one run holds of the protocol: the game address, the shared client and the clients it replaced.</summary>
    /// <remarks>The gate guards only the fields: nothing that reaches other objects of the run runs under it.</remarks>
    private sealed class State : IDisposable
    {
        public readonly object gate = new();
        public Uri? gameUri;
        public JsonHttpClient? client;
        public URLSettings? urls;
        public Func<CookieJar, HttpMessageHandler> createHandler = HttpStack.CreateHandler;

        // Every client built in the run: one replaced at a logout may still finish a request, so
        // it is closed with the run rather than at once.
        public readonly List<JsonHttpClient> built = [];

        public void Dispose()
        {
            JsonHttpClient[] clients;
            lock (gate)
            {
                clients = built.ToArray();
                built.Clear();
                client = null;
            }
            foreach (var made in clients)
            {
                made.Dispose();
            }
        }
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>Builds the handler chain of each new shared client of the run; tests put a recorder into it.</summary>
    internal static Func<CookieJar, HttpMessageHandler> createHandler
    {
        get => state.createHandler;
        set => state.createHandler = value;
    }

    /// <summary>Scheme and host of the game site, parsed once a run from the URL settings.</summary>
    public static Uri gameUri
    {
        get
        {
            var held = state;
            lock (held.gate)
            {
                if (held.gameUri is { } known)
                {
                    return known;
                }
            }
            var parsed = ParseGameUri();
            lock (held.gate)
            {
                return held.gameUri ??= parsed;
            }
        }
    }

    /// <summary>The run's shared client; rebuilt by <see cref="ResetClient"/>.</summary>
    public static JsonHttpClient client
    {
        get
        {
            var held = state;
            lock (held.gate)
            {
                if (held.client is { } current)
                {
                    return current;
                }
            }
            var made = BuildClient();
            lock (held.gate)
            {
                // Another thread may have built one meanwhile: the first stays the shared one.
                held.built.Add(made);
                return held.client ??= made;
            }
        }
    }

    private static URLSettings urls =>
        state.urls ?? URLSettings.instance ?? throw new InvalidOperationException("The URL settings could not be loaded");

    public static Task<GameInit> GameInit() => client.GetJsonAsync(urls.apiInitPath, BackendJson.Default.GameInit);

    /// <summary>Signs in again with a stored account; <c>systemVersion</c> goes before <c>modelName</c> here.</summary>
    public static Task<LoginResponse> ExistUserWithUID(Account account)
    {
        var parameters = new RequestParameters()
            .Add("uuid", account.uuid)
            .Add("id_user", account.id_user)
            .Add("platform", DeviceInfo.platform)
            .Add("type", DeviceInfo.platform)
            .Add("systemVersion", DeviceInfo.systemVersion)
            .Add("modelName", DeviceInfo.model)
            .Add("version", DeviceInfo.appVersion)
            .Add("accept_vop", Consent.consent?.tosReleaseTime)
            .Add("isVelto", IsVelto)
            .Add("appsFlyerId", AppsFlyer.instance.appsFlyerId)
            .Add("id_group", account.id_group);
        return client.GetJsonAsync(urls.existUserWithUid + CreateGetQueryFromDictionary(parameters), BackendJson.Default.LoginResponse);
    }

    /// <summary>A new account: a guest one, or (with e-mail and ID token) the account of a Google identity.</summary>
    public static Task<LoginResponse> CreateUser(string? uuid, string? language, Consent? consent, long? id_group,
        string? email, string? auth_token, string? apple_id)
    {
        var parameters = new RequestParameters()
            .Add("uuid", uuid)
            .Add("language", language);
        AddDevice(parameters, consent);
        AddIfGiven(parameters, "id_group", id_group);
        AddIfNotEmpty(parameters, "email", email);
        AddIfNotEmpty(parameters, "auth_token", auth_token);
        AddIfNotEmpty(parameters, "apple_id", apple_id);
        return client.PostJsonAsync(parameters.ToJsonBody(), urls.createUser, BackendJson.Default.LoginResponse);
    }

    public static Task<LoginResponse> LoginWithPassword(string username, string password, string? uuid, Consent? consent)
    {
        var parameters = new RequestParameters()
            .Add("username", username)
            .Add("password", password)
            .Add("uuid", uuid);
        AddDevice(parameters, consent);
        return client.PostJsonAsync(parameters.ToJsonBody(), urls.login, BackendJson.Default.LoginResponse);
    }

    /// <summary>
    /// Signs in with a Facebook login. The parameters go both in the query and in the body, except
    /// the tokens, which travel only in the body so that no URL (and no server log) carries them.
    /// </summary>
    public static Task<LoginResponse> LoginWithFacebook(string? uuid, Consent? consent, FacebookSDK.UserInfo userInfo, long? id_group)
    {
        var query = new RequestParameters().Add("uuid", uuid);
        AddDevice(query, consent);
        var body = new RequestParameters().Add("uuid", uuid);
        AddDevice(body, consent);
        AddIfNotEmpty(body, "access_token", userInfo.accessToken);
        AddIfNotEmpty(body, "auth_token", userInfo.authToken);
        AddIfGiven(query, "id_group", id_group);
        AddIfGiven(body, "id_group", id_group);
        return client.PostJsonAsync(body.ToJsonBody(), urls.login + CreateGetQueryFromDictionary(query), BackendJson.Default.LoginResponse);
    }

    public static Task<Response> Logout() => client.GetJsonAsync(urls.gameURL + urls.logout, BackendJson.Default.Response);

    /// <summary>Unlinks a stored account from this device on the site.</summary>
    public static Task<Response> DisconnectAccount(Account account) =>
        client.GetJsonAsync(urls.disconnectAccount + "?uuid=" + RequestParameters.Encode(account.uuid)
            + "&id_user=" + account.id_user.ToString(CultureInfo.InvariantCulture), BackendJson.Default.Response);

    public static Task<Response> RequestLostPassword(string email) =>
        client.PostJsonAsync(new RequestParameters().Add("email", email).ToJsonBody(), urls.requestLostPassword, BackendJson.Default.Response);

    /// <summary>Turns the user's game sound on or off; the site takes audio_value 0 for on.</summary>
    public static Task<Response> ToggleSounds(bool isOn) =>
        client.GetJsonAsync(urls.gameURL + urls.setAudioSettings + "?audio_value=" + (isOn ? "0" : "1"), BackendJson.Default.Response);

    public static Task<Response> ToggleNotifications(bool isOn) =>
        client.GetJsonAsync(urls.gameURL + "/" + urls.updateNotificationSettingsPath + "?type=" + (isOn ? "on" : "off"), BackendJson.Default.Response);

    /// <summary>One plain GET, no status check, the body ignored; completes when the answer has arrived.</summary>
    public static async Task SelectLanguage(string language)
    {
        using var answer = await client.GetAsync(urls.gameURL + urls.changeLanguage + "?lang=" + RequestParameters.Encode(language));
    }

    public static Task<Response> IsVideoAvailable() => client.GetJsonAsync(urls.checkVideoAvailable, BackendJson.Default.Response);

    public static Task<VideoTokenResponse> StartVideoRequest() => client.GetJsonAsync(urls.startVideo, BackendJson.Default.VideoTokenResponse);

    /// <summary>Reports a finished rewarded video of the active account with its hash.</summary>
    public static Task<Response> OnVideoEnd(string videoToken)
    {
        var account = Accounts.activeAccount;
        if (account is null)
        {
            return Task.FromException<Response>(new InvalidOperationException("The video end needs an active account"));
        }
        var salt = ServerApiSettings.instance?.videoEndSalt;
        if (string.IsNullOrEmpty(salt))
        {
            return Task.FromException<Response>(new InvalidOperationException("ServerApiSettings holds no video-end salt"));
        }
        var parameters = new RequestParameters()
            .Add("hash", VideoEndHash.Compute(salt, videoToken, account.id_user))
            .Add("id_user", account.id_user)
            .Add("cas", videoToken)
            .Add("token", salt);
        return WithSecretHidden(client.GetJsonAsync(urls.endVideo + CreateGetQueryFromDictionary(parameters), BackendJson.Default.Response), salt);
    }

    // The video-end query carries the salt itself; a failure's text names the whole URL and ends up
    // in log lines, so the salt is shown there only as a fingerprint.
    private static async Task<T> WithSecretHidden<T>(Task<T> request, string secret)
    {
        try
        {
            return await request;
        }
        catch (Exception e) when (e.ToString().Contains(secret, StringComparison.Ordinal))
        {
            throw new HttpRequestException(e.Message.Replace(secret, Log.Fingerprint(secret), StringComparison.Ordinal),
                null, (e as HttpRequestException)?.StatusCode);
        }
    }

    public static Task<GDPRResponse> GetGDPRStatus() => client.GetJsonAsync(urls.gdprStatus, BackendJson.Default.GDPRResponse);

    /// <summary>Registers the push token with the site; fire and forget, a failure only logs an error.</summary>
    public static void RegisterFCMToken(string token) =>
        MainThread.Run(() => SendRegistration(token).LogFailure("Registering the push token " + Log.Fingerprint(token) + " failed"));

    /// <summary>Reports an opened push message of the active account; without one nothing is sent.</summary>
    public static void TrackFCMNotification(string? messageId) =>
        MainThread.Run(() => SendTracking(messageId).LogFailure("Tracking the push message " + messageId + " failed"));

    /// <summary>Empties the cookie jar (its listeners clear the web view's) and builds a new client on the new jar.</summary>
    public static void ResetClient()
    {
        Cookies.ResetCookies();
        var held = state;
        var made = BuildClient();
        lock (held.gate)
        {
            held.built.Add(made);
            held.client = made;
        }
    }

    /// <summary>"?name=value&amp;..." of the pairs in order, values percent-encoded; a null value warns and stays empty.</summary>
    public static string CreateGetQueryFromDictionary(RequestParameters parameters) => parameters.ToQuery();

    /// <summary>
    /// Forgets the run's game address and client so the next use starts afresh, on the given
    /// settings in place of the shipped record (null: the shipped one).
    /// </summary>
    internal static void Reinitialize(URLSettings? settings)
    {
        var held = state;
        lock (held.gate)
        {
            held.urls = settings;
            held.gameUri = null;
            held.client = null;
        }
    }

    private static async Task SendRegistration(string token)
    {
        var body = new RequestParameters().Add("type", FcmTokenType).Add("token", token);
        await client.PostJsonAsync(body.ToJsonBody(), urls.registerNotificationsPath, BackendJson.Default.Response);
    }

    private static async Task SendTracking(string? messageId)
    {
        var account = Accounts.activeAccount;
        if (account is null)
        {
            return;
        }
        var body = new RequestParameters().Add("id_user", account.id_user).Add("id_notification", messageId);
        await client.PostJsonAsync(body.ToJsonBody(), urls.trackNotificationPath, BackendJson.Default.Response);
    }

    /// <summary>The device block of the sign-in requests, in the order they send it.</summary>
    private static void AddDevice(RequestParameters parameters, Consent? consent) => parameters
        .Add("platform", DeviceInfo.platform)
        .Add("type", DeviceInfo.platform)
        .Add("modelName", DeviceInfo.model)
        .Add("systemVersion", DeviceInfo.systemVersion)
        .Add("version", DeviceInfo.appVersion)
        .Add("accept_vop", consent?.tosReleaseTime)
        .Add("isVelto", IsVelto)
        .Add("appsFlyerId", AppsFlyer.instance.appsFlyerId);

    private static void AddIfGiven(RequestParameters parameters, string name, long? value)
    {
        if (value.HasValue)
        {
            parameters.Add(name, value);
        }
    }

    private static void AddIfNotEmpty(RequestParameters parameters, string name, string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            parameters.Add(name, value);
        }
    }

    private static Uri ParseGameUri()
    {
        var url = urls.gameURL;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri
            : throw new InvalidOperationException("The game URL '" + url + "' is not an absolute http(s) address");
    }

    private static JsonHttpClient BuildClient() =>
        new(createHandler(Cookies.cookies), disposeHandler: true)
        {
            requestAutoRetries = requestAutoRetries,
            BaseAddress = gameUri,
        };

    /// <summary>
    /// The generated JSON descriptions of the site's answers, with the shared client's member rules
    /// (public fields included, names as written), so an answer reads as it did through reflection.
    /// </summary>
    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(GameInit))]
    [JsonSerializable(typeof(LoginResponse))]
    [JsonSerializable(typeof(Response))]
    [JsonSerializable(typeof(VideoTokenResponse))]
    [JsonSerializable(typeof(GDPRResponse))]
    internal sealed partial class BackendJson : JsonSerializerContext;
}
