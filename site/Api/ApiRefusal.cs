namespace BriskWrapper.Site.Api;

/// <summary>Thrown inside a handler to answer `result` false with an error number.</summary>
public sealed class ApiRefusal(SiteError error) : Exception("Request refused: " + error)
{
    public SiteError error { get; } = error;
}
