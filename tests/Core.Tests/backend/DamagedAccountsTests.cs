/*
 * Feeds the client account files that are damaged or come from an older class layout. Real bytes
 * come from TwoAccountsFile, are altered by Damaged or RecordMutations, and are put back in the
 * store's place before the first access to Accounts reads them. An unreadable file must survive
 * under a second name while an empty store takes over. The older layout is produced with
 * BinaryFormatter and a renaming binder, and the client's reading is compared with the formatter's
 * own.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Microsoft.Extensions.Time.Testing;
using Modules;
using Shouldly;
using Xunit;

#pragma warning disable SYSLIB0011, SYSLIB0050 // the platform's binary formatter writes the older stores these tests read

namespace BriskWrapper.Tests.Backend;

/// <summary>
/// An account store that cannot be read never costs the player's accounts: it is kept aside
/// before the fresh store is written; and a store of an older shape is read as the binary
/// formatter reads it instead of being treated as unreadable.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class DamagedAccountsTests : IDisposable
{
    private readonly BackendScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static string StorageFolder => PersistentStorage.dataPath;

    /// <summary>The bytes of a real store of two accounts, the second one active, as the client writes it.</summary>
    private byte[] TwoAccountsFile()
    {
        Accounts.AddOrUpdate(new LoginResponse { id_user = 1017, name = "Trenér", lang = "cs" }, true, true, "u-1");
        Accounts.AddOrUpdate(new LoginResponse { id_user = 2024, name = "Scout" }, true, false, "u-2").active = true;
        // Drops the store held in memory, so the caller can replace the file and have the next
        // access read the replacement.
        _scope.Restart();
        return File.ReadAllBytes(BackendScope.accountsFile);
    }

    /// <summary>
    /// Each text is also the key of an arm in Damaged; one without an arm ends in an
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> damages => new(["a text length of -1", "a list claiming 0x7FFFFFC7 slots", "cut in half", "another record"]);

    /// <summary>
    /// The cases fail in different ways: an impossible text length, a slot count far beyond the
    /// data, a stream that ends early, and a well-formed stream whose root is an account record
    /// instead of a store.
    /// </summary>
    private static byte[] Damaged(string damage, byte[] whole) => damage switch
    {
        "a text length of -1" => RecordMutations.WithTextLength(whole, "Scout", RecordMutations.minusOne),
        "a list claiming 0x7FFFFFC7 slots" => RecordMutations.WithArraySlots(whole, 0x7FFFFFC7),
        "cut in half" => whole[..(whole.Length / 2)],
        "another record" => NrbfWriter.Serialize(new AccountData { name = "not a store" }),
        _ => throw new ArgumentException(damage),
    };

    [Theory]
    [MemberData(nameof(damages))]
    public void An_unreadable_store_is_kept_aside_before_the_fresh_one_is_written(string damage)
    {
        var bytes = Damaged(damage, TwoAccountsFile());
        File.WriteAllBytes(BackendScope.accountsFile, bytes);
        using var log = new LogCapture();

        // The first access after the restart, so this is where the damaged file is read, moved
        // aside and replaced.
        var count = Should.NotThrow(() => Accounts.count);

        count.ShouldBe(0);
        // A single match is required: one failed load must leave one kept copy.
        var aside = Directory.GetFiles(StorageFolder, "accounts.dat.unreadable-*").ShouldHaveSingleItem();
        File.ReadAllBytes(aside).ShouldBe(bytes, "the player's accounts are still on disk");
        log.Texts(LogSeverity.Error).ShouldHaveSingleItem().ShouldContain("occurred while loading data from " + BackendScope.accountsFile);
        log.Texts(LogSeverity.Warning).ShouldContain("Kept the unreadable file " + BackendScope.accountsFile + " aside as " + aside);
        log.Texts().ShouldContain("Loaded 0 legacy account(s)");
        // The fresh store is written beside the kept one, not over it.
        _scope.Restart();
        // This run reads the fresh store from disk, which must be valid and must leave the kept
        // copy untouched.
        Accounts.count.ShouldBe(0);
        File.ReadAllBytes(aside).ShouldBe(bytes);
    }

    [Fact]
    public void No_damage_to_a_real_store_throws_and_every_unreadable_one_is_kept()
    {
        var whole = TwoAccountsFile();
        // The name of a kept file carries the time to the second. A clock moved by hand makes
        // those names predictable and different for each mutation.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        // The clock is static and outlives the test, so it is put back in the finally block even
        // when a check fails.
        var previous = DamagedFiles.clock;
        DamagedFiles.clock = clock;
        var outcomes = (read: 0, keptAside: 0);
        try
        {
            // Every tenth mutation keeps the run short; the positions still cover every record of the file.
            foreach (var (what, bytes) in RecordMutations.All(whole).Where((_, i) => i % 10 == 0))
            {
                // Without this step a file kept for an earlier mutation would have the same name,
                // and the existence check below could not tell them apart.
                clock.Advance(TimeSpan.FromSeconds(1));
                File.WriteAllBytes(BackendScope.accountsFile, bytes);
                _scope.Restart(clock);

                var count = Should.NotThrow(() => Accounts.count, what);

                // Rebuilds the name expected for this mutation; the first pass, one second after
                // the start, ends in 20260101T000001Z.
                var aside = BackendScope.accountsFile + DamagedFiles.marker + clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
                // Whether the kept file exists decides which promise applies: an exact copy and an
                // empty store, or a store that was read.
                if (File.Exists(aside))
                {
                    outcomes.keptAside++;
                    File.ReadAllBytes(aside).ShouldBe(bytes, what);
                    count.ShouldBe(0, what);
                }
                else
                {
                    outcomes.read++;
                    // A mutation may alter a value and leave the file readable, but the store must
                    // still be consistent: the active index is -1 or points at an account, and the
                    // indexes run from 0 without gaps.
                    Accounts.instance.activeIndex.ShouldBeInRange(-1, count - 1, what);
                    Accounts.list.Select(a => a.index).ShouldBe(Enumerable.Range(0, count), what);
                }
            }
        }
        finally
        {
            DamagedFiles.clock = previous;
        }
        // Both outcomes must have occurred, otherwise one branch of the loop would have checked
        // nothing.
        outcomes.read.ShouldBeGreaterThan(0);
        outcomes.keptAside.ShouldBeGreaterThan(0);
    }

    /// <summary>An account record of an older client: 32-bit ids and level, no avatar, and the group's name spelt in another case.</summary>
    [Serializable]
    private sealed class OlderAccountData
    {
        public bool audio = true;
        public string? country = "CZ";
        public string? email = "old@example.test";
        public string? fb_name = "";
        public long ID_GROUP = 77;
        public int id_user = 1017;
        public string? lang = "cs";
        public short level = 14;
        public bool music = false;
        public string? name = "Trenér";
        public bool notification = true;
        public string? uuid = "legacy-uuid";
    }

    [Serializable]
    private sealed class OlderAccounts
    {
        /// <summary>
        /// One record with the default values above, which the index 0 below marks as active.
        /// </summary>
        public List<OlderAccountData> accountsData = [new()];
        public byte activeAccountIndex = 0;
    }

    /// <summary>Writes the older classes under the names of today's, as the older client's files name them.</summary>
    private sealed class AsToday : SerializationBinder
    {
        /// <summary>
        /// The list and its array need entries of their own, because a List is serialized with its
        /// backing array and both type names contain the element type. Without them the older
        /// class's name would end up in the file.
        /// </summary>
        private static readonly Dictionary<Type, Type> _names = new()
        {
            [typeof(OlderAccounts)] = typeof(Accounts),
            [typeof(OlderAccountData)] = typeof(AccountData),
            [typeof(List<OlderAccountData>)] = typeof(List<AccountData>),
            [typeof(OlderAccountData[])] = typeof(AccountData[]),
        };

        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            if (_names.TryGetValue(serializedType, out var today))
            {
                assemblyName = today.Assembly.FullName;
                typeName = today.FullName;
                return;
            }
            // Null for both names leaves the formatter to write the type's own.
            assemblyName = null;
            typeName = null;
        }

        /// <summary>
        /// The binder serves only for writing here; null would leave the lookup of a type to the
        /// formatter.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) => null;
    }

    [Fact]
    public void A_store_of_an_older_shape_is_read_as_the_binary_formatter_reads_it()
    {
        byte[] bytes;
        using (var memory = new MemoryStream())
        {
            new BinaryFormatter { Binder = new AsToday() }.Serialize(memory, new OlderAccounts());
            bytes = memory.ToArray();
        }
        // This test has not stored an account yet, so the folder may not exist.
        Directory.CreateDirectory(StorageFolder);
        File.WriteAllBytes(BackendScope.accountsFile, bytes);
        object byFormatter;
        using (var memory = new MemoryStream(bytes))
        {
            // No binder is needed for reading, since the file already names today's classes. The
            // result is the reference for the client's own reading.
            byFormatter = new BinaryFormatter().Deserialize(memory);
        }
        var reference = ((List<AccountData>)typeof(Accounts).GetField("accountsData", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(byFormatter)!).Single();

        var account = Accounts.list.ShouldHaveSingleItem();

        // No kept file means that the older shape was really read and not replaced by an empty
        // store.
        Directory.GetFiles(StorageFolder, "*.unreadable-*").ShouldBeEmpty();
        Accounts.activeAccount.ShouldBeSameAs(account);
        (account.id_user, account.level, account.name, account.lang, account.uuid, account.notification, account.music)
            .ShouldBe((1017L, 14L, "Trenér", "cs", "legacy-uuid", true, false));
        // A name in another case is not the same member to the formatter: the group keeps its default, and so does the missing avatar.
        (account.id_group, account.avatar).ShouldBe((0L, null));
        (account.id_group, account.avatar, account.id_user, account.level).ShouldBe((reference.id_group, reference.avatar, reference.id_user, reference.level));
    }
}
