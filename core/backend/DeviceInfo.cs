using BriskWrapper.Platform.Device;

namespace BriskWrapperCore;

/// <summary>Facts about the device sent with the sign-in requests. The client speaks as the Android one.</summary>
public static class DeviceInfo
{
    public const string platform = "android";

    public static int appVersion => AndroidPackageInfo.versionCode;

    /// <summary>The machine's model name.</summary>
    public static string model => DeviceFacts.model;

    /// <summary>The operating system's name and version as one text.</summary>
    public static string systemVersion => DeviceFacts.osDescription;
}
