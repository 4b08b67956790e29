/*
 * Checks how AdsSettings.instance loads its record and the ad units it names. The settings store
 * is process-wide, so each test forgets the record before reading it and again afterwards. The
 * first test reads the record under the default resource root; the second points AppResources.root
 * at an empty temporary folder, writes the files there step by step, and puts the root back in its
 * finally block.
 */
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Modules.Ads;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class AdsSettingsTests
{
    [Fact]
    public void The_shipped_record_lists_the_placements_of_the_game()
    {
        // A test bed may have set a record of its own under this name; forgetting it makes the
        // next read load from the resources.
        SettingsStore.Forget(AdsSettings.recordName);
        var settings = AdsSettings.instance;
        SettingsStore.Forget(AdsSettings.recordName);

        settings.ShouldNotBeNull();
        // Entries can be null, so this has to pass before the lines below dereference them.
        settings.adUnits.ShouldAllBe(u => u != null);
        var units = settings.adUnits.Select(u => (u!.adPlacementName, u.adType)).ToList();
        // The comparison is ordered: swapping two units in the record fails the test.
        units.ShouldBe([
            ("A", AdType.Rewarded), ("shop", AdType.Rewarded),
            ("B", AdType.Interstitial), ("home", AdType.Interstitial),
        ]);
        settings.adUnits.ShouldAllBe(u => u!.preloadedCount > 0 && u.GetAdId() == u.adUnitIdAndroid && u.adUnitIdAndroid != "");
        // Four different ids for four units, so an id pasted into two of them is caught.
        settings.adUnits.Select(u => u!.GetAdId()).Distinct().Count().ShouldBe(4);
    }

    [Fact]
    public void A_missing_record_is_an_error_and_is_tried_again_and_a_missing_unit_reads_as_null()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var previousRoot = AppResources.root;
        AppResources.root = folder.path;
        SettingsStore.Forget(AdsSettings.recordName);
        try
        {
            // The folder holds no settings yet, so the read gives null and logs an error instead
            // of throwing.
            AdsSettings.instance.ShouldBeNull();
            log.Contains("Could not load AdsSettings from Resources", BriskWrapper.Platform.LogSeverity.Error).ShouldBeTrue();
            AdLogger.LogError("not written without settings");
            log.Contains("not written").ShouldBeFalse();

            Directory.CreateDirectory(Path.Combine(folder.path, "settings", "AdUnits"));
            File.WriteAllText(Path.Combine(folder.path, "settings", "AdUnits", "R.json"),
                """{ "adPlacementName": "A", "adType": "Rewarded", "adUnitIdAndroid": "r-1", "preloadedCount": 2 }""");
            // The three entries cover the three cases: a reference to the file written above, a
            // reference with no file behind it, and a unit written inline. The kind is given by
            // name in the file and as the number 1 inline.
            File.WriteAllText(Path.Combine(folder.path, "settings", "AdsSettings.json"),
                """
                { "failedLoadRetries": 2, "logLevel": "Warn",
                  "adUnits": [ "AdUnits/R", "AdUnits/Gone",
                               { "adPlacementName": "B", "adType": 1, "adUnitIdAndroid": "i-1" } ] }
                """);

            // Nothing is forgotten between the failed read and this one, so it passes only if the
            // null result was not kept.
            var settings = AdsSettings.instance;

            settings.ShouldNotBeNull();
            settings.failedLoadRetries.ShouldBe(2);
            settings.logLevel.ShouldBe(Modules.Ads.LogLevel.Warn);
            // The unresolved reference keeps its place as null, so the inline unit stays at index
            // 2.
            settings.adUnits.Count.ShouldBe(3);
            settings.adUnits[0]!.GetAdId().ShouldBe("r-1");
            settings.adUnits[0]!.preloadedCount.ShouldBe(2);
            settings.adUnits[1].ShouldBeNull();
            settings.adUnits[2]!.adType.ShouldBe(AdType.Interstitial);
        }
        finally
        {
            AppResources.root = previousRoot;
            SettingsStore.Forget(AdsSettings.recordName);
            // Referenced units are forgotten under their own keys too, so none from the temporary
            // folder reaches a later test.
            SettingsStore.Forget("AdUnits/R");
            SettingsStore.Forget("AdUnits/Gone");
        }
    }
}
