using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class SettingsStoreTests
{
    public sealed class ProbeRecord
    {
        public string gameURL = "";
        public int count;
    }

    [Fact]
    public void A_missing_record_logs_and_yields_none_and_is_tried_again_later()
    {
        var name = "Probe" + Guid.NewGuid().ToString("N");
        var file = AppResources.PathOf(Path.Combine("settings", name + ".json"));
        using var log = new LogCapture();
        try
        {
            SettingsStore.Get<ProbeRecord>(name).ShouldBeNull();
            log.Contains($"Settings record {name} not found", LogSeverity.Error).ShouldBeTrue();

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
            File.Delete(file);
            SettingsStore.Forget(name);
        }
    }
}
