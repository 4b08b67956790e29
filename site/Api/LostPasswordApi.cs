/*
 * Turns a posted e-mail address into a queued mail holding a reset link. Request looks the player
 * up, has the mail store count the request and issue a token, then queues the mail; each refusal
 * is thrown before any mail is queued.
 */
using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Api;

/// <summary>The lost-password mail: error 1 for an unknown address, 2 for too many requests.</summary>
public sealed class LostPasswordApi(SiteServices site)
{
    public async Task Request(HttpContext context)
    {
        var p = await ApiParams.FromBodyAsync(context);
        var email = p.RequiredText("email", 254).Trim();
        if (!email.Contains('@'))
        {
            throw new ApiRefusal(SiteError.InvalidParameter);
        }
        var player = site.players.FindByEmail(email);
        if (player?.email is null)
        {
            throw new ApiRefusal(SiteError.NotFound);
        }
        var options = site.options;
        // Limit and token share one window: with a limit of 3, a fourth request inside it gets
        // null and is refused. The count and token are written before the mail is queued, in a
        // separate write.
        var token = await site.mail.TryRequestResetAsync(player.email, player.id_user, options.lostPasswordLimit,
            TimeSpan.FromMinutes(options.lostPasswordWindowMinutes), TimeSpan.FromMinutes(options.lostPasswordWindowMinutes))
            ?? throw new ApiRefusal(SiteError.TooManyRequests);
        // The link is built from the configured address, never from the request's Host header.
        var link = $"{site.publicUrl}/reset-password?token={token}";
        await site.mail.QueueAsync(new Data.Mail(player.email, "Briskfield: choose a new password",
            $"Hello {player.name},\n\nOpen this link within {options.lostPasswordWindowMinutes} minutes to choose a new password:\n{link}\n"));
        await ApiReply.Ok(context);
    }
}
