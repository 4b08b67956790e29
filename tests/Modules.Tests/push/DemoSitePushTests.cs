/*
 * Sends a push message through the demo site's HTTP endpoint and follows it to
 * PushNotificationsService.messageReceived. The site is started first and its game URL given to
 * the messaging simulation, then the service is initialised and run until it has a token. That
 * token addresses the posted message, which the simulation fetches by polling the site.
 */
using System.Collections.Concurrent;
using System.Net.Http;
using System.Net.Http.Json;
using System.Text.Json;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapper.Site;
using BriskWrapper.TestSupport;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>Messages that the demo site sends to this installation reach the push service's subscribers.</summary>
public sealed class DemoSitePushTests : IAsyncLifetime
{
    private readonly SdkScope _sdk = new();
    private readonly SiteFixture _site = new() { configure = options => options.seedDemoPlayers = false };

    public async Task InitializeAsync()
    {
        await _site.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        // The polling side is shut down while the site it polls is still up.
        _sdk.Dispose();
        await _site.DisposeAsync();
    }

    [Fact]
    public async Task AMessageSentThroughTheSiteReachesMessageReceivedOnce()
    {
        var site = _site.handle;
        // The game URL's host lies under .localhost: the poll reaches it through the loopback connect.
        MessagingSimulation.siteBaseUrl = site.gameURL;
        var received = new ConcurrentQueue<FirebaseMessage>();
        var push = PushNotificationsService.instance;
        // Subscribed before Init, so that no message can arrive unrecorded.
        push.messageReceived += received.Enqueue;
        _sdk.StartFirebase();
        push.AllowPushNotifications(true);
        _sdk.frames.OnMain(() => push.Init(Modules.Consent.consent));
        _sdk.RunUntil(() => push.token is not null);

        using var http = new HttpClient { BaseAddress = new Uri(site.baseUrl) };
        // Title and body come back in the notification, while the extra key "offer" comes back in
        // the message's data.
        using var answer = await http.PostAsJsonAsync("/demo/push/send", new Dictionary<string, string>
        {
            ["token"] = push.token!,
            ["title"] = "Transfer offer",
            ["body"] = "Brisk FC bids for your striker",
            ["offer"] = "4711",
        });
        answer.EnsureSuccessStatusCode();
        var sent = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("messageId").GetString();

        _sdk.RunUntil(() => !received.IsEmpty);
        // Frames keep running after the first arrival, so that a second delivery of the same
        // message would show in the single-item check.
        _sdk.RunFor(400);

        var message = received.ShouldHaveSingleItem();
        message.messageId.ShouldBe(sent);
        message.notification!.title.ShouldBe("Transfer offer");
        message.notification!.body.ShouldBe("Brisk FC bids for your striker");
        message.data["offer"].ShouldBe("4711");
    }
}
