namespace BriskWrapper.App;

/// <summary>The demo site could not be started or did not answer.</summary>
public sealed class DemoSiteException(string message) : Exception(message);
