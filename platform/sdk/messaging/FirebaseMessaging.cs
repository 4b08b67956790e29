using BriskWrapper.Platform.Sdk.Common;
using BriskWrapper.Platform.Inspector;

namespace BriskWrapper.Platform.Sdk.Messaging;

/// <summary>
/// The simulated cloud messaging. Switching on <see cref="tokenRegistrationOnInitEnabled"/>
/// issues this installation's registration token (the same on every run) and starts polling the
/// demo site's outbox (<see cref="MessagingSimulation.siteBaseUrl"/>). Tokens and messages are
/// raised on the SDK's own callback thread; what arrives while nobody listens is kept and handed
/// to the first handler that subscribes, as the real service does. All of it belongs to the
/// current run: its end stops the polling and the callback thread and drops the handlers.
/// </summary>
public static class FirebaseMessaging
{
    private sealed class State : IDisposable
    {
        /// <summary>The SDK's callback thread: tokens and messages are raised there.</summary>
        public readonly CallbackThread callbacks = new("Messaging SDK", "Messaging simulation: a token or message handler failed: ");
        public readonly Lock gate = new();
        public readonly List<FirebaseMessage> pendingMessages = new();
        public EventHandler<TokenReceivedEventArgs>? tokenReceived;
        public EventHandler<MessageReceivedEventArgs>? messageReceived;
        public string? pendingToken;
        public string? token;
        public bool registrationEnabled;
        public bool registering;
        public OutboxPoller? poller;
        public bool ended;

        public void Dispose()
        {
            lock (gate)
            {
                ended = true;
                poller?.Stop();
                poller = null;
                tokenReceived = null;
                messageReceived = null;
                pendingMessages.Clear();
                pendingToken = null;
            }
            callbacks.Dispose();
        }
    }

    /// <summary>The sender of every token and message event.</summary>
    public static readonly object eventSender = new EventSource();

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>The managed id of the callback thread, so callers can tell where an event came from.</summary>
    public static int callbackThreadId => state.callbacks.managedThreadId;

    /// <summary>
    /// Whether the token is registered automatically at start. Switching it on issues the token
    /// after <see cref="MessagingSimulation.tokenDelaySeconds"/> and starts the outbox polling.
    /// </summary>
    public static bool tokenRegistrationOnInitEnabled
    {
        get
        {
            var held = state;
            lock (held.gate)
            {
                return held.registrationEnabled;
            }
        }
        set
        {
            var held = state;
            lock (held.gate)
            {
                held.registrationEnabled = value;
                if (!value || held.registering)
                {
                    return;
                }
                held.registering = true;
            }
            held.callbacks.PostAfter(Math.Max(0, MessagingSimulation.instance.tokenDelaySeconds), () => Register(held));
        }
    }

    /// <summary>The installation's current registration token; null before it was issued.</summary>
    public static string? token
    {
        get
        {
            var held = state;
            lock (held.gate)
            {
                return held.token;
            }
        }
    }

    /// <summary>True while the outbox is being polled.</summary>
    public static bool isPolling
    {
        get
        {
            var held = state;
            lock (held.gate)
            {
                return held.poller is not null;
            }
        }
    }

    public static event EventHandler<TokenReceivedEventArgs> tokenReceived
    {
        add
        {
            var held = state;
            lock (held.gate)
            {
                held.tokenReceived += value;
                if (held.pendingToken is { } pending)
                {
                    held.pendingToken = null;
                    held.callbacks.Post(() => RaiseToken(held, pending));
                }
            }
        }
        remove
        {
            var held = state;
            lock (held.gate)
            {
                held.tokenReceived -= value;
            }
        }
    }

    public static event EventHandler<MessageReceivedEventArgs> messageReceived
    {
        add
        {
            var held = state;
            lock (held.gate)
            {
                held.messageReceived += value;
                if (held.pendingMessages.Count > 0)
                {
                    var pending = held.pendingMessages.ToArray();
                    held.pendingMessages.Clear();
                    foreach (var message in pending)
                    {
                        held.callbacks.Post(() => RaiseMessage(held, message));
                    }
                }
            }
        }
        remove
        {
            var held = state;
            lock (held.gate)
            {
                held.messageReceived -= value;
            }
        }
    }

    /// <summary>Delivers a message as if it had arrived from the service (tests, tools).</summary>
    public static void InjectMessage(FirebaseMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var held = state;
        held.callbacks.Post(() => RaiseMessage(held, message));
    }

    /// <summary>Replaces the registration token as a token refresh of the service would, and raises it.</summary>
    public static void InjectToken(string newToken)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(newToken);
        var held = state;
        held.callbacks.Post(() =>
        {
            lock (held.gate)
            {
                if (held.ended)
                {
                    return;
                }
                held.token = newToken;
            }
            RaiseToken(held, newToken);
        });
    }

    /// <summary>Stops the outbox polling; the token and the handlers stay.</summary>
    public static void Stop()
    {
        var held = state;
        lock (held.gate)
        {
            held.poller?.Stop();
            held.poller = null;
        }
    }

    private static void Register(State held)
    {
        var issued = RegistrationToken.LoadOrCreate();
        lock (held.gate)
        {
            if (held.ended)
            {
                return;
            }
            held.token = issued;
            held.poller = new OutboxPoller(
                token: () =>
                {
                    lock (held.gate)
                    {
                        return held.token;
                    }
                },
                site: () => MessagingSimulation.siteBaseUrl,
                deliver: message => held.callbacks.Post(() => RaiseMessage(held, message)));
            held.poller.Start();
        }
        RaiseToken(held, issued);
    }

    private static void RaiseToken(State held, string value)
    {
        EventHandler<TokenReceivedEventArgs>? handlers;
        lock (held.gate)
        {
            if (held.ended)
            {
                return;
            }
            handlers = held.tokenReceived;
            if (handlers is null)
            {
                held.pendingToken = value;
                return;
            }
        }
        Bridge.SdkResult("Messaging", "TokenReceived", Log.Fingerprint(value));
        handlers(eventSender, new TokenReceivedEventArgs(value));
    }

    private static void RaiseMessage(State held, FirebaseMessage message)
    {
        EventHandler<MessageReceivedEventArgs>? handlers;
        lock (held.gate)
        {
            if (held.ended)
            {
                return;
            }
            handlers = held.messageReceived;
            if (handlers is null)
            {
                held.pendingMessages.Add(message);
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
