using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>Deployment values of the site's REST protocol (settings record "ServerApiSettings").</summary>
public sealed class ServerApiSettings : SettingsRecord<ServerApiSettings>
{
    /// <summary>The 12-character salt of the video-end hash; the site knows the same value.</summary>
    public string videoEndSalt = "";
}
