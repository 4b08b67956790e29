/*
 * Tests the simulated FirebaseMessaging: issuing and keeping its token, polling an outbox and
 * stopping. NewRun sets up a run with a fake clock, a frame loop and the settings record; Listen
 * and Register then subscribe the queues and let the token's delay pass. Delays and poll intervals
 * move only with the fake clock, but callbacks and HTTP answers need real time, so the helpers
 * advance the one and run frames or sleep for the other. FakeOutbox is a real local web server
 * whose replies each test scripts.
 */
using System.Collections.Concurrent;
using System.Net;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapper.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>
/// The simulated messaging in a run of its own whose clock moves only when the test moves it:
/// the token's delay and the polls of the outbox follow that clock, the outbox answers for real.
/// </summary>
public sealed class MessagingSimulationTests : IDisposable
{
    /// <summary>
    /// The simulation is configured with this same value, so advancing the clock by it covers one
    /// poll interval.
    /// </summary>
    private static readonly TimeSpan _pollInterval = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan _tokenDelay = TimeSpan.FromSeconds(1);

    private readonly TempFolder _data = new();
    private readonly ConcurrentQueue<string> _tokens = new();
    private readonly ConcurrentQueue<FirebaseMessage> _messages = new();
    private readonly MessagingSimulation _messaging = new()
    {
        tokenDelaySeconds = _tokenDelay.TotalSeconds,
        pollIntervalSeconds = _pollInterval.TotalSeconds,
    };
    private readonly LogCapture _log = new();
    private FakeTimeProvider _time = null!;
    private FrameHarness _frames = null!;

    public MessagingSimulationTests() => NewRun(_data.path);

