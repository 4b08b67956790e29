/*
 * Saving, loading and clearing records is exercised on real files, including missing, damaged,
 * half-written and oddly named ones. Each test works inside a StorageScope, and those that check
 * messages open a LogCapture as well. Damaged input is made by cutting, flipping or forging
 * serialized bytes and writing them straight to the path that FileOf gives, then loading through
 * PersistentStorage. The expected contract is that bad content loads as null and is moved aside,
 * while a bad name or a failed save throws.
 */
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Microsoft.Extensions.Time.Testing;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class PersistentStorageTests
{
    /// <summary>
    /// The storage name without its extension; on disk the record is this name plus ".dat".
    /// </summary>
    private const string Name = "leafs";

    private static string FileOf(string name) => StorageScope.FileOf(name);

    [Fact]
    public void SaveCreatesTheDirectoryAndLoadReturnsTheRecord()
    {
        using var scope = new StorageScope();
        // Checked before saving, since otherwise the directory could have been there already and
        // Save would prove nothing.
        Directory.Exists(PersistentStorage.dataPath).ShouldBeFalse();

        PersistentStorage.Save(Shapes.Store(3, 2), "accounts");
        var loaded = PersistentStorage.Load<Shapes.Accounts>("accounts");

        PersistentStorage.dataPath.ShouldBe(Path.Combine(DataDirectory.path, "StoredData"));
        File.Exists(Path.Combine(DataDirectory.path, "StoredData", "accounts.dat")).ShouldBeTrue();
        // Store gives equal content for equal arguments, so a second call serves as the expected
        // value.
        Graphs.Dump(loaded).ShouldBe(Graphs.Dump(Shapes.Store(3, 2)));
    }

    [Fact]
    public void SavingNullLogsAndWritesNothing()
    {
        using var scope = new StorageScope();
        using var log = new LogCapture();

        PersistentStorage.Save<Shapes.Leaf>(null, Name);

        log.Texts(LogSeverity.Error).ShouldBe(["Trying to save null object to persistent storage file " + Name]);
        Directory.Exists(PersistentStorage.dataPath).ShouldBeFalse();
    }

    [Fact]
    public void MissingDirectoryOrFileLoadsAsNoneSilently()
    {
        using var scope = new StorageScope();
        using var log = new LogCapture();

        // The first load meets no directory; saving "other" then creates it, so the second load
        // meets a directory without the file.
        PersistentStorage.Load<Shapes.Leaf>(Name).ShouldBeNull();
        PersistentStorage.Save(new Shapes.Leaf(), "other");
        PersistentStorage.Load<Shapes.Leaf>(Name).ShouldBeNull();

        log.lines.ShouldBeEmpty();
    }

    /// <summary>
    /// The flag tells whether loading must log an error and move the file aside; only the empty
    /// file is passed over silently.
    /// </summary>
    public static TheoryData<string, bool> badFiles => new()
    {
        { "zero length", false },
        { "random bytes", true },
        { "truncated", true },
        { "foreign system type", true },
        { "another record type", true },
        { "a bare text", true },
    };

    private static byte[] BadFile(string kind) => kind switch
    {
        "zero length" => [],
        "random bytes" => RandomBytes(1, 300),
        "truncated" => NrbfWriter.Serialize(new Shapes.Leaf { name = "cut", id = 1 })[..40],
        "foreign system type" => Formatter.Serialize(new System.Collections.ArrayList { "a", 1 }),
        "another record type" => NrbfWriter.Serialize(Shapes.Store(1, 0)),
        "a bare text" => Formatter.Serialize("leaf"),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// A fixed seed gives the same bytes on every run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(badFiles))]
    public void BadFileLoadsAsNoneAndIsKeptAside(string kind, bool logged)
    {
        using var scope = new StorageScope();
        Directory.CreateDirectory(PersistentStorage.dataPath);
        var bytes = BadFile(kind);
        File.WriteAllBytes(FileOf(Name), bytes);
        using var log = new LogCapture();

        PersistentStorage.Load<Shapes.Leaf>(Name).ShouldBeNull();

        if (logged)
        {
            var error = log.lines.Where(l => l.level == LogSeverity.Error).ShouldHaveSingleItem().line;
            error.ShouldStartWith("A ");
            error.ShouldContain(" occurred while loading data from " + FileOf(Name) + ": ");
            // The name ends in a time stamp, hence the pattern; a single match also shows that
            // just one copy was made.
            var aside = Directory.GetFiles(PersistentStorage.dataPath, Name + ".dat.unreadable-*").ShouldHaveSingleItem();
            File.ReadAllBytes(aside).ShouldBe(bytes);
            // The file is moved, not copied: nothing remains under the old name for the next load
            // to fail on again.
            File.Exists(FileOf(Name)).ShouldBeFalse();
            log.Texts(LogSeverity.Warning).ShouldBe(["Kept the unreadable file " + FileOf(Name) + " aside as " + aside]);
        }
        else
        {
            // An empty file holds nothing to keep: it stays and loads as none silently.
            log.lines.ShouldBeEmpty();
            File.Exists(FileOf(Name)).ShouldBeTrue();
        }
    }

    [Fact]
    public void TheFileKeptAsideIsNamedByTheUtcTimeAndASaveAfterwardsLeavesItAlone()
    {
        // 23:05:09 at two hours ahead of UTC is 21:05:09 UTC, which gives the suffix
        // 20261224T210509Z below. The fake clock stands still, so both damaged files get the same
        // stamp and the second needs "-1".
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 23, 5, 9, TimeSpan.FromHours(2)));
        using var scope = new StorageScope(clock);
        // The clock is static, so the previous one is put back in the finally block even when an
        // assertion fails.
        var previous = DamagedFiles.clock;
        DamagedFiles.clock = clock;
        try
        {
            Directory.CreateDirectory(PersistentStorage.dataPath);
            File.WriteAllBytes(FileOf(Name), [1, 2, 3]);
            PersistentStorage.Load<Shapes.Leaf>(Name).ShouldBeNull();
            // The load above moved the first file away, so this creates a new damaged file under
            // the same name.
            File.WriteAllBytes(FileOf(Name), [4, 5, 6]);
            PersistentStorage.Load<Shapes.Leaf>(Name).ShouldBeNull();

            PersistentStorage.Save(new Shapes.Leaf { name = "fresh", id = 1 }, Name);

            File.ReadAllBytes(FileOf(Name) + ".unreadable-20261224T210509Z").ShouldBe([1, 2, 3]);
            File.ReadAllBytes(FileOf(Name) + ".unreadable-20261224T210509Z-1").ShouldBe([4, 5, 6]);
            PersistentStorage.Load<Shapes.Leaf>(Name)!.name.ShouldBe("fresh");
        }
        finally
        {
            DamagedFiles.clock = previous;
        }
    }

    /// <summary>
    /// Used only for writing: it puts a made-up type name into the stream, with a line break
    /// followed by text shaped like a log entry, and a control character at the end.
    /// </summary>
    private sealed class ForgedName : System.Runtime.Serialization.SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            assemblyName = "Modules";
            typeName = "Leaf\n00:00:00.000 ERR forged line\u0007";
        }

        public override Type? BindToType(string assemblyName, string typeName) => null;
    }

    [Fact]
    public void NamesQuotedFromADamagedFileCannotBreakOrForgeLogLines()
    {
        using var scope = new StorageScope();
        Directory.CreateDirectory(PersistentStorage.dataPath);
        File.WriteAllBytes(FileOf(Name), Formatter.Serialize(new Shapes.Leaf { name = "x" }, new ForgedName()));
        using var log = new LogCapture();

        PersistentStorage.Load<Shapes.Leaf>(Name).ShouldBeNull();

        var line = log.Texts(LogSeverity.Error).ShouldHaveSingleItem();
        line.ShouldNotContain("\n");
        line.ShouldNotContain("\u0007");
        // The doubled backslashes mean the log must show the escapes as visible text, so the
        // forged entry stays inside the one real line.
        line.ShouldContain("\\u000a00:00:00.000 ERR forged line\\u0007");
    }

    [Fact]
    public void NoPrefixOfARecordAndNoRandomFileEverThrows()
    {
        using var scope = new StorageScope();
        Directory.CreateDirectory(PersistentStorage.dataPath);
        var whole = NrbfWriter.Serialize(Shapes.Store(2, 1));
        // Three kinds of damage: each proper prefix from 0 bytes up, 200 seeded random files of 1
        // to 1394 bytes, and single changed bytes at positions 17 to 56. The sequence is lazy, so
        // each array is built only when the loop reaches it.
        var damaged = Enumerable.Range(0, whole.Length).Select(n => whole[..n])
            .Concat(Enumerable.Range(0, 200).Select(seed => RandomBytes(seed, 1 + seed * 7)))
            .Concat(Enumerable.Range(17, 40).Select(at => Flip(whole, at)));
        using var log = new LogCapture();

        foreach (var bytes in damaged)
        {
            File.WriteAllBytes(FileOf("accounts"), bytes);
            var loaded = Should.NotThrow(() => PersistentStorage.Load<Shapes.Accounts>("accounts"));
            // A changed byte can still leave a readable record, so a result is allowed, but not
            // one without its list.
            if (loaded is not null)
            {
                loaded.accountsData.ShouldNotBeNull();
            }
        }
        // Shows that the damage really reached the failing path; without this, a loader that
        // swallowed everything silently would pass.
        log.Texts(LogSeverity.Error).ShouldNotBeEmpty();
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // The caller cuts and flips the same array over and over, so the change must go into a
        // copy.
        var copy = (byte[])bytes.Clone();
        // XOR with a nonzero value is certain to change the byte: 0x00 becomes 0x5A, and 0x5A
        // becomes 0x00.
        copy[at] ^= 0x5A;
        return copy;
    }

    [Serializable]
    private sealed class Unstorable
    {
        public Dictionary<string, string> map = new();
    }

    [Fact]
    public void FailedSaveKeepsThePreviousRecord()
    {
        using var scope = new StorageScope();
        PersistentStorage.Save(new Shapes.Leaf { name = "kept", id = 1 }, Name);

        // The first failure comes from serializing, as the writer refuses a dictionary field; the
        // second comes from the file system. Neither may touch the stored record.
        Should.Throw<System.Runtime.Serialization.SerializationException>(() => PersistentStorage.Save(new Unstorable(), Name));
        Directory.CreateDirectory(FileOf(Name) + ".tmp"); // the temporary file cannot be created
        Should.Throw<Exception>(() => PersistentStorage.Save(new Shapes.Leaf { name = "lost", id = 2 }, Name));

        PersistentStorage.Load<Shapes.Leaf>(Name)!.name.ShouldBe("kept");
    }

    [Fact]
    public void WriteCutShortByACrashLeavesThePreviousRecordAndIsReplacedNextTime()
    {
        using var scope = new StorageScope();
        PersistentStorage.Save(new Shapes.Leaf { name = "before", id = 1 }, Name);
        var next = NrbfWriter.Serialize(new Shapes.Leaf { name = "after", id = 2 });
        // Half a record under the temporary name is what a crash in the middle of a save would
        // leave behind.
        File.WriteAllBytes(FileOf(Name) + ".tmp", next[..(next.Length / 2)]);

        PersistentStorage.Load<Shapes.Leaf>(Name)!.name.ShouldBe("before");
        PersistentStorage.Save(new Shapes.Leaf { name = "after", id = 2 }, Name);

        PersistentStorage.Load<Shapes.Leaf>(Name)!.name.ShouldBe("after");
        // The listing must hold the record alone, so the save has used up the leftover temporary
        // file too.
        Directory.GetFiles(PersistentStorage.dataPath).ShouldBe([FileOf(Name)]);
    }

    [Fact]
    public void ClearAllFilesRemovesTheDirectoryAndLogsIt()
    {
        using var scope = new StorageScope();
        using var log = new LogCapture();
        // With no directory yet, clearing does nothing and logs nothing; the same capture then
        // shows exactly one message for the real removal.
        PersistentStorage.ClearAllFiles();
        log.lines.ShouldBeEmpty();
        PersistentStorage.Save(new Shapes.Leaf(), Name);
        PersistentStorage.Save(Shapes.Store(1, 0), "accounts");

        PersistentStorage.ClearAllFiles();

        Directory.Exists(PersistentStorage.dataPath).ShouldBeFalse();
        log.Texts(LogSeverity.Information).ShouldBe(["Removing directory: " + PersistentStorage.dataPath]);
        PersistentStorage.Load<Shapes.Leaf>(Name).ShouldBeNull();
    }

    /// <summary>
    /// Names that are empty or would lead out of the flat data directory. Unlike unreadable
    /// content, which loads as null, a bad name throws from Load as well as from Save.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("sub/name")]
    [InlineData("..")]
    public void FileNameMustBeAPlainName(string fileName)
    {
        using var scope = new StorageScope();

        Should.Throw<ArgumentException>(() => PersistentStorage.Save(new Shapes.Leaf(), fileName));
        Should.Throw<ArgumentException>(() => PersistentStorage.Load<Shapes.Leaf>(fileName));
    }
}
