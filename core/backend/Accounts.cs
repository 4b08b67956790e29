using BriskWrapper.Platform;
using Modules;

namespace BriskWrapperCore;

/// <summary>
/// Every account ever signed in on this device, and which one is active. Loaded on first use
/// from the stored record "accounts" (or, on a first start, imported from the previous client's
/// preferences and saved at once) and written back after every change, activation and removal.
/// The record file carries the two fields <c>accountsData</c> and <c>activeAccountIndex</c>.
/// Main thread only.
/// </summary>
[Serializable]
public sealed class Accounts
{
    public const string accountsFileName = "accounts";

#pragma warning disable IDE1006 // the record file's field names
    // The stored fields, in the order the record file lists them, under the names it carries.
    private List<AccountData>? accountsData;
    private int activeAccountIndex;

    // Live wrappers of accountsData, same order; rebuilt after loading.
    [NonSerialized]
    private List<Account>? accounts;
#pragma warning restore IDE1006

    // The record's list holds AccountData: described with the store, for the record files.
    static Accounts() => StoredType.Of<AccountData>();

    private Accounts()
    {
        accountsData = [];
        activeAccountIndex = -1;
        accounts = [];
    }

    /// <summary>The run's store, loaded or created on first use.</summary>
    public static Accounts instance => ClientRun.current.Get(Load);

    public static int count => instance.accountCount;

    /// <summary>The accounts in store order.</summary>
    public static IReadOnlyList<Account> list => instance.allAccounts;

    /// <summary>The active account, or null for none.</summary>
    public static Account? activeAccount => instance.active;

    /// <summary>This store's accounts in order.</summary>
    public IReadOnlyList<Account> allAccounts => Wrappers;

    /// <summary>This store's records in order: the very objects the accounts wrap.</summary>
    public IReadOnlyList<AccountData> allData => Records;

    public int accountCount => Records.Count;

    /// <summary>Position of the active account, -1 for none.</summary>
    public int activeIndex => activeAccountIndex;

    /// <summary>The account at the active position, or null.</summary>
    public Account? active => activeAccountIndex >= 0 && activeAccountIndex < Wrappers.Count ? Wrappers[activeAccountIndex] : null;

    private List<AccountData> Records => accountsData ??= [];

    private List<Account> Wrappers => accounts ??= [];

    /// <summary>Finds the stored account the site's answer is about and refreshes it, or appends a new one.</summary>
    public static Account AddOrUpdate(LoginResponse loginResponse, bool music, bool notification, string? uuid) =>
        instance.Add(loginResponse, music, notification, uuid);

    public static bool IsAccountActive(int accountIndex) => instance.IsActive(accountIndex);

    public static bool SetAccountActive(int accountIndex, bool active) => instance.SetActive(accountIndex, active);

    public static void RemoveAccount(Account account) => (account?.owner ?? instance).Remove(account);

    /// <summary>Writes the whole store of the account (the argument only picks the store).</summary>
    public static void SaveToStorage(Account account) => (account?.owner ?? instance).Save();

    public static int GetIndex(AccountData accountData) => instance.IndexOf(accountData);

    /// <summary>Drops the run's store so the next use loads it again from the data directory.</summary>
    public static void Forget() => ClientRun.current.Set<Accounts>(null);

    public Account Add(LoginResponse loginResponse, bool music, bool notification, string? uuid)
    {
        ArgumentNullException.ThrowIfNull(loginResponse);
        foreach (var account in Wrappers)
        {
            if (account.Equals(loginResponse))
            {
                account.Update(loginResponse);
                return account;
            }
        }
        var data = loginResponse.ConvertToAccountData(music, notification, uuid);
        var added = Wrap(data, Records.Count);
        Records.Add(data);
        Wrappers.Add(added);
        return added;
    }

    public bool IsActive(int accountIndex) => accountIndex == activeAccountIndex;

    /// <summary>Makes the account at that position active (true) or not (false); true when that changed anything.</summary>
    public bool SetActive(int accountIndex, bool active)
    {
        if (accountIndex < 0 || accountIndex >= Records.Count)
        {
            return false;
        }
        if (active)
        {
            if (activeAccountIndex == accountIndex)
            {
                return false;
            }
            activeAccountIndex = accountIndex;
            return true;
        }
        if (activeAccountIndex != accountIndex)
        {
            return false;
        }
        activeAccountIndex = -1;
        return true;
    }

    public void Remove(Account? account)
    {
        if (account is null || account.index < 0 || account.index >= Wrappers.Count || !ReferenceEquals(Wrappers[account.index], account))
        {
            Log.Error("Removing account failed - invalid account");
            return;
        }
        var position = account.index;
        if (position == activeAccountIndex)
        {
            activeAccountIndex = -1;
        }
        else if (position < activeAccountIndex)
        {
            activeAccountIndex--;
        }
        Wrappers.RemoveAt(position);
        Records.RemoveAt(position);
        for (var i = position; i < Wrappers.Count; i++)
        {
            Wrappers[i].UpdateIndex();
        }
        Save();
    }

    /// <summary>Position of that very record, -1 for none or null.</summary>
    public int IndexOf(AccountData? accountData) =>
        accountData is null ? -1 : Records.FindIndex(d => ReferenceEquals(d, accountData));

    /// <summary>Writes the whole store; a failure to write is logged and the store stays as it is in memory.</summary>
    public void Save()
    {
        try
        {
            PersistentStorage.Save(this, accountsFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Saving the accounts failed: " + e.Message);
        }
    }

    private static Accounts Load()
    {
        var stored = PersistentStorage.Load<Accounts>(accountsFileName);
        if (stored is not null)
        {
            stored.Initialise();
            return stored;
        }
        var store = new Accounts();
        LegacyData.GetAccounts(out var legacy, out var legacyActive);
        store.accountsData = legacy ?? [];
        store.activeAccountIndex = legacyActive;
        Log.Info($"Loaded {store.accountsData.Count} legacy account(s)");
        store.Initialise();
        store.Save();
        return store;
    }

    private void Initialise()
    {
        var records = Records;
        for (var i = records.Count - 1; i >= 0; i--)
        {
            // Only a damaged file holds empty entries; dropping one keeps the active account in place.
            if (records[i] is null)
            {
                Log.Error("Dropped an empty account record at position " + i + " of the stored accounts");
                records.RemoveAt(i);
                activeAccountIndex = i == activeAccountIndex ? -1 : i < activeAccountIndex ? activeAccountIndex - 1 : activeAccountIndex;
            }
        }
        accounts = new List<Account>(records.Count);
        for (var i = 0; i < records.Count; i++)
        {
            accounts.Add(Wrap(records[i], i));
        }
        if (activeAccountIndex < 0 || activeAccountIndex >= records.Count)
        {
            activeAccountIndex = -1;
        }
    }

    private Account Wrap(AccountData data, int index)
    {
        var account = new Account(data, this, index);
        account.accountChanged += SaveToStorage;
        return account;
    }
}
