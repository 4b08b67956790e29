using BriskWrapper.Platform;

namespace Modules;

/// <summary>
/// Fake user data for a development host, where no device SDK delivers it: the attribution
/// service takes <see cref="PlayerInfo.referrerData"/> from here.
/// </summary>
public sealed class DummyEditorUserData : SettingsRecord<DummyEditorUserData>
{
    public bool supplyFakeGameServiceData;
    public PlayerInfo playerInfo = new();

    /// <summary>The shipped record, or null after the error line; the next access tries again.</summary>
    public static new DummyEditorUserData? instance =>
        SettingsRecord<DummyEditorUserData>.instance ?? Missing();

    private static DummyEditorUserData? Missing()
    {
        Log.Error("Could not load DummyEditorUserData from Resources");
        return null;
    }
}
