namespace Modules.Localization;

/// <summary>One language file: its code, display name and the texts by translation key.</summary>
public sealed class Language
{
    /// <summary>The language code, the same text that names the file ("en", "cs", "pt_BR").</summary>
    public string? code;

    /// <summary>The display name of the language.</summary>
    public string? name;

    /// <summary>Translation key to translated text.</summary>
    public Dictionary<string, string> translatedItems = new(StringComparer.Ordinal);

    /// <summary>The stored text of a key, or null when this language lacks it.</summary>
    public string? TextOf(string key)
    {
        if (translatedItems is null || !translatedItems.TryGetValue(key, out var text))
        {
            return null;
        }
        return text;
    }
}
