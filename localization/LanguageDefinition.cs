namespace Modules.Localization;

/// <summary>A language as the backend delivers it, turned into language files by the tooling.</summary>
public sealed class LanguageDefinition
{
    /// <summary>The language code.</summary>
    public string language = "";

    public List<Translation> translations = new();

    /// <summary>
    /// One <see cref="Language"/> per definition, in order: the code taken over, no display name,
    /// the texts keyed by each translation's key. A key given twice in one definition is an error
    /// of the input and stops the conversion.
    /// </summary>
    public static List<Language> ParseToLanguage(IEnumerable<LanguageDefinition> backendLanguages)
    {
        ArgumentNullException.ThrowIfNull(backendLanguages);
        var result = new List<Language>();
        foreach (var definition in backendLanguages)
        {
            var language = new Language { code = definition.language, name = null };
            foreach (var translation in definition.translations)
            {
                if (!language.translatedItems.TryAdd(translation.key, translation.value))
                {
                    throw new ArgumentException(
                        $"Language {definition.language} has the key \"{translation.key}\" more than once",
                        nameof(backendLanguages));
                }
            }
            result.Add(language);
        }
        return result;
    }
}
