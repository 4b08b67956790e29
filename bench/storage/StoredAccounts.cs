namespace BriskWrapper.Bench.Storage;

/// <summary>The account store's record shape: a list of accounts with texts, 64-bit integers and booleans, and the active index.</summary>
[Serializable]
public sealed class StoredAccounts
{
    public List<StoredAccount>? accountsData;
    public int activeAccountIndex;

    static StoredAccounts() => Modules.StoredType.Of<StoredAccount>();

    public static StoredAccounts Of(int count) => new()
    {
        accountsData = Enumerable.Range(0, count).Select(StoredAccount.Of).ToList(),
        activeAccountIndex = count / 2,
    };
}
