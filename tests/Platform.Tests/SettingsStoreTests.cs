/*
 * Checks how SettingsStore reads a named JSON record from the settings folder, keeps it and lets
 * it go. A lookup that fails is not remembered, while a record once read or set comes back as the
 * same instance until Forget or TestRun.Fresh drops it. The tests write real files under random
 * names and delete them in finally blocks. The assembly attribute names the generated JSON context
 * that describes ProbeRecord.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

[assembly: RecordJsonContext(typeof(BriskWrapper.Tests.PlatformTestsRecordJson))]

namespace BriskWrapper.Tests;

/// <summary>The test records' generated descriptions, with the store's member rules.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SettingsStoreTests.ProbeRecord))]
internal sealed partial class PlatformTestsRecordJson : JsonSerializerContext;

/// <summary>
/// This class is not in the client run collection, and it cleans up with Forget for its own name
/// instead of starting a fresh run.
/// </summary>
public class SettingsStoreTests
{
    public sealed class ProbeRecord
    {
        /// <summary>
        /// These are public fields, which System.Text.Json skips unless IncludeFields is set, as it
        /// is on the context. The names equal the JSON keys, case included.
        /// </summary>
        public string gameURL = "";
        public int count;
    }

    [Fact]
    public void A_missing_record_logs_and_yields_none_and_is_tried_again_later()
    {
        // A random name ensures that the file does not exist yet and that no other test shares the
        // store's entry.
        var name = "Probe" + Guid.NewGuid().ToString("N");
        var file = AppResources.PathOf(Path.Combine("settings", name + ".json"));
        using var log = new LogCapture();
        try
        {
            SettingsStore.Get<ProbeRecord>(name).ShouldBeNull();
            log.Contains($"Settings record {name} not found", LogSeverity.Error).ShouldBeTrue();

            // The same name is used again, so a remembered "not found" would show here as a
            // missing "could not be read" error.
            File.WriteAllText(file, "{ not json");
            SettingsStore.Get<ProbeRecord>(name).ShouldBeNull();
            log.Contains($"Settings record {name} could not be read", LogSeverity.Error).ShouldBeTrue();

            File.WriteAllText(file, """{ "gameURL": "http://x.localhost", "count": 3 }""");
            var record = SettingsStore.Get<ProbeRecord>(name);
            record.ShouldNotBeNull();
            record.gameURL.ShouldBe("http://x.localhost");
            record.count.ShouldBe(3);
            SettingsStore.Get<ProbeRecord>(name).ShouldBeSameAs(record);
        }
        finally
        {
            // File.Delete accepts a file that is not there, so this also works when the test fails
            // before writing one.
            File.Delete(file);
            SettingsStore.Forget(name);
        }
    }
}

/// <summary>Records belong to a run: what one run put in place or read is not what the next one sees.</summary>
[Collection(ClientRunCollection.Name)]
public class SettingsStoreRunTests
{
    [Fact]
    public void A_new_run_reads_the_file_again_and_drops_a_record_put_in_place()
    {
        var name = "Probe" + Guid.NewGuid().ToString("N");
        var file = AppResources.PathOf(Path.Combine("settings", name + ".json"));
        try
        {
            TestRun.Fresh();
            File.WriteAllText(file, """{ "gameURL": "http://first.localhost" }""");
            var first = SettingsStore.Get<SettingsStoreTests.ProbeRecord>(name)!;
            first.gameURL.ShouldBe("http://first.localhost");
            // The file now differs from the record held, which proves the next lookup does not
            // read it, and it leaves the text that the next run must find.
            File.WriteAllText(file, """{ "gameURL": "http://second.localhost" }""");
            SettingsStore.Get<SettingsStoreTests.ProbeRecord>(name).ShouldBeSameAs(first, "a run keeps the record it read");
            var scripted = new SettingsStoreTests.ProbeRecord { gameURL = "http://scripted.localhost" };
            SettingsStore.Set(name, scripted);
            SettingsStore.Get<SettingsStoreTests.ProbeRecord>(name).ShouldBeSameAs(scripted);

            TestRun.Fresh();
            // The value tells the failures apart: "first" would mean the old read survived,
            // "scripted" that the Set record did.
            SettingsStore.Get<SettingsStoreTests.ProbeRecord>(name)!.gameURL.ShouldBe("http://second.localhost",
                "the next run reads the file, without the last run's scripted copy");
        }
        finally
        {
            File.Delete(file);
            TestRun.Fresh();
        }
    }
}
