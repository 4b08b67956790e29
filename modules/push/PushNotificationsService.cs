using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Messaging;

namespace Modules;

/// <summary>
/// Connects the client to cloud messaging once Firebase is ready: switches on token
/// registration, keeps the device's token and passes tokens and messages on to its subscribers.
/// Messages are dropped while the user has notifications switched off; tokens always pass.
/// Tokens and messages are passed on from the messaging SDK's callback thread, not the main thread.
/// </summary>
public sealed class PushNotificationsService : Service, IDisposable
{
    private volatile string? _token;
    private volatile bool _notificationsAllowed;
    private bool _subscribed;
    private Service? _waitingFor;

    private PushNotificationsService()
    {
    }

    /// <summary>The run's service, created on first use; its subscriptions end with the run.</summary>
    public static PushNotificationsService instance => ClientRun.current.Get(() => new PushNotificationsService());

    /// <summary>Received messages, raised on the messaging SDK's thread.</summary>
    public event Action<FirebaseMessage>? messageReceived;

    /// <summary>New messaging tokens, raised on the messaging SDK's thread.</summary>
    public event Action<string>? tokenReceived;

    /// <summary>The last token received; null before the first one.</summary>
    public string? token => _token;

    /// <summary>Whether received messages are passed on; false until <see cref="AllowPushNotifications"/>.</summary>
    public bool notificationsAllowed => _notificationsAllowed;

    /// <summary>Ends the subscriptions to the messaging SDK and to the Firebase start.</summary>
    public void Dispose()
    {
        Unsubscribe();
        if (_waitingFor is { } firebase)
        {
            _waitingFor = null;
            firebase.initDone -= OnFirebaseInitDone;
        }
    }

    /// <summary>Gates the messages received from now on; messages dropped before are not delivered later.</summary>
    public void AllowPushNotifications(bool notificationsAllowed) => _notificationsAllowed = notificationsAllowed;

    /// <summary>Sets up at once when Firebase is ready, else when Firebase reports its start. The consent is not consulted.</summary>
    public override void Init(Consent? consent)
    {
        var firebase = FirebaseService.instance;
        if (firebase.initialized)
        {
            SetUpCallbacks();
            ReportInitDone(true);
            return;
        }
        Log.Info("[Notifications] Subscribing for sign in");
        firebase.initDone -= OnFirebaseInitDone;
        firebase.initDone += OnFirebaseInitDone;
        _waitingFor = firebase;
    }

    private void OnFirebaseInitDone(Service sender, bool signSuccess, string? error)
    {
        sender.initDone -= OnFirebaseInitDone;
        _waitingFor = null;
        if (!signSuccess)
        {
            ReportInitDone(false, "[Notifications] PushNotifications will not work correctly because Firebase was not initialized. Error: " + error);
            return;
        }
        SetUpCallbacks();
        ReportInitDone(true);
    }

    private void SetUpCallbacks()
    {
        Log.Info("[Notifications] Callbacks subscribed.");
        initialized = true;
        FirebaseMessaging.tokenRegistrationOnInitEnabled = true;
        if (_subscribed)
        {
            return;
        }
        _subscribed = true;
        FirebaseMessaging.tokenReceived += OnTokenReceived;
        FirebaseMessaging.messageReceived += OnMessageReceived;
    }

    private void Unsubscribe()
    {
        if (_subscribed)
        {
            _subscribed = false;
            FirebaseMessaging.tokenReceived -= OnTokenReceived;
            FirebaseMessaging.messageReceived -= OnMessageReceived;
        }
    }

    private void OnTokenReceived(object? sender, TokenReceivedEventArgs e)
    {
        // The token identifies this device to the push service: only its fingerprint is logged.
        Log.Info(string.Format("[Notifications] Received from {0} token {1}", sender, Log.Fingerprint(e.token)));
        _token = e.token;
        tokenReceived?.Invoke(e.token);
        if (!_notificationsAllowed)
        {
            Log.Info("[Notifications] Received  token but user has notifications turned off");
        }
    }

    private void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        var message = e.message;
        Log.Info(string.Format("[Notifications] Received message from {0} messageId: {1}", message.from, message.messageId));
        if (!_notificationsAllowed)
        {
            Log.Info("[Notifications] Received message from firebase but user has notifications turned off");
            return;
        }
        messageReceived?.Invoke(message);
    }
}
