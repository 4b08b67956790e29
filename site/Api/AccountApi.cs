using BriskWrapper.Site.Data;
using BriskWrapper.Site.Security;
using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Api;

/// <summary>Start-up, account creation, the sign-ins, logout and unlinking of a device.</summary>
public sealed class AccountApi(SiteServices site)
{
    public Task Init(HttpContext context) => ApiReply.Json(context, new
    {
        result = true,
        site.options.datetime_vop,
        datetime = site.clock.GetUtcNow().ToUnixTimeSeconds(),
        ios145 = true,
        ios14 = true,
    });

    /// <summary>A new guest account, or the account of a Google identity (e-mail and ID token).</summary>
    public async Task CreateUser(HttpContext context)
    {
        var p = await ApiParams.FromBodyAsync(context);
        var device = DeviceParams.Read(p);
        var language = DeviceParams.Language(p, "language") ?? "en";
        var group = Math.Max(0, p.Long("id_group") ?? 0);
        var accept_vop = p.Long("accept_vop");
        var email = p.Text("email", 254);
        var idToken = p.Text("auth_token", 8192);
        Player player;
        if (idToken is not null)
        {
            var identity = DemoSocialToken.Verify(site.options.socialSigningKey, idToken, DemoSocialToken.google, site.clock.GetUtcNow());
            if (identity is null || (email is not null && !string.Equals(email.Trim(), identity.email, StringComparison.OrdinalIgnoreCase)))
            {
                throw new ApiRefusal(SiteError.InvalidSocialToken);
            }
            player = await site.players.FindOrCreateSocialAsync(DemoSocialToken.google, identity.sub, identity.email, () => new NewPlayer
            {
                name = DisplayName(identity),
                email = identity.email,
                lang = language,
                country = CountryOf(language),
                id_group = group,
                googleSub = identity.sub,
                accept_vop = accept_vop ?? 0,
            });
        }
        else if (p.Text("apple_id") is not null)
        {
            throw new ApiRefusal(SiteError.Unsupported);
        }
        else if (email is not null)
        {
            // An e-mail address alone proves nothing: Google sign-in needs its ID token.
            throw new ApiRefusal(SiteError.MissingParameter);
        }
        else
        {
            player = await site.players.CreateAsync(new NewPlayer
            {
                name = "Guest " + Random.Shared.Next(1000, 10000),
                lang = language,
                country = CountryOf(language),
                id_group = group,
                accept_vop = accept_vop ?? 0,
            });
        }
        await SignInAsync(context, player, device, accept_vop);
    }

    /// <summary>Password sign-in, or Facebook sign-in when the request carries its access token.</summary>
    public async Task Index(HttpContext context)
    {
        var p = await ApiParams.FromBodyAsync(context);
        var device = DeviceParams.Read(p);
        var accept_vop = p.Long("accept_vop");
        var accessToken = p.Text("access_token", 8192) ?? p.Text("auth_token", 8192);
        if (accessToken is not null && p.Text("username") is null)
        {
            var identity = DemoSocialToken.Verify(site.options.socialSigningKey, accessToken, DemoSocialToken.facebook, site.clock.GetUtcNow())
                ?? throw new ApiRefusal(SiteError.InvalidSocialToken);
            var group = Math.Max(0, p.Long("id_group") ?? 0);
            var fbPlayer = await site.players.FindOrCreateSocialAsync(DemoSocialToken.facebook, identity.sub, identity.email, () => new NewPlayer
            {
                name = DisplayName(identity),
                email = identity.email,
                fb_name = identity.name,
                id_group = group,
                facebookSub = identity.sub,
                accept_vop = accept_vop ?? 0,
            });
            await SignInAsync(context, fbPlayer, device, accept_vop);
            return;
        }
        var username = p.RequiredText("username", 254);
        var password = p.RequiredText("password", 1024);
        var found = site.players.FindWithHash(username, device.uuid);
        // Unknown address and wrong password get the same answer and cost the same time.
        var ok = await site.passwords.VerifyAsync(password, found?.hash ?? site.dummyPasswordHash);
        if (found is null || !ok)
        {
            throw new ApiRefusal(SiteError.BadCredentials);
        }
        await SignInAsync(context, found.Value.player, device, accept_vop, found.Value.device);
    }

    /// <summary>Signs in again with an account stored on a device that the account was linked to.</summary>
    public async Task ExistUser(HttpContext context)
    {
        var p = ApiParams.FromQuery(context);
        var device = DeviceParams.Read(p);
        var id = p.RequiredLong("id_user");
        var accept_vop = p.Long("accept_vop");
        var (player, stored) = site.players.FindLinked(id, device.uuid) ?? throw new ApiRefusal(SiteError.NotFound);
        await SignInAsync(context, player, device, accept_vop, stored);
    }

    public async Task Logout(HttpContext context)
    {
        await SessionCookie.SignOutAsync(context, site);
        await ApiReply.Ok(context);
    }

    public async Task Disconnect(HttpContext context)
    {
        var p = ApiParams.FromQuery(context);
        var uuid = p.RequiredText("uuid", 128);
        var id = p.RequiredLong("id_user");
        if (!await site.players.UnlinkDeviceAsync(id, uuid))
        {
            throw new ApiRefusal(SiteError.NotFound);
        }
        await ApiReply.Ok(context);
    }

    /// <summary>
    /// Starts the player's session and links the device. <paramref name="stored"/> is the device as
    /// the request's read found it linked (null: not linked, or not read): when the request changes
    /// neither it nor the terms time, the sign-in writes only the session, and the device's
    /// last-seen time goes to a deferred write.
    /// </summary>
    private async Task SignInAsync(HttpContext context, Player player, DeviceInfo device, long? accept_vop, DeviceInfo? stored = null)
    {
        if (device == stored && (accept_vop is null || accept_vop == player.accept_vop))
        {
            await SessionCookie.SignInAsync(context, site, player.id_user);
            site.players.SeenLater(player.id_user, device.uuid, site.clock.GetUtcNow().ToUnixTimeSeconds());
            await ApiReply.Json(context, LoginReply.Of(player));
            return;
        }
        await SessionCookie.SignInAsync(context, site, player.id_user,
            (c, t, now) => PlayerStore.LinkDevice(c, t, player.id_user, device, accept_vop, now));
        await ApiReply.Json(context, LoginReply.Of(site.players.Find(player.id_user) ?? player));
    }

    private static string DisplayName(DemoSocialIdentity identity) =>
        identity.name.Length > 0 ? identity.name[..Math.Min(identity.name.Length, 100)]
        : identity.email.Length > 0 ? identity.email.Split('@')[0]
        : "Player";

    public static string CountryOf(string language) =>
        language.StartsWith("cs", StringComparison.OrdinalIgnoreCase) ? "CZ"
        : language.StartsWith("de", StringComparison.OrdinalIgnoreCase) ? "DE"
        : "GB";
}
