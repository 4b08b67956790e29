using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using BriskWrapper.Platform;

namespace Modules.Localization;

/// <summary>
/// Reads the language files and the two lookup files (display names, ISO to server codes) from
/// "Localization/Languages/" in the resources. Resources are addressed without their ".json".
/// </summary>
public static partial class Languages
{
    public const string languageNamesFileName = "LanguageNames";

    public const string path = "Localization/Languages/";

    public const string languageNamesPath = path + "Names/" + languageNamesFileName;

    public const string languageIsoToServerPairs = path + "Names/IsoServerLanguagePairs";

    private const string Extension = ".json";

    /// <summary>The path of a language file inside the resources, for the tooling.</summary>
    public static string GetPath(string languageCode) => path + languageCode + Extension;

    /// <summary>The language of that code, or null (after an error line) when there is no such file.</summary>
    public static Language? Get(string? languageCode)
    {
        // The code may come from the site (an account's language); only a plain name may become a path.
        if (languageCode is null || !LanguageCodePattern().IsMatch(languageCode))
        {
            Log.Error("Missing language code: " + Printable(languageCode));
            return null;
        }
        var text = ReadResource(path + languageCode);
        if (text is null)
        {
            Log.Error("Missing language code: " + languageCode);
            return null;
        }
        return Decode<Language>(text, path + languageCode);
    }

    /// <summary>Language code to display name, in the file's order; null (after an error line) when missing.</summary>
    public static OrderedDictionary<string, string>? GetAllLanguageNames()
    {
        var text = ReadResource(languageNamesPath);
        if (text is null)
        {
            Log.Error("Missing LanguageNames file. Returning null");
            return null;
        }
        return Decode<OrderedDictionary<string, string>>(text, languageNamesPath);
    }

    /// <summary>
    /// The game server's code for an ISO language code: the code itself when the map has it,
    /// else the part before the first "_" or "-".
    /// </summary>
    public static bool GetIsoToCustomLangTranslation(string? isoCode, out string? code)
    {
        code = null;
        if (string.IsNullOrEmpty(isoCode))
        {
            return false;
        }
        var text = ReadResource(languageIsoToServerPairs);
        if (text is null)
        {
            Log.Error("No translation map found.");
            return false;
        }
        var map = Decode<Dictionary<string, string>>(text, languageIsoToServerPairs);
        if (map is null)
        {
            return false;
        }
        if (map.TryGetValue(isoCode, out var exact))
        {
            code = exact;
            return true;
        }
        var first = isoCode.Split('_', '-')[0];
        if (map.TryGetValue(first, out var general))
        {
            code = general;
            return true;
        }
        return false;
    }

    /// <summary>The codes of all language files, in listing order.</summary>
    public static List<string> GetAllCodes() => GetAllLanguages().Select(l => l.code!).ToList();

    /// <summary>
    /// Every file under the languages folder decoded as a language; those without a code (the
    /// lookup files) drop out. Listed in ordinal order of their paths.
    /// </summary>
    public static List<Language> GetAllLanguages()
    {
        var folder = AppResources.PathOf(path);
        var result = new List<Language>();
        if (!Directory.Exists(folder))
        {
            Log.Error("[Localization] - No languages folder at " + path);
            return result;
        }
        var files = Directory.EnumerateFiles(folder, "*" + Extension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        foreach (var relative in files)
        {
            var resource = path + relative[..^Extension.Length];
            var text = ReadResource(resource);
            var language = text is null ? null : Decode<Language>(text, resource);
            if (language?.code is not null)
            {
                result.Add(language);
            }
        }
        return result;
    }

    private static string? ReadResource(string resource)
    {
        var file = AppResources.PathOf(resource + Extension);
        try
        {
            return File.Exists(file) ? File.ReadAllText(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Localization] - {resource} could not be read: {e.Message}");
            return null;
        }
    }

    private static T? Decode<T>(string text, string resource) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize(text, LanguageJson.Default.Options.TypeInfo<T>());
            if (value is null)
            {
                Log.Error($"[Localization] - {resource} is empty");
            }
            return value;
        }
        catch (JsonException e)
        {
            Log.Error($"[Localization] - {resource} is not a valid file: {e.Message}");
            return null;
        }
    }

    private static string Printable(string? code) =>
        code is null ? "<null>" : new string(code.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,32}\z")]
    private static partial Regex LanguageCodePattern();
}

/// <summary>The generated JSON descriptions of the language files: public fields, names as written.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(Language))]
[JsonSerializable(typeof(OrderedDictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class LanguageJson : JsonSerializerContext;
