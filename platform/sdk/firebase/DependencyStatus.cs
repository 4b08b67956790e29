namespace BriskWrapper.Platform.Sdk.Firebase;

/// <summary>The answer of the dependency check: available, or what keeps the components from working.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}