    public void Dispose()
    {
        // The frame loop ends before a fresh run replaces the one with the fake clock, and the
        // data folder goes last, once that run no longer uses it.
        _frames.Dispose();
        TestRun.Fresh();
        SettingsStore.Forget(nameof(MessagingSimulation));
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>A new run of the app on the installation in <paramref name="dataDirectory"/>, with the quick record in place.</summary>
    private void NewRun(string dataDirectory)
    {
        // Null on the first call, which comes from the constructor; later calls end the previous
        // run's loop before its clock is replaced.
        _frames?.Dispose();
        _time = TestRun.FreshWithFakeTime(dataDirectory);
        _frames = new FrameHarness();
        SettingsStore.Set(nameof(MessagingSimulation), _messaging);
    }

    /// <summary>
    /// Called again after NewRun when a test expects events in the new run. The queues outlive the
    /// run, so earlier tokens must be cleared first.
    /// </summary>
    private void Listen()
    {
        FirebaseMessaging.tokenReceived += (_, e) => _tokens.Enqueue(e.token);
        FirebaseMessaging.messageReceived += (_, e) => _messages.Enqueue(e.message);
    }

    /// <summary>Switches token registration on and lets its delay pass on the run's clock.</summary>
    private void Register()
    {
        // Must come before the clock moves, as the delay counts from here.
        FirebaseMessaging.tokenRegistrationOnInitEnabled = true;
        _time.Advance(_tokenDelay);
    }

    /// <summary>Runs frames until the condition holds (the callback thread and the outbox work in real time).</summary>
    private void RunUntil(Func<bool> condition, string what) => _frames.RunUntil(condition, TimeSpan.FromSeconds(30), what);

    /// <summary>Moves the run's clock one poll interval at a time until the condition holds.</summary>
    private void PollUntil(Func<bool> condition, string what) => _frames.RunUntil(() =>
    {
        // Checked before the clock moves, so that a condition already met causes no further poll.
        if (condition())
        {
            return true;
        }
        _time.Advance(_pollInterval);
        // Real time for the outbox to answer the poll that the advance made due.
        Thread.Sleep(5);
        return condition();
    }, TimeSpan.FromSeconds(30), what);

    /// <summary>Moves the run's clock over several poll intervals, giving each poll the time to happen.</summary>
    private void PollFor(int intervals)
    {
        for (var i = 0; i < intervals; i++)
        {
            _time.Advance(_pollInterval);
            // Five frames with 10 ms pauses give each poll about 50 ms of real time, while
            // PollFor(3) moves the fake clock by 6 seconds.
            for (var frame = 0; frame < 5; frame++)
            {
                _frames.Step();
                Thread.Sleep(10);
            }
        }
    }

    [Fact]
    public void ADamagedTokenFileIsKeptAsideAndANewTokenIssued()
    {
        var file = Path.Combine(DataDirectory.path, "messaging", "token");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Written before registration, so that the simulation finds the damaged file when it comes
        // to issue a token.
        File.WriteAllText(file, "not a token");
        Listen();

        Register();
        RunUntil(() => !_tokens.IsEmpty, "the token");

        _tokens.Single().ShouldContain(":APA91b");
        _log.Texts(LogSeverity.Error).ShouldContain("Messaging simulation: " + file + " does not hold a registration token");
        var aside = Directory.GetFiles(Path.GetDirectoryName(file)!, "token" + DamagedFiles.marker + "*").ShouldHaveSingleItem();
        File.ReadAllText(aside).ShouldBe("not a token");
        File.ReadAllText(file).ShouldBe(_tokens.Single());
    }

    [Fact]
    public void TheTokenStaysTheSameForTheInstallationAndWaitsForALateListener()
    {
        Listen();
        FirebaseMessaging.tokenRegistrationOnInitEnabled = true;
        // At 999 ms of the 1 second delay there must be no token yet; the last millisecond below
        // releases it.
        _time.Advance(_tokenDelay - TimeSpan.FromMilliseconds(1));
        _frames.Step(3);
        FirebaseMessaging.token.ShouldBeNull("the token comes after its delay");
        _time.Advance(TimeSpan.FromMilliseconds(1));
        RunUntil(() => !_tokens.IsEmpty, "the token");
        var first = _tokens.Single();
        File.ReadAllText(Path.Combine(DataDirectory.path, "messaging", "token")).ShouldBe(first);

        // The next run: the token is issued before anybody listens, and handed over on subscription.
        NewRun(_data.path);
        FirebaseMessaging.token.ShouldBeNull("a new run has issued nothing yet");
        Register();
        RunUntil(() => FirebaseMessaging.token is not null, "the token of the next run");
        // Removes the first run's token, so that the one found next can only come from the late
        // subscription.
        _tokens.Clear();
        Listen();
        RunUntil(() => !_tokens.IsEmpty, "the held token");
        _tokens.Single().ShouldBe(first);

        // Another installation gets a token of its own.
        using var other = new TempFolder();
        NewRun(other.path);
        _tokens.Clear();
        Listen();
        Register();
        RunUntil(() => !_tokens.IsEmpty, "the other installation's token");
        _tokens.Single().ShouldNotBe(first);
    }

    [Fact]
    public async Task PollingDeliversTheOutboxInOrderAndRidesOutBadAnswers()
    {
        // The characters + and & change meaning in a query string: sent unescaped, this would
        // reach the outbox as "tok en/with=odd" and match no scripted answer.
        const string token = "tok+en/with=odd&chars:APA91b";
        var answers = new ConcurrentQueue<(int status, string body)>([
            (200, "this is not JSON"),
            (500, "[]"),
            (200, """
                [{"messageId": "bf-1", "title": "Match day", "body": "Kick-off at 8", "data": {"kind": "match", "round": 3}},
                 {"title": "no id"},
                 {"messageId": "bf-2", "data": {"kind": "silent"}}]
                """),
        ]);
        await using var outbox = await FakeOutbox.StartAsync(context =>
        {
            // The token is compared first, so a poll with the token issued by Register gets an
            // empty list and uses up no scripted answer.
            if (context.Request.Query["token"] == token && answers.TryDequeue(out var answer))
            {
                context.Response.StatusCode = answer.status;
                return context.Response.WriteAsync(answer.body);
            }
            return context.Response.WriteAsync("[]");
        });
        // Ends in a slash here but not in the polling test below; both forms must lead to the
        // mapped poll path.
        MessagingSimulation.siteBaseUrl = outbox.baseUrl + "/";
        Listen();
        Register();
        RunUntil(() => FirebaseMessaging.isPolling, "the polling");
        FirebaseMessaging.InjectToken(token);
        RunUntil(() => FirebaseMessaging.token == token, "the new token");

        // Two messages out of three entries, since the one without a messageId is dropped.
        PollUntil(() => _messages.Count == 2, "both messages");
        // Further polls get empty lists, so a message delivered twice would show up here.
        PollFor(3);

        var messages = _messages.ToArray();
        messages.Select(m => m.messageId).ShouldBe(["bf-1", "bf-2"]);
        messages[0].from.ShouldBe(_messaging.senderId);
        messages[0].notification!.title.ShouldBe("Match day");
        messages[0].notification!.body.ShouldBe("Kick-off at 8");
        // The number 3 in the JSON arrives as the string "3".
        messages[0].data.ShouldBe(new Dictionary<string, string> { ["kind"] = "match", ["round"] = "3" });
        messages[1].notification.ShouldBeNull();
        // Two bad answers in a row, the broken JSON and the status 500, give one warning between
        // them.
        _log.Texts(LogSeverity.Warning).Count(l => l.StartsWith("Messaging simulation: polling the outbox")).ShouldBe(1);
        _log.Texts().ShouldAllBe(l => !l.Contains(token));
        _log.Contains("answers again").ShouldBeTrue();
    }

    [Fact]
    public async Task WithoutASiteNothingIsPolledAndStopEndsThePolling()
    {
        var polls = 0;
        await using var outbox = await FakeOutbox.StartAsync(context =>
        {
            // Requests are handled on the server's threads while the test reads the count.
            Interlocked.Increment(ref polls);
            return context.Response.WriteAsync("[]");
        });
        Register();
        RunUntil(() => FirebaseMessaging.isPolling, "the polling");
        PollFor(3);
        // Polling counts as on although no request has gone out, because this test has not set a
        // site yet.
        Volatile.Read(ref polls).ShouldBe(0);

        MessagingSimulation.siteBaseUrl = outbox.baseUrl;
        PollUntil(() => Volatile.Read(ref polls) >= 2, "two polls");

        FirebaseMessaging.Stop();
        // A poll already under way when Stop was called may still arrive; this interval lets it be
        // counted before the baseline is read.
        PollFor(1);
        var afterStop = Volatile.Read(ref polls);
        PollFor(3);
        Volatile.Read(ref polls).ShouldBe(afterStop);
        FirebaseMessaging.isPolling.ShouldBeFalse();
    }

    /// <summary>A stand-in for the site's outbox on 127.0.0.1, answering every poll through a handler.</summary>
    private sealed class FakeOutbox(WebApplication app, int port) : IAsyncDisposable
    {
        public string baseUrl => $"http://127.0.0.1:{port}";

        public static async Task<FakeOutbox> StartAsync(RequestDelegate poll)
        {
            var builder = WebApplication.CreateSlimBuilder();
            // Port 0 lets the system pick a free port.
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var app = builder.Build();
            app.MapGet("/demo/push/poll", poll);
            await app.StartAsync();
            // The chosen port is known only after the start, so the address is read here and not
            // before.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new FakeOutbox(app, new Uri(address).Port);
        }

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
