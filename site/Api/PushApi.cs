using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Api;

/// <summary>Registration ids, notification opens, and the demo outbox that the simulated messaging polls.</summary>
public sealed class PushApi(SiteServices site)
{
    private static readonly HashSet<string> _messageFields = ["token", "registration_id", "id_user", "title", "body"];

    public async Task SetRegistrationId(HttpContext context)
    {
        var p = await ApiParams.FromBodyAsync(context);
        var id = SessionCookie.RequirePlayer(context, site);
        var token = p.RequiredText("token", 4096);
        var type = p.Long("type") ?? 2;
        await site.push.RegisterAsync(id, token, (int)Math.Clamp(type, 0, 99));
        await ApiReply.Ok(context);
    }

    public async Task TrackNotification(HttpContext context)
    {
        var p = await ApiParams.FromBodyAsync(context);
        var id = p.RequiredLong("id_user");
        var notification = p.RequiredText("id_notification", 200);
        if (SessionCookie.RequirePlayer(context, site) != id)
        {
            throw new ApiRefusal(SiteError.NotSignedIn);
        }
        await site.push.TrackOpenAsync(id, notification);
        await ApiReply.Ok(context);
    }

    /// <summary>
    /// Queues a message for a registration id ("token" or "registration_id") or for every
    /// registration id of a player ("id_user"); "title" and "body" are the notification, every
    /// other field goes into its data.
    /// </summary>
    public async Task Send(HttpContext context)
    {
        var p = await ApiParams.FromBodyAsync(context);
        var body = p.RequiredText("body", 2000);
        var title = p.Text("title", 200) ?? "Briskfield";
        IReadOnlyList<string> tokens;
        var token = p.Text("token", 4096) ?? p.Text("registration_id", 4096);
        if (token is not null)
        {
            tokens = [token];
        }
        else
        {
            tokens = site.push.TokensOf(p.RequiredLong("id_user"));
            if (tokens.Count == 0)
            {
                throw new ApiRefusal(SiteError.NotFound);
            }
        }
        var data = p.names.Where(n => !_messageFields.Contains(n)).Take(50)
            .ToDictionary(n => n, n => p.Text(n, 2000) ?? "");
        var messageId = await site.push.QueueAsync(tokens, title, body, data);
        await ApiReply.Json(context, new { result = true, messageId });
    }

    /// <summary>Hands out and removes the messages queued for a registration id, as a JSON array.</summary>
    public async Task Poll(HttpContext context)
    {
        var token = ApiParams.FromQuery(context).RequiredText("token", 4096);
        var messages = await site.push.TakeAsync(token);
        await ApiReply.Json(context, messages.Select(m => new { m.messageId, m.title, m.body, m.data }).ToArray());
    }

    /// <summary>The home page's button: a test notification to the signed-in player's devices.</summary>
    public async Task SendTest(HttpContext context)
    {
        var id = SessionCookie.RequirePlayer(context, site);
        var player = site.players.Find(id) ?? throw new ApiRefusal(SiteError.NotSignedIn);
        var tokens = site.push.TokensOf(id);
        if (tokens.Count == 0)
        {
            throw new ApiRefusal(SiteError.NotFound);
        }
        var text = Web.SiteText.For(player.lang);
        var messageId = await site.push.QueueAsync(tokens, text["push.title"], text["push.body"], new Dictionary<string, string> { ["kind"] = "test" });
        await ApiReply.Json(context, new { result = true, messageId });
    }
}
