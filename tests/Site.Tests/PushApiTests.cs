/*
 * Follows push messages from sending to delivery. A device token is registered for a signed-in
 * player, demo/push/send or demo/push/test queues a message, and demo/push/poll hands it to the
 * caller that names the token. A poll takes the messages out of the queue, so a test has to keep
 * its answer and read everything from that. Sending and polling work here without a session, while
 * registering without one is refused. Opened notifications and stored tokens are checked directly
 * in the push store behind _site.handle.
 */
using System.Text.Json;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class PushApiTests : IAsyncLifetime
{
    private TestSite _site = null!;

    public async Task InitializeAsync() => _site = await TestSite.StartAsync();

    public async Task DisposeAsync() => await _site.DisposeAsync();

    [Fact]
    public async Task A_message_for_a_player_reaches_the_registered_device_once()
    {
        // The token has to be registered before the send, because a message for a player without a
        // device is refused with error 1.
        using var player = await _site.SignedInAsync();
        (await player.PostAsync("api/setRegistrationId", new { type = 2, token = "reg-abc" })).result.ShouldBeTrue();
        using var sender = _site.Client();

        // Sent as a form here and as JSON in the next test; the endpoint reads both. The extra
        // field screen comes back under data in the polled message, while title and body stay at
        // the top level.
        var sent = await sender.PostFormAsync("demo/push/send", ("id_user", player.id_user.ToString()), ("title", "Match day"), ("body", "Kick-off in 1 hour"), ("screen", "lineup"));
        sent.result.ShouldBeTrue();
        var messageId = sent.json.GetProperty("messageId").GetString();

        using var device = _site.Client();
        var polled = await device.GetAsync("demo/push/poll?token=reg-abc");
        // Single throws unless exactly one message is waiting, so this also shows that one send to
        // one device queues one message.
        var message = polled.json.EnumerateArray().Single();
        message.GetProperty("messageId").GetString().ShouldBe(messageId);
        message.GetProperty("title").GetString().ShouldBe("Match day");
        message.GetProperty("body").GetString().ShouldBe("Kick-off in 1 hour");
        message.GetProperty("data").GetProperty("screen").GetString().ShouldBe("lineup");
        (await device.GetAsync("demo/push/poll?token=reg-abc")).json.GetArrayLength().ShouldBe(0);
    }

    [Fact]
    public async Task Messages_for_a_registration_id_come_out_in_order_and_only_for_it()
    {
        // token and registration_id are two names for the same address, so the first two messages
        // meet in the queue of reg-1. No player has registered these tokens in this test: sending
        // straight to a token needs no account behind it.
        using var sender = _site.Client();
        (await sender.PostAsync("demo/push/send", new { token = "reg-1", body = "first" })).result.ShouldBeTrue();
        (await sender.PostAsync("demo/push/send", new { registration_id = "reg-1", body = "second" })).result.ShouldBeTrue();
        (await sender.PostAsync("demo/push/send", new { token = "reg-2", body = "other" })).result.ShouldBeTrue();

        var polled = await sender.GetAsync("demo/push/poll?token=reg-1");
        polled.json.EnumerateArray().Select(m => m.GetProperty("body").GetString()).ShouldBe(["first", "second"]);
    }

    [Fact]
    public async Task Sending_needs_a_body_and_a_known_recipient()
    {
        // The three requests lack, in turn, a message body, a registered device for the player and
        // a token to poll for. Missing input gives 3, a recipient that cannot be found gives 1.
        using var sender = _site.Client();
        (await sender.PostAsync("demo/push/send", new { token = "reg-1" })).error.ShouldBe(3);
        (await sender.PostAsync("demo/push/send", new { id_user = 100001, body = "x" })).error.ShouldBe(1);
        (await sender.GetAsync("demo/push/poll")).error.ShouldBe(3);
    }

    [Fact]
    public async Task The_home_page_button_queues_a_test_message_for_the_players_devices()
    {
        using var player = await _site.SignedInAsync();
        (await player.PostAsync("demo/push/test", new { })).error.ShouldBe(1);
        // The answer is not checked here; if registering failed, the next press of the button
        // would not give result true.
        await player.PostAsync("api/setRegistrationId", new { type = 2, token = "reg-home" });

        (await player.PostAsync("demo/push/test", new { })).result.ShouldBeTrue();

        var polled = await player.GetAsync("demo/push/poll?token=reg-home");
        polled.json.EnumerateArray().Single().GetProperty("data").GetProperty("kind").GetString().ShouldBe("test");
    }

    [Fact]
    public async Task Opened_notifications_are_recorded_for_the_signed_in_player()
    {
        using var player = await _site.SignedInAsync();
        (await player.PostAsync("api/trackNotification", new { id_user = player.id_user, id_notification = "bf-1" })).result.ShouldBeTrue();
        _site.handle.site.push.OpensOf("bf-1").ShouldBe(1);

        (await player.PostAsync("api/trackNotification", new { id_user = player.id_user + 1, id_notification = "bf-1" })).error.ShouldBe(6);
        (await player.PostAsync("api/trackNotification", new { id_user = player.id_user })).error.ShouldBe(3);
        // Still 1: neither the request with another id_user nor the one without an id_notification
        // was counted.
        _site.handle.site.push.OpensOf("bf-1").ShouldBe(1);
    }

    [Fact]
    public async Task Registration_needs_a_session_and_a_token()
    {
        using var anonymous = _site.Client();
        (await anonymous.PostAsync("api/setRegistrationId", new { type = 2, token = "reg" })).error.ShouldBe(6);
        // Two refusals for a player who is signed in: a missing token gives 3, and a body that is
        // valid JSON but an array instead of an object gives 4.
        using var player = await _site.SignedInAsync();
        (await player.PostAsync("api/setRegistrationId", new { type = 2 })).error.ShouldBe(3);
        (await player.PostRawAsync("api/setRegistrationId", "[1,2]", "application/json")).error.ShouldBe(4);
        // Serialised so that the tokens can be compared as text, whatever collection TokensOf
        // gives; [] means the refused requests left no token behind.
        JsonSerializer.Serialize(_site.handle.site.push.TokensOf(player.id_user)).ShouldBe("[]");
    }
}
