/*
 * Makes repeatable account records for the storage benchmarks; StoredAccounts.Of calls Of once per
 * index from zero.
 */
namespace BriskWrapper.Bench.Storage;

/// <summary>One stored account, its thirteen fields in the store's order.</summary>
[Serializable]
public sealed class StoredAccount
{
    public string? avatar;
    public bool audio;
    public string? country;
    public string? email;
    public string? fb_name;
    public long id_group;
    public long id_user;
    public string? lang;
    public long level;
    public bool music;
    public string? name;
    public bool notification;
    public string? uuid;

    /// <summary>
    /// Remainders of n mix nulls, flags and texts: n = 20 gives country DE (20 % 3 is 2), a null
    /// fb_name, notification false and a uuid ending in 14, since x12 writes hexadecimal. id_user
    /// starts beyond the 32-bit range.
    /// </summary>
    public static StoredAccount Of(int n) => new()
    {
        avatar = $"https://www.briskfield.localhost/avatars/{n % 40}.png",
        audio = n % 2 == 0,
        country = n % 3 == 0 ? "CZ" : "DE",
        email = $"player{n}@example.test",
        fb_name = n % 4 == 0 ? null : $"Player Number {n}",
        id_group = 10_000 + n,
        id_user = 5_000_000_000L + n,
        lang = n % 2 == 0 ? "cs" : "en",
        level = n % 90,
        music = true,
        name = $"Player{n}",
        notification = n % 5 != 0,
        uuid = $"01234567-89ab-3def-8123-{n:x12}",
    };
}
