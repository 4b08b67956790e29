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
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class MessagingSimulationTests : IDisposable
{
    private readonly SdkScope _sdk = new();
    private readonly ConcurrentQueue<string> _tokens = new();
    private readonly ConcurrentQueue<FirebaseMessage> _messages = new();

    public void Dispose() => _sdk.Dispose();

    private void Listen()
    {
        FirebaseMessaging.tokenReceived += (_, e) => _tokens.Enqueue(e.token);
        FirebaseMessaging.messageReceived += (_, e) => _messages.Enqueue(e.message);
    }

    [Fact]
    public void ADamagedTokenFileIsKeptAsideAndANewTokenIssued()
    {
        var file = Path.Combine(DataDirectory.path, "messaging", "token");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "not a token");
        using var log = new LogCapture();
        Listen();

        FirebaseMessaging.tokenRegistrationOnInitEnabled = true;
        _sdk.RunUntil(() => !_tokens.IsEmpty);

        _tokens.Single().ShouldContain(":APA91b");
        log.Texts(LogSeverity.Error).ShouldContain("Messaging simulation: " + file + " does not hold a registration token");
        var aside = Directory.GetFiles(Path.GetDirectoryName(file)!, "token" + DamagedFiles.marker + "*").ShouldHaveSingleItem();
        File.ReadAllText(aside).ShouldBe("not a token");
        File.ReadAllText(file).ShouldBe(_tokens.Single());
    }

    [Fact]
    public void TheTokenStaysTheSameForTheInstallationAndWaitsForALateListener()
    {
        Listen();
        FirebaseMessaging.tokenRegistrationOnInitEnabled = true;
        _sdk.RunUntil(() => !_tokens.IsEmpty);
        var first = _tokens.Single();
        File.ReadAllText(Path.Combine(DataDirectory.path, "messaging", "token")).ShouldBe(first);

        // The next run: the token is issued before anybody listens, and handed over on subscription.
        _sdk.Restart();
        FirebaseMessaging.tokenRegistrationOnInitEnabled = true;
        _sdk.RunUntil(() => FirebaseMessaging.token is not null);
        _tokens.Clear();
        Listen();
        _sdk.RunUntil(() => !_tokens.IsEmpty);
        _tokens.Single().ShouldBe(first);

        // Another installation gets a token of its own.
        using var other = new TempFolder();
        DataDirectory.path = other.path;
        _sdk.Restart();
        _tokens.Clear();
        Listen();
        FirebaseMessaging.tokenRegistrationOnInitEnabled = true;
        _sdk.RunUntil(() => !_tokens.IsEmpty);
        _tokens.Single().ShouldNotBe(first);
    }

    [Fact]
    public async Task PollingDeliversTheOutboxInOrderAndRidesOutBadAnswers()
    {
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
            if (context.Request.Query["token"] == token && answers.TryDequeue(out var answer))
            {
                context.Response.StatusCode = answer.status;
                return context.Response.WriteAsync(answer.body);
            }
            return context.Response.WriteAsync("[]");
        });
        MessagingSimulation.siteBaseUrl = outbox.baseUrl + "/";
        Listen();
        FirebaseMessaging.tokenRegistrationOnInitEnabled = true;
        _sdk.RunUntil(() => FirebaseMessaging.isPolling);
        FirebaseMessaging.InjectToken(token);

        _sdk.RunUntil(() => _messages.Count == 2);
        _sdk.RunFor(300);

        var messages = _messages.ToArray();
        messages.Select(m => m.messageId).ShouldBe(["bf-1", "bf-2"]);
        messages[0].from.ShouldBe(_sdk.messaging.senderId);
        messages[0].notification!.title.ShouldBe("Match day");
        messages[0].notification!.body.ShouldBe("Kick-off at 8");
        messages[0].data.ShouldBe(new Dictionary<string, string> { ["kind"] = "match", ["round"] = "3" });
        messages[1].notification.ShouldBeNull();
        _sdk.log.Texts(LogSeverity.Warning).Count(l => l.StartsWith("Messaging simulation: polling the outbox")).ShouldBe(1);
        _sdk.log.Texts().ShouldAllBe(l => !l.Contains(token));
        _sdk.log.Contains("answers again").ShouldBeTrue();
    }

    [Fact]
    public async Task WithoutASiteNothingIsPolledAndStopEndsThePolling()
    {
        var polls = 0;
        await using var outbox = await FakeOutbox.StartAsync(context =>
        {
            Interlocked.Increment(ref polls);
            return context.Response.WriteAsync("[]");
        });
        FirebaseMessaging.tokenRegistrationOnInitEnabled = true;
        _sdk.RunUntil(() => FirebaseMessaging.isPolling);
        _sdk.RunFor(300);
        Volatile.Read(ref polls).ShouldBe(0);

        MessagingSimulation.siteBaseUrl = outbox.baseUrl;
        _sdk.RunUntil(() => Volatile.Read(ref polls) >= 2);

        FirebaseMessaging.Stop();
        _sdk.RunFor(200);
        var afterStop = Volatile.Read(ref polls);
        _sdk.RunFor(400);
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
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var app = builder.Build();
            app.MapGet("/demo/push/poll", poll);
            await app.StartAsync();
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
