namespace BriskWrapperCore;

/// <summary>The URL settings the handlers register their routes from.</summary>
internal static class FeatureURLs
{
    public static URLSettings settings =>
        URLSettings.instance ?? throw new InvalidOperationException("The URL settings could not be loaded");
}
