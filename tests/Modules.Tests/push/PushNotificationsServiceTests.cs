/*
 * Checks how the push service starts behind Firebase, stores and forwards tokens, drops messages
 * while notifications are off, and goes quiet once its run has ended. The constructor hooks the
 * service's three events to collectors before a test calls Init, so no early report is missed.
 * Tokens and messages arrive on the SDK's callback thread, so they go into concurrent queues
 * together with the receiving thread's id. Tests start Init on the harness's main thread, then run
 * frames until a queue or the log shows what they wait for.
 */
using System.Collections.Concurrent;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Messaging;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class PushNotificationsServiceTests : IDisposable
{
    /// <summary>
    /// Has to stay ahead of _push: field initialisers run in textual order, and the scope must be
    /// set up before the service instance is read.
    /// </summary>
    private readonly SdkScope _sdk = new();
    private readonly List<(bool success, string? error)> _reports = new();
    private readonly ConcurrentQueue<(string token, int thread)> _tokens = new();
    private readonly ConcurrentQueue<(FirebaseMessage message, int thread)> _messages = new();
    /// <summary>
    /// Read once per test. After a restart the static instance is a different object, while this
    /// field still points at the old run's service, which the last two tests depend on.
    /// </summary>
    private readonly PushNotificationsService _push = PushNotificationsService.instance;

    public PushNotificationsServiceTests()
    {
        _push.initDone += (_, success, error) => _reports.Add((success, error));
        _push.tokenReceived += t => _tokens.Enqueue((t, Environment.CurrentManagedThreadId));
        _push.messageReceived += m => _messages.Enqueue((m, Environment.CurrentManagedThreadId));
    }

    public void Dispose() => _sdk.Dispose();

    private static FirebaseMessage Message(string id) =>
        new() { messageId = id, from = "tests", notification = new FirebaseNotification { title = "Match day", body = "Kick-off in 10 minutes" } };

    /// <summary>Firebase ready, push set up, and the installation's token delivered.</summary>
    private void StartBoth(bool allowed)
    {
        // Firebase comes first so that Init need not wait for it, and the allowed flag is set
        // before Init so that the very first token already meets it.
        _sdk.StartFirebase();
        _push.AllowPushNotifications(allowed);
        _sdk.frames.OnMain(() => _push.Init(Consent.consent));
        // Works for allowed and not allowed alike, because a token is passed on either way.
        // Callers therefore start with exactly one token in the queue.
        _sdk.RunUntil(() => !_tokens.IsEmpty);
    }

    [Fact]
    public void WithFirebaseReadyInitReportsAtOnceAndSwitchesOnRegistration()
    {
        _sdk.StartFirebase();

        // Consent is null and the report is still a success: with Firebase already up, the push
        // service does not refuse for lack of consent.
        _sdk.frames.OnMain(() => _push.Init(null));

        // Checked without running further frames, which is what shows that the report came during
        // Init itself.
        _reports.ShouldBe([(true, null)]);
        _push.initialized.ShouldBeTrue();
        FirebaseMessaging.tokenRegistrationOnInitEnabled.ShouldBeTrue();
        _sdk.log.Contains("[Notifications] Callbacks subscribed.").ShouldBeTrue();
        _sdk.log.Contains("[Notifications] Subscribing for sign in").ShouldBeFalse();
    }

    [Fact]
    public void BeforeFirebaseInitWaitsForItsReportOnceAndThenLetsGo()
    {
        // Kept so that the repeated Init at the end is called on the service object the push
        // service was waiting for.
        var firebase = FirebaseService.instance;

        _sdk.frames.OnMain(() => _push.Init(null));

        _sdk.log.Contains("[Notifications] Subscribing for sign in").ShouldBeTrue();
        _reports.ShouldBeEmpty();
        FirebaseMessaging.tokenRegistrationOnInitEnabled.ShouldBeFalse();

        // Push is not initialised a second time; Firebase becoming ready is enough to finish the
        // pending Init.
        _sdk.StartFirebase();
        _reports.ShouldBe([(true, null)]);
        _push.initialized.ShouldBeTrue();
        _sdk.RunUntil(() => !_tokens.IsEmpty);

        // A later report of Firebase no longer reaches the push service.
        _sdk.frames.OnMain(() => firebase.Init(null));
        // A subscription left behind would have added a second entry here.
        _reports.Count.ShouldBe(1);
    }

    [Fact]
    public void AFailedFirebaseStartFailsPushAndSetsNothingUp()
    {
        _sdk.frames.OnMain(() => _push.Init(null));

        // With push already waiting, Firebase is started without consent and fails. Its error text
        // ends up inside the push service's own message.
        _sdk.frames.OnMain(() => FirebaseService.instance.Init(null));
        // Leaves time for a late callback, so that the missing token below means none was
        // requested rather than none yet.
        _sdk.RunFor(200);

        _reports.ShouldBe([(false, "[Notifications] PushNotifications will not work correctly because Firebase was not initialized. Error: User has not given consent. cannot initialize Firebase")]);
        _push.initialized.ShouldBeFalse();
        FirebaseMessaging.tokenRegistrationOnInitEnabled.ShouldBeFalse();
        _push.token.ShouldBeNull();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATokenIsStoredAndPassedOnFromTheSdkThreadWhetherOrNotNotificationsAreAllowed(bool allowed)
    {
        StartBoth(allowed);
        // The token can be queued before the "turned off" line is written, so the case with
        // notifications off also waits for that line. With allowed true the condition holds at
        // once.
        _sdk.RunUntil(() => allowed || _sdk.log.Contains("notifications turned off"));
        // Gives a second delivery time to show up before the single-item check.
        _sdk.RunFor(200);

        var (token, thread) = _tokens.ShouldHaveSingleItem();
        token.ShouldBe(FirebaseMessaging.token);
        _push.token.ShouldBe(token);
        thread.ShouldBe(FirebaseMessaging.callbackThreadId);

        var lines = _sdk.log.Texts().ToList();
        // The log identifies the token by its fingerprint only; the check below fails if any line
        // holds the token itself.
        var received = lines.FindIndex(l => l == $"[Notifications] Received from FirebaseMessaging token {Log.Fingerprint(token)}");
        received.ShouldBeGreaterThanOrEqualTo(0);
        lines.ShouldAllBe(l => !l.Contains(token));
        // IndexOf needs the whole line to match, including the two spaces before "token", and
        // gives -1 when there is none.
        var turnedOff = lines.IndexOf("[Notifications] Received  token but user has notifications turned off");
        if (allowed)
        {
            turnedOff.ShouldBe(-1);
        }
        else
        {
            turnedOff.ShouldBeGreaterThan(received);
        }
    }

    [Fact]
    public void AMessageDroppedWhileOffIsNotDeliveredWhenSwitchedOn()
    {
        StartBoth(allowed: false);

        FirebaseMessaging.InjectMessage(Message("m-dropped"));
        // The drop must be seen before notifications are switched on. Otherwise the switch could
        // overtake the message, which is handled on another thread, and it would be delivered
        // after all.
        _sdk.RunUntil(() => _sdk.log.Contains("[Notifications] Received message from firebase but user has notifications turned off"));
        _sdk.log.Contains("[Notifications] Received message from tests messageId: m-dropped").ShouldBeTrue();

        _push.AllowPushNotifications(true);
        FirebaseMessaging.InjectMessage(Message("m-later"));
        _sdk.RunUntil(() => !_messages.IsEmpty);
        // Time for the dropped message to turn up late; with it the queue would hold two items.
        _sdk.RunFor(200);

        var (message, thread) = _messages.ShouldHaveSingleItem();
        message.messageId.ShouldBe("m-later");
        message.notification!.title.ShouldBe("Match day");
        thread.ShouldBe(FirebaseMessaging.callbackThreadId);
    }

    [Fact]
    public void ATokenRefreshReplacesTheToken()
    {
        StartBoth(allowed: true);

        FirebaseMessaging.InjectToken("refreshed-token:APA91b-x");
        // One token from StartBoth plus the refreshed one.
        _sdk.RunUntil(() => _tokens.Count == 2);

        _push.token.ShouldBe("refreshed-token:APA91b-x");
        _tokens.Select(t => t.token).Last().ShouldBe("refreshed-token:APA91b-x");
    }

    [Fact]
    public void ANewRunHasNewServicesAndTheOldServiceNoLongerReceives()
    {
        StartBoth(allowed: true);
        var firebase = FirebaseService.instance;

        // The tokens and messages below are injected after the restart, so a handler the old
        // service had left on the static messaging class would still fill the queues.
        StorageScope.Restart(_sdk.frames);
        FirebaseMessaging.InjectToken("next-run-token:APA91b-y");
        FirebaseMessaging.InjectMessage(Message("m-next-run"));
        // Nothing is expected to arrive, so there is no condition to wait for and a fixed time has
        // to do.
        _sdk.RunFor(300);

        // This one is the token from StartBoth.
        _tokens.Count.ShouldBe(1);
        _messages.ShouldBeEmpty();
        PushNotificationsService.instance.ShouldNotBeSameAs(_push);
        PushNotificationsService.instance.initialized.ShouldBeFalse();
        FirebaseService.instance.ShouldNotBeSameAs(firebase);
        FirebaseService.instance.initialized.ShouldBeFalse();
    }

    [Fact]
    public void AServiceOfAnEndedRunNoLongerWaitsForFirebase()
    {
        // Taken before the restart, because only a report from this very object could reach the
        // old push service. The new run's instance would prove nothing.
        var firebase = FirebaseService.instance;
        _sdk.frames.OnMain(() => _push.Init(null));

        StorageScope.Restart(_sdk.frames);
        _sdk.frames.OnMain(() => firebase.Init(null));

        _reports.ShouldBeEmpty();
        _push.initialized.ShouldBeFalse();
    }
}
