namespace BriskWrapper.Site.Data;

/// <summary>The device block that sign-in requests carry.</summary>
public sealed record DeviceInfo(string uuid, string platform, string model, string systemVersion, long appVersion, string appsFlyerId);
