using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>
/// The GraphQL endpoint addresses, shipped as the settings record "BackendSettings"; a missing
/// record writes its line and yields none, and the next access tries again.
/// </summary>
[MissingRecordLine("Could not load BackendSettings from Resources")]
public sealed class BackendSettings : SettingsRecord<BackendSettings>
{
    /// <summary>Endpoint used when running in the authoring environment.</summary>
    public string editorUrl = "";

    /// <summary>Endpoint of development builds.</summary>
    public string developmentBuildUrl = "";

    /// <summary>Endpoint of release builds.</summary>
    public string releaseBuildUrl = "";

    /// <summary>The endpoint the client uses: the release build's.</summary>
    public string url => releaseBuildUrl;
}
