namespace BriskWrapperCore;

/// <summary>Where a rewarded load that the user waits for stands.</summary>
public enum LoadTrackingResult
{
    Loading = 0,
    LoadSucceeded = 1,
    LoadFailed = 2,
}
