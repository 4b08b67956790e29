using BriskWrapper.Platform;

namespace Modules;

/// <summary>
/// Fake user data for a development host, where no device SDK delivers it: the attribution
/// service takes <see cref="PlayerInfo.referrerData"/> from here.
/// </summary>
[MissingRecordLine("Could not load DummyEditorUserData from Resources")]
public sealed class DummyEditorUserData : SettingsRecord<DummyEditorUserData>
{
    public bool supplyFakeGameServiceData;
    public PlayerInfo playerInfo = new();
}
