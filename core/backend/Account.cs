using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>
/// The live wrapper of one stored account. Every property write that changes a value raises
/// <see cref="accountChanged"/>, to which the store has subscribed its save.
/// </summary>
public sealed class Account
{
    public Account(AccountData accountData, Accounts owner, int index)
    {
        this.accountData = accountData ?? throw new ArgumentNullException(nameof(accountData), "Parameter is null");
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner), "Parameter is null");
        this.index = index;
    }

    /// <summary>The wrapped record, shared with the store's list.</summary>
    public AccountData accountData { get; }

    public Accounts owner { get; }

    /// <summary>Its position in the store.</summary>
    public int index { get; private set; }

    /// <summary>Raised after any change of the account's data or active state.</summary>
    public event Action<Account>? accountChanged;

    /// <summary>Raised when the account is removed, before it leaves the store.</summary>
    public event Action<Account>? accountRemoved;

    public string? avatar { get => accountData.avatar; set => Set(ref accountData.avatar, value); }

    public bool audio { get => accountData.audio; set => Set(ref accountData.audio, value); }

    public string? country { get => accountData.country; set => Set(ref accountData.country, value); }

    public string? email { get => accountData.email; set => Set(ref accountData.email, value); }

    public string? fb_name { get => accountData.fb_name; set => Set(ref accountData.fb_name, value); }

    public long id_group { get => accountData.id_group; set => Set(ref accountData.id_group, value); }

    public long id_user { get => accountData.id_user; set => Set(ref accountData.id_user, value); }

    public string? lang { get => accountData.lang; set => Set(ref accountData.lang, value); }

    public long level { get => accountData.level; set => Set(ref accountData.level, value); }

    public bool music { get => accountData.music; set => Set(ref accountData.music, value); }

    public string? name { get => accountData.name; set => Set(ref accountData.name, value); }

    public bool notification { get => accountData.notification; set => Set(ref accountData.notification, value); }

    public string? uuid { get => accountData.uuid; set => Set(ref accountData.uuid, value); }

    /// <summary>Whether this is the store's active account; setting it goes through the store.</summary>
    public bool active
    {
        get => owner.IsActive(index);
        set
        {
            if (owner.SetActive(index, value))
            {
                accountChanged?.Invoke(this);
            }
        }
    }

    /// <summary>Whether the site's answer is about this account: the same id and exactly the same name.</summary>
    public bool Equals(LoginResponse loginResponse) =>
        id_user == loginResponse.id_user && string.Equals(name, loginResponse.name, StringComparison.Ordinal);

    /// <summary>Copies the site's fields; raises one change and logs when any differed. The client's own fields stay.</summary>
    public bool Update(LoginResponse loginResponse)
    {
        var data = accountData;
        var changed = false;
        changed |= Copy(ref data.avatar, loginResponse.avatar);
        changed |= Copy(ref data.audio, loginResponse.audio == 1);
        changed |= Copy(ref data.country, loginResponse.country);
        changed |= Copy(ref data.email, loginResponse.email);
        changed |= Copy(ref data.fb_name, loginResponse.fb_name);
        changed |= Copy(ref data.id_group, loginResponse.id_group);
        changed |= Copy(ref data.id_user, loginResponse.id_user);
        changed |= Copy(ref data.lang, loginResponse.lang);
        changed |= Copy(ref data.level, loginResponse.level);
        changed |= Copy(ref data.name, loginResponse.name);
        if (!changed)
        {
            return false;
        }
        accountChanged?.Invoke(this);
        Log.Info("Account updated with server data");
        return true;
    }

    /// <summary>Takes the account out of its store: change listeners are dropped, removal listeners told once.</summary>
    public void Remove()
    {
        accountChanged = null;
        accountRemoved?.Invoke(this);
        accountRemoved = null;
        owner.Remove(this);
    }

    public void UpdateIndex() => index = owner.IndexOf(accountData);

    private void Set<T>(ref T field, T value)
    {
        if (Copy(ref field, value))
        {
            accountChanged?.Invoke(this);
        }
    }

    private static bool Copy<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return false;
        }
        field = value;
        return true;
    }
}
