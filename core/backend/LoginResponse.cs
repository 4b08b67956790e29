namespace BriskWrapperCore;

/// <summary>The site's answer to a sign-in: the user's account as the site knows it.</summary>
public class LoginResponse : Response
{
    public string? avatar;

    /// <summary>Received, not used by the client.</summary>
    public string? background;

    /// <summary>1 = the user's game sound is on; any other value = off.</summary>
    public int audio;

    public string? country;
    public string? email;
    public string? fb_name;
    public long id_group;
    public long id_user;
    public string? lang;
    public long level;
    public string? name;

    /// <summary>1 = the user allows personalised advertising.</summary>
    public int allowPersonalization;

    public bool soundOn => audio == 1;

    public bool personalizationAllowed => allowPersonalization == 1;

    /// <summary>A new stored account from this answer, with the client's own switches and the device UUID.</summary>
    public AccountData ConvertToAccountData(bool music, bool notification, string? uuid) => new()
    {
        avatar = avatar,
        audio = audio == 1,
        country = country,
        email = email,
        fb_name = fb_name,
        id_group = id_group,
        id_user = id_user,
        lang = lang,
        level = level,
        music = music,
        name = name,
        notification = notification,
        uuid = uuid,
    };
}
