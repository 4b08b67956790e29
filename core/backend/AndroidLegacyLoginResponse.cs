using System.Globalization;

namespace BriskWrapperCore;

/// <summary>The account record the previous client kept per signed-in account, as JSON in its preferences.</summary>
public sealed class AndroidLegacyLoginResponse
{
    public string? avatar;

    /// <summary>1 = sound on.</summary>
    public int audio;

    public string? country;
    public string? email;
    public string? fb_name;

    /// <summary>The group id as decimal text.</summary>
    public string? id_group;

    public long id_user;
    public string? lang;
    public long level;
    public string? name;

    /// <summary>A new stored account from this record; fails with a FormatException when <see cref="id_group"/> is not a decimal integer.</summary>
    public AccountData ConvertToAccountData(bool music, bool notification, string? uuid)
    {
        if (!long.TryParse(id_group, NumberStyles.Integer, CultureInfo.InvariantCulture, out var group))
        {
            throw new FormatException($"id_group '{id_group}' is not a decimal integer");
        }
        return new AccountData
        {
            avatar = avatar,
            audio = audio == 1,
            country = country,
            email = email,
            fb_name = fb_name,
            id_group = group,
            id_user = id_user,
            lang = lang,
            level = level,
            music = music,
            name = name,
            notification = notification,
            uuid = uuid,
        };
    }
}
