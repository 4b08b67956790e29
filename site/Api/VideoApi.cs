/*
 * Runs the rewarded-video exchange for the signed-in player: Available only asks, Start asks again
 * and issues a token, and End verifies the report before the video store decides on the reward.
 * The limit is consulted at each stage, so passing it in Start does not guarantee a reward in End.
 */
using BriskWrapper.Site.Data;
using BriskWrapper.Site.Security;
using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Api;

/// <summary>The rewarded-video handshake: availability, token, and the hashed end report.</summary>
public sealed class VideoApi(SiteServices site)
{
    public Task Available(HttpContext context)
    {
        var id = SessionCookie.RequirePlayer(context, site);
        return site.videos.IsAvailable(id) ? ApiReply.Ok(context) : ApiReply.Refuse(context, SiteError.VideoLimitReached);
    }

    public async Task Start(HttpContext context)
    {
        var id = SessionCookie.RequirePlayer(context, site);
        if (!site.videos.IsAvailable(id))
        {
            throw new ApiRefusal(SiteError.VideoLimitReached);
        }
        var token = await site.videos.StartAsync(id);
        await ApiReply.Json(context, new { result = true, token });
    }

    /// <summary>Checks hash = SHA-1(salt + cas + id_user) and credits the reward once per token.</summary>
    public async Task End(HttpContext context)
    {
        var p = ApiParams.FromQuery(context);
        var hash = p.RequiredText("hash", 64);
        var id = p.RequiredLong("id_user");
        var cas = p.RequiredText("cas", 128);
        var salt = p.RequiredText("token", 64);
        // The reported id must be the session's own, so one player's report cannot be credited
        // through another's session.
        if (SessionCookie.RequirePlayer(context, site) != id)
        {
            throw new ApiRefusal(SiteError.NotSignedIn);
        }
        var configured = site.options.videoEndSalt;
        // The "token" parameter is compared with the configured salt, and the hash is computed
        // from that configured value too. Both checks must pass before the store is touched.
        if (!VideoHash.SecretEquals(salt, configured) || !VideoHash.Matches(hash, configured, cas, id))
        {
            throw new ApiRefusal(SiteError.VideoRejected);
        }
        var outcome = await site.videos.EndAsync(id, cas, site.options.videoRewardCoins);
        // Any outcome other than a reward or a reached limit is answered as a rejected video.
        await (outcome switch
        {
            VideoEndOutcome.Rewarded => ApiReply.Ok(context),
            VideoEndOutcome.LimitReached => ApiReply.Refuse(context, SiteError.VideoLimitReached),
            _ => ApiReply.Refuse(context, SiteError.VideoRejected),
        });
    }
}
