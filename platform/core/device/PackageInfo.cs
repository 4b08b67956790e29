namespace BriskWrapper.Platform.Device;

/// <summary>The installed package's identity as shipped in resources/settings/PackageInfo.json.</summary>
public sealed class PackageInfo : SettingsRecord<PackageInfo>
{
    /// <summary>The integer version of this build, raised with every release.</summary>
    public int versionCode;

    /// <summary>The version as people read it.</summary>
    public string versionName = "";
}
