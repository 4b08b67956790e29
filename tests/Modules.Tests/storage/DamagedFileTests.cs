/*
 * Feeds broken record files to PersistentStorage.Load and checks the result, the memory used and
 * the copy kept aside. Each test makes an intact record, damages it with RecordMutations or
 * MemberCount, and passes the bytes to Load, which writes the file, reads it back and measures.
 * The theory looks closely at a few named faults, while Run goes through every mutation of a
 * record and counts the outcomes. All of them share one fake clock, which also stamps the names of
 * the files kept aside, so the static DamagedFiles.clock is swapped for the length of each test.
 */
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Microsoft.Extensions.Time.Testing;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>
/// Damaged copies of real record files: whatever a file holds, loading it neither throws nor
/// allocates more than a small multiple of the file, and what cannot be read is kept aside.
/// </summary>
public sealed class DamagedFileTests : IDisposable
{
    /// <summary>
    /// 64 MiB, or 67,108,864 bytes. An array of 100,000,000 references needs at least 400 MB, so a
    /// reader that allocated what a damaged count claims would go far over.
    /// </summary>
    private const long AllocationCeiling = 64L << 20;

    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
    private readonly StorageScope _scope;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the clock that was in
    /// place before the swap.
    /// </summary>
    private readonly TimeProvider _previousClock = DamagedFiles.clock;

    public DamagedFileTests()
    {
        _scope = new StorageScope(_clock);
        // Every file kept aside gets a name of its own second, so thousands of them stay cheap.
        DamagedFiles.clock = _clock;
        // The tests write files straight into this folder, and File.WriteAllBytes does not create
        // a missing one.
        Directory.CreateDirectory(PersistentStorage.dataPath);
    }

    public void Dispose()
    {
        // The clock is static and would otherwise stay in force for whatever runs after this test.
        DamagedFiles.clock = _previousClock;
        _scope.Dispose();
    }

    /// <summary>
    /// Lets Consent write its own file, so the bytes are those of a real record, then deletes it so
    /// that only what Load writes is there to be read.
    /// </summary>
    private static byte[] ConsentFile()
    {
        Consent.GiveConsent(true, false, 1_766_000_000, true);
        var bytes = File.ReadAllBytes(StorageScope.FileOf(Consent.consentFileName));
        StorageScope.Restart();
        File.Delete(StorageScope.FileOf(Consent.consentFileName));
        return bytes;
    }

    /// <summary>
    /// Serialised in memory without touching the disk. The text "Player1" must occur in it, as one
    /// of the faults damages that text's length.
    /// </summary>
    private static byte[] AccountsFile() => NrbfWriter.Serialize(Shapes.Store(3, 1));

