namespace BriskWrapper.Platform.Sdk.Analytics;

/// <summary>One named text parameter of an analytics event.</summary>
public sealed class Parameter
{
    public Parameter(string parameterName, string parameterValue)
    {
        ArgumentNullException.ThrowIfNull(parameterName);
        name = parameterName;
        value = parameterValue ?? "";
    }

    public string name { get; }

    public string value { get; }
}
