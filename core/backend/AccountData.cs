namespace BriskWrapperCore;

/// <summary>The stored record of one account; the fields are written in this order.</summary>
[Serializable]
public sealed class AccountData
{
    public string? avatar;
    public bool audio;
    public string? country;
    public string? email;
    public string? fb_name;
    public long id_group;

    /// <summary>The account's id on the site.</summary>
    public long id_user;

    /// <summary>The account's language code.</summary>
    public string? lang;

    public long level;

    /// <summary>Music on for this account (the client's own switch).</summary>
    public bool music;

    /// <summary>Display name.</summary>
    public string? name;

    /// <summary>Push notifications on for this account (the client's own switch).</summary>
    public bool notification;

    /// <summary>The device UUID under which the account was created or imported.</summary>
    public string? uuid;
}
