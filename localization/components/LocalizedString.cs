/*
 * Wraps a plain string, which converts implicitly, as a typed key.
 */
namespace Modules.Localization;

/// <summary>A translation key.</summary>
public struct LocalizedString
{
    public string value;

    public LocalizedString(string value)
    {
        this.value = value;
    }

    public static implicit operator LocalizedString(string value) => new(value);

    /// <summary>
    /// A default instance skips the constructor, so value can be null.
    /// </summary>
    public override readonly string ToString() => value ?? "";
}
