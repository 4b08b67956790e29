using BriskWrapper.Platform.Device;

namespace BriskWrapperCore;

/// <summary>The installed package's information.</summary>
public static class AndroidPackageInfo
{
    /// <summary>The installed version code, read anew on every use.</summary>
    public static int versionCode => DeviceFacts.versionCode;
}
