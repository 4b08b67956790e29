/*
 * Shapes the profile sent back after sign-in: Of copies a stored Player into a fresh reply and
 * leaves result at its initial true.
 */
using BriskWrapper.Site.Data;

namespace BriskWrapper.Site.Api;

/// <summary>The answer of the sign-in requests, members in the client's record order.</summary>
public sealed class LoginReply
{
    public bool result = true;
    public string avatar = "";
    public string background = "";
    public int audio;
    public string country = "";
    public string email = "";
    public string fb_name = "";
    public long id_group;
    public long id_user;
    public string lang = "";
    public long level;
    public string name = "";
    public int allowPersonalization;

    /// <summary>
    /// A null e-mail becomes an empty string, so the reply never carries null there. Coins, premium
    /// time and the notification setting are not copied, so a client cannot learn them from this
    /// reply.
    /// </summary>
    public static LoginReply Of(Player player) => new()
    {
        avatar = player.avatar,
        background = player.background,
        audio = player.audio,
        country = player.country,
        email = player.email ?? "",
        fb_name = player.fb_name,
        id_group = player.id_group,
        id_user = player.id_user,
        lang = player.lang,
        level = player.level,
        name = player.name,
        allowPersonalization = player.allowPersonalization,
    };
}
