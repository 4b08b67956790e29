using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>The GraphQL endpoint addresses, shipped as the settings record "BackendSettings".</summary>
public sealed class BackendSettings : SettingsRecord<BackendSettings>
{
    /// <summary>Endpoint used when running in the authoring environment.</summary>
    public string editorUrl = "";

    /// <summary>Endpoint of development builds.</summary>
    public string developmentBuildUrl = "";

    /// <summary>Endpoint of release builds.</summary>
    public string releaseBuildUrl = "";

    /// <summary>The record, or null after the error line when it cannot be loaded; the next access tries again.</summary>
    public static new BackendSettings? instance
    {
        get
        {
            var record = SettingsRecord<BackendSettings>.instance;
            if (record is null)
            {
                Log.Error("Could not load BackendSettings from Resources");
            }
            return record;
        }
    }

    /// <summary>The endpoint the client uses: the release build's.</summary>
    public string url => releaseBuildUrl;
}
