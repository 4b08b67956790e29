namespace Modules.Localization;

/// <summary>One text as the backend delivers it: its key, a descriptive name and the value.</summary>
public sealed class Translation
{
    public string key = "";
    public string name = "";
    public string value = "";
}
