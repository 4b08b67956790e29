using BriskWrapper.Platform.Sdk.Common;
using BriskWrapper.Platform.Inspector;

namespace BriskWrapper.Platform.Sdk.Messaging;

/// <summary>
/// The simulated cloud messaging. Switching on <see cref="tokenRegistrationOnInitEnabled"/>
/// issues this installation's registration token (the same on every run) and starts polling the
/// demo site's outbox (<see cref="MessagingSimulation.siteBaseUrl"/>). Tokens and messages are
/// raised on the SDK's own callback thread; what arrives while nobody listens is kept and handed
/// to the first handler that subscribes, as the real service does.
/// </summary>
public static class FirebaseMessaging
{
    /// <summary>The SDK's callback thread: tokens and messages are raised there.</summary>
    private static readonly CallbackThread _callbacks = new("Messaging SDK", "Messaging simulation: a token or message handler failed: ");
    private static readonly Lock _gate = new();
    private static readonly List<FirebaseMessage> _pendingMessages = new();
    private static EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private static EventHandler<MessageReceivedEventArgs>? _messageReceived;
    private static string? _pendingToken;
    private static string? _token;
    private static bool _registrationEnabled;
    private static bool _registering;
    private static OutboxPoller? _poller;
    private static int _generation;

    /// <summary>The sender of every token and message event.</summary>
    public static readonly object eventSender = new EventSource();

    /// <summary>The managed id of the callback thread, so callers can tell where an event came from.</summary>
    public static int callbackThreadId => _callbacks.managedThreadId;

    /// <summary>
    /// Whether the token is registered automatically at start. Switching it on issues the token
    /// after <see cref="MessagingSimulation.tokenDelaySeconds"/> and starts the outbox polling.
    /// </summary>
    public static bool tokenRegistrationOnInitEnabled
    {
        get
        {
            lock (_gate)
            {
                return _registrationEnabled;
            }
        }
        set
        {
            int generation;
            lock (_gate)
            {
                _registrationEnabled = value;
                if (!value || _registering)
                {
                    return;
                }
                _registering = true;
                generation = _generation;
            }
            var delay = Math.Max(0, MessagingSimulation.current.tokenDelaySeconds);
            _ = Task.Delay(TimeSpan.FromSeconds(delay)).ContinueWith(_ => _callbacks.Post(() => Register(generation)), TaskScheduler.Default);
        }
    }

    /// <summary>The installation's current registration token; null before it was issued.</summary>
    public static string? token
    {
        get
        {
            lock (_gate)
            {
                return _token;
            }
        }
    }

    /// <summary>True while the outbox is being polled.</summary>
    public static bool isPolling
    {
        get
        {
            lock (_gate)
            {
                return _poller is not null;
            }
        }
    }

    public static event EventHandler<TokenReceivedEventArgs> tokenReceived
    {
        add
        {
            lock (_gate)
            {
                _tokenReceived += value;
                if (_pendingToken is { } held)
                {
                    _pendingToken = null;
                    var generation = _generation;
                    _callbacks.Post(() => RaiseToken(generation, held));
                }
            }
        }
        remove
        {
            lock (_gate)
            {
                _tokenReceived -= value;
            }
        }
    }

    public static event EventHandler<MessageReceivedEventArgs> messageReceived
    {
        add
        {
            lock (_gate)
            {
                _messageReceived += value;
                if (_pendingMessages.Count > 0)
                {
                    var held = _pendingMessages.ToArray();
                    _pendingMessages.Clear();
                    var generation = _generation;
                    foreach (var message in held)
                    {
                        _callbacks.Post(() => RaiseMessage(generation, message));
                    }
                }
            }
        }
        remove
        {
            lock (_gate)
            {
                _messageReceived -= value;
            }
        }
    }

    /// <summary>Delivers a message as if it had arrived from the service (tests, tools).</summary>
    public static void InjectMessage(FirebaseMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        int generation;
        lock (_gate)
        {
            generation = _generation;
        }
        _callbacks.Post(() => RaiseMessage(generation, message));
    }

    /// <summary>Replaces the registration token as a token refresh of the service would, and raises it.</summary>
    public static void InjectToken(string newToken)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(newToken);
        int generation;
        lock (_gate)
        {
            generation = _generation;
        }
        _callbacks.Post(() =>
        {
            lock (_gate)
            {
                if (generation != _generation)
                {
                    return;
                }
                _token = newToken;
            }
            RaiseToken(generation, newToken);
        });
    }

    /// <summary>Stops the outbox polling; the token and the handlers stay.</summary>
    public static void Stop()
    {
        lock (_gate)
        {
            _poller?.Stop();
            _poller = null;
        }
    }

    /// <summary>
    /// Back to the state before the first use (tests, a new run of the app): polling stopped,
    /// handlers, token and held events dropped, and nothing still under way delivered any more.
    /// The stored token of the installation stays.
    /// </summary>
    public static void Reset()
    {
        lock (_gate)
        {
            _generation++;
            _poller?.Stop();
            _poller = null;
            _tokenReceived = null;
            _messageReceived = null;
            _pendingToken = null;
            _pendingMessages.Clear();
            _token = null;
            _registrationEnabled = false;
            _registering = false;
        }
    }

    private static void Register(int generation)
    {
        var issued = RegistrationToken.LoadOrCreate();
        lock (_gate)
        {
            if (generation != _generation)
            {
                return;
            }
            _token = issued;
            _poller = new OutboxPoller(() => token, message => _callbacks.Post(() => RaiseMessage(generation, message)));
            _poller.Start();
        }
        RaiseToken(generation, issued);
    }

    private static void RaiseToken(int generation, string value)
    {
        EventHandler<TokenReceivedEventArgs>? handlers;
        lock (_gate)
        {
            if (generation != _generation)
            {
                return;
            }
            handlers = _tokenReceived;
            if (handlers is null)
            {
                _pendingToken = value;
                return;
            }
        }
        Bridge.SdkResult("Messaging", "TokenReceived", Log.Fingerprint(value));
        handlers(eventSender, new TokenReceivedEventArgs(value));
    }

    private static void RaiseMessage(int generation, FirebaseMessage message)
    {
        EventHandler<MessageReceivedEventArgs>? handlers;
        lock (_gate)
        {
            if (generation != _generation)
            {
                return;
            }
            handlers = _messageReceived;
            if (handlers is null)
            {
                _pendingMessages.Add(message);
                return;
            }
        }
        Bridge.SdkResult("Messaging", "MessageReceived", message.messageId + (message.notification is { } n ? ": " + n.title : ""));
        handlers(eventSender, new MessageReceivedEventArgs(message));
    }

    private sealed class EventSource
    {
        public override string ToString() => "FirebaseMessaging";
    }
}
