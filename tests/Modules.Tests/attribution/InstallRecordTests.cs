/*
 * Writes the install file by hand, asks AttributionSdk for the installation id and checks what the
 * read made of the file. Each test gets a new AttributionScope with its own data directory and
 * writes the file before it asks for the id. Good content gives back its stored id, while damaged
 * content gives a new one and leaves the old content beside it.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>The simulated attribution service's memory of the installation, read back from damaged files.</summary>
public sealed class InstallRecordTests : IDisposable
{
    private readonly AttributionScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static string InstallFile => Path.Combine(DataDirectory.path, "attribution", "install");

    private static void Write(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(InstallFile)!);
        File.WriteAllText(InstallFile, content);
    }

    [Fact]
    public void A_stored_record_keeps_the_installation_id()
    {
        Write("1700000000000-1234567890123456789\n1700000000000\n");

        AttributionSdk.GetAppsFlyerId().ShouldBe("1700000000000-1234567890123456789");
    }

    public static TheoryData<string> damages => new(["a time past the year 9999", "a negative time", "no id", "one line", "binary"]);

    /// <summary>
    /// The first line is the id and the second a time: read as Unix milliseconds, 99999999999999999
    /// lies some three million years ahead.
    /// </summary>
    private static string Damaged(string damage) => damage switch
    {
        "a time past the year 9999" => "1700000000000-1\n99999999999999999\n",
        "a negative time" => "1700000000000-1\n-5\n",
        "no id" => "\n1700000000000\n",
        "one line" => "only one line",
        "binary" => "\u0000\u00ff\u0013garbage",
        _ => throw new ArgumentException(damage),
    };

    [Theory]
    [MemberData(nameof(damages))]
    public void A_damaged_record_is_kept_aside_and_a_new_installation_begins(string damage)
    {
        var content = Damaged(damage);
        Write(content);
        using var log = new LogCapture();

        var id = Should.NotThrow(AttributionSdk.GetAppsFlyerId);

        // The damaged records hold at most the short id 1700000000000-1, which cannot match, so a
        // match proves a new id.
        id.ShouldMatch("^[0-9]{13}-[0-9]{19}$");
        log.Texts(LogSeverity.Error).ShouldHaveSingleItem().ShouldContain(InstallFile);
        var aside = Directory.GetFiles(Path.GetDirectoryName(InstallFile)!, "install" + DamagedFiles.marker + "*").ShouldHaveSingleItem();
        File.ReadAllText(aside).ShouldBe(content);
        // The new id must be on disk too, or the next run would begin yet another installation.
        File.ReadAllLines(InstallFile)[0].ShouldBe(id);
    }
}
