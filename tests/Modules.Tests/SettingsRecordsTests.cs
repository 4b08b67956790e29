/*
 * Checks that the settings records load from the shipped resources and that a missing one is
 * survivable. The records are kept in SettingsStore, so each test first makes the store forget
 * them to force a read from disk. The second test points the process-wide resources root at a
 * temporary folder and has to put it back.
 */
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class SettingsRecordsTests
{
    [Fact]
    public void ShippedRecordsLoad()
    {
        SettingsStore.Forget(nameof(DummyEditorUserData));
        SettingsStore.Forget(nameof(iOSPrivacySettings));

        var fake = DummyEditorUserData.instance.ShouldNotBeNull();
        var privacy = iOSPrivacySettings.instance.ShouldNotBeNull();

        fake.playerInfo.referrerData.ShouldNotBeNull().groupId.ShouldBe(-1);
        fake.playerInfo.deviceUniqueId.ShouldMatch("^[0-9a-f]{32}$");
        privacy.appTrackingTransparencyDefaultMessage.ShouldNotBeNullOrEmpty();
    }

    [Fact]
    public void MissingRecordLogsItsErrorYieldsNoneAndIsRetried()
    {
        // Kept for the finally block: later tests read their records from this root.
        var shipped = AppResources.root;
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("settings"));
        AppResources.root = folder.path;
        SettingsStore.Forget(nameof(DummyEditorUserData));
        SettingsStore.Forget(nameof(iOSPrivacySettings));
        try
        {
            // Opened before the first access, because the errors are logged during the reads.
            using var log = new LogCapture();

            DummyEditorUserData.instance.ShouldBeNull();
            iOSPrivacySettings.instance.ShouldBeNull();
            log.Texts(LogSeverity.Error).ShouldContain("Could not load DummyEditorUserData from Resources");
            log.Texts(LogSeverity.Error).ShouldContain("Could not load iOSPrivacySettings from Resources");

            File.WriteAllText(folder.File("settings/DummyEditorUserData.json"), """{ "supplyFakeGameServiceData": true, "playerInfo": { "referrerData": { "groupId": 12 } } }""");
            // Read without another Forget, so a failed load is not remembered. 12 comes from the
            // new file, while organicInstall is not in it and keeps its default of true.
            var loaded = DummyEditorUserData.instance.ShouldNotBeNull();
            (loaded.supplyFakeGameServiceData, loaded.playerInfo.referrerData.groupId, loaded.playerInfo.referrerData.organicInstall).ShouldBe((true, 12, true));
        }
        finally
        {
            AppResources.root = shipped;
            // Drops the record loaded from the temporary folder, which would otherwise outlive the
            // folder in the store.
            SettingsStore.Forget(nameof(DummyEditorUserData));
            SettingsStore.Forget(nameof(iOSPrivacySettings));
        }
    }
}
