using System.Globalization;

namespace Modules.Localization;

/// <summary>
/// The device language on the desktop: the process's POSIX locale (LC_ALL, then LC_MESSAGES,
/// then LANG, as the C library ranks them for messages), else the current UI culture, written
/// as language and country joined by "_".
/// </summary>
public sealed class DesktopLocalizationPlugin : ILocalizationPlugin
{
    private static readonly string[] _localeVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    private readonly Func<string, string?> _environment;
    private readonly Func<CultureInfo> _culture;

    public DesktopLocalizationPlugin()
        : this(Environment.GetEnvironmentVariable, () => CultureInfo.CurrentUICulture)
    {
    }

    public DesktopLocalizationPlugin(Func<string, string?> environment, Func<CultureInfo> culture)
    {
        _environment = environment;
        _culture = culture;
    }

    public string? GetDefaultLanguageCountryPair()
    {
        foreach (var variable in _localeVariables)
        {
            var value = _environment(variable);
            if (string.IsNullOrEmpty(value))
            {
                continue;
            }
            // A set variable decides even when it names no language ("C"): that is the locale in force.
            return FromPosixLocale(value) ?? FromCulture(_culture());
        }
        return FromCulture(_culture());
    }

    /// <summary>"cs_CZ.UTF-8@euro" gives "cs_CZ"; "C", "POSIX" and malformed names give null.</summary>
    internal static string? FromPosixLocale(string locale)
    {
        var end = locale.IndexOfAny(['.', '@']);
        var body = end < 0 ? locale : locale[..end];
        var parts = body.Split('_');
        if (parts.Length > 2 || !IsLanguage(parts[0]))
        {
            return null;
        }
        var language = parts[0].ToLowerInvariant();
        if (parts.Length == 1)
        {
            return language;
        }
        return IsCountry(parts[1]) ? language + "_" + parts[1].ToUpperInvariant() : null;
    }

    /// <summary>"cs-CZ" gives "cs_CZ", a neutral culture its language, the invariant culture "".</summary>
    internal static string FromCulture(CultureInfo culture)
    {
        if (string.IsNullOrEmpty(culture.Name))
        {
            return "";
        }
        var language = culture.TwoLetterISOLanguageName;
        if (culture.IsNeutralCulture)
        {
            return language;
        }
        try
        {
            return language + "_" + new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return language;
        }
    }

    private static bool IsLanguage(string part) =>
        part.Length is 2 or 3 && part.All(char.IsAsciiLetter);

    private static bool IsCountry(string part) =>
        (part.Length == 2 && part.All(char.IsAsciiLetter)) || (part.Length == 3 && part.All(char.IsAsciiDigit));
}
