namespace Modules;

/// <summary>The fake player of <see cref="DummyEditorUserData"/>.</summary>
public sealed class PlayerInfo
{
    public ReferrerData referrerData = new();
    public string socialInfo = "";
    public string advertisingId = "";
    public string deviceUniqueId = "";
}
