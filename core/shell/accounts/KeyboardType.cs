namespace BriskWrapperCore;

/// <summary>Which soft keyboard a text field asks the platform for (a desktop keyboard ignores it).</summary>
public enum KeyboardType
{
    Default,
    EmailAddress,
    Password,
}