    /// <summary>Writes the bytes as the named record and loads it; the load's outcome and what it allocated.</summary>
    private (T? loaded, long allocated) Load<T>(string name, byte[] bytes) where T : class
    {
        // The stamp in a kept file's name counts whole seconds, so the clock moves before each
        // load to give each refused file a name of its own.
        _clock.Advance(TimeSpan.FromSeconds(1));
        File.WriteAllBytes(StorageScope.FileOf(name), bytes);
        // Read after the file is written, so only the load is measured, and only what it allocates
        // on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var loaded = PersistentStorage.Load<T>(name);
        return (loaded, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<string> faults => new(
    [
        "accounts: a text length of -1",
        "accounts: a list claiming 0x7FFFFFC7 slots",
        "accounts: a list claiming 100,000,000 slots",
        "consent: a text length of -1",
        "consent: a member count of 0x7FFFFFC7",
    ]);

    /// <summary>
    /// A refused file must leave a null result, a single logged error, nothing under its own name
    /// and exactly one copy aside with the same bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(faults))]
    public void A_damaged_file_loads_as_none_is_kept_aside_and_allocates_little(string fault)
    {
        var (name, bytes) = fault switch
        {
            "accounts: a text length of -1" => ("accounts", RecordMutations.WithTextLength(AccountsFile(), "Player1", RecordMutations.minusOne)),
            "accounts: a list claiming 0x7FFFFFC7 slots" => ("accounts", RecordMutations.WithArraySlots(AccountsFile(), 0x7FFFFFC7)),
            "accounts: a list claiming 100,000,000 slots" => ("accounts", RecordMutations.WithArraySlots(AccountsFile(), 100_000_000)),
            "consent: a text length of -1" => ("consent", RecordMutations.WithTextLength(ConsentFile(), "Modules.Consent", RecordMutations.minusOne)),
            "consent: a member count of 0x7FFFFFC7" => ("consent", MemberCount(ConsentFile(), 0x7FFFFFC7)),
            _ => throw new ArgumentException(fault),
        };
        // Opened after the damaged bytes are made, because ConsentFile uses the storage too and
        // its messages must not count.
        using var log = new LogCapture();

        var (loaded, allocated) = name == "consent" ? Boxed(Load<Consent>(name, bytes)) : Boxed(Load<Shapes.Accounts>(name, bytes));

        loaded.ShouldBeNull();
        allocated.ShouldBeLessThan(AllocationCeiling);
        log.Texts(LogSeverity.Error).ShouldHaveSingleItem().ShouldContain("occurred while loading data from " + StorageScope.FileOf(name));
        File.Exists(StorageScope.FileOf(name)).ShouldBeFalse();
        File.ReadAllBytes(Directory.GetFiles(PersistentStorage.dataPath, name + ".dat.unreadable-*").ShouldHaveSingleItem()).ShouldBe(bytes);
    }

    /// <summary>
    /// Turns both typed results into one tuple type, so the two branches of the conditional above
    /// fit together and share the same checks.
    /// </summary>
    private static (object? loaded, long allocated) Boxed<T>((T? loaded, long allocated) outcome) where T : class => outcome;

    /// <summary>The consent record with the member count of its class record overwritten.</summary>
    private static byte[] MemberCount(byte[] record, int count)
    {
        // The class record: its name "Modules.Consent", then the number of members.
        var name = "\u000FModules.Consent"u8.ToArray();
        // The pattern starts with the length of the name, 15, so it is 16 bytes long and the
        // member count begins 16 bytes after the match. The count is a four-byte little-endian
        // number.
        var at = record.AsSpan().IndexOf(name) + name.Length;
        var copy = (byte[])record.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), count);
        return copy;
    }

    [Fact]
    public void No_mutation_of_the_consent_record_throws_or_allocates_much()
    {
        var whole = ConsentFile();
        // The intact bytes must load first; otherwise the refusals below could have a cause other
        // than the mutations.
        Load<Consent>("consent", whole).loaded.ShouldNotBeNull();

        var (loaded, refused) = Run<Consent>("consent", whole);

        // Both counts must be above zero, which shows that the mutations reach the reading path as
        // well as the refusing one.
        loaded.ShouldBeGreaterThan(0);
        refused.ShouldBeGreaterThan(0);
    }

    [Fact]
    public void No_mutation_of_an_account_store_throws_or_allocates_much()
    {
        var whole = AccountsFile();
        Load<Shapes.Accounts>("accounts", whole).loaded.ShouldNotBeNull();

        var (loaded, refused) = Run<Shapes.Accounts>("accounts", whole);

        loaded.ShouldBeGreaterThan(0);
        refused.ShouldBeGreaterThan(0);
    }

    /// <summary>Loads every mutation; each is either a record or none with the file kept aside. Counts both.</summary>
    private (int loaded, int refused) Run<T>(string name, byte[] whole) where T : class
    {
        var counts = (loaded: 0, refused: 0);
        foreach (var (what, bytes) in RecordMutations.All(whole))
        {
            var (record, allocated) = Should.NotThrow(() => Load<T>(name, bytes), what);
            // The mutation's name goes along with each check, since a bare failure would not tell
            // which of them caused it.
            allocated.ShouldBeLessThan(AllocationCeiling, what);
            if (record is not null)
            {
                // Some mutations leave a readable record. Its values may differ from the
                // original's and are not compared.
                counts.loaded++;
                continue;
            }
            // An empty file that gives no record goes into neither count, and no copy is looked
            // for.
            if (bytes.Length > 0)
            {
                counts.refused++;
                File.Exists(StorageScope.FileOf(name)).ShouldBeFalse(what);
                // The full name can be predicted because the clock has not moved since Load
                // advanced it: path, marker, then the current second in UTC.
                File.ReadAllBytes(StorageScope.FileOf(name) + DamagedFiles.marker + _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture))
                    .ShouldBe(bytes, what);
            }
        }
        return counts;
    }
}
