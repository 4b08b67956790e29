using System.Globalization;

namespace BriskWrapper.Site.Web;

/// <summary>The web game's texts in _english and _czech; a player's language picks the set.</summary>
public sealed class SiteText
{
    private static readonly SiteText _english = new("en", "en-GB", EnglishTexts.values);
    private static readonly SiteText _czech = new("cs", "cs-CZ", CzechTexts.values);

    private readonly IReadOnlyDictionary<string, string> _values;

    private SiteText(string code, string culture, IReadOnlyDictionary<string, string> values)
    {
        this.code = code;
        this.culture = CultureInfo.GetCultureInfo(culture);
        _values = values;
    }

    public string code { get; }

    public CultureInfo culture { get; }

    /// <summary>The text of a key; an _english text where _czech has none, the key itself where neither has.</summary>
    public string this[string key] =>
        _values.TryGetValue(key, out var text) ? text
        : EnglishTexts.values.TryGetValue(key, out var english) ? english
        : key;

    /// <summary>_czech for language codes starting with "cs", _english for every other.</summary>
    public static SiteText For(string? language) =>
        language is not null && language.StartsWith("cs", StringComparison.OrdinalIgnoreCase) ? _czech : _english;

    /// <summary>The first of _czech or _english that an Accept-Language header names; _english when none.</summary>
    public static SiteText FromAcceptLanguage(string? header)
    {
        foreach (var part in (header ?? "").Split(','))
        {
            var tag = part.Split(';')[0].Trim();
            if (tag.StartsWith("cs", StringComparison.OrdinalIgnoreCase))
            {
                return _czech;
            }
            if (tag.StartsWith("en", StringComparison.OrdinalIgnoreCase))
            {
                return _english;
            }
        }
        return _english;
    }

    public string Number(long value) => value.ToString("N0", culture);

    public string Price(decimal value, string currency) =>
        currency == "EUR" ? value.ToString("0.00", culture) + " €" : value.ToString("0.00", culture) + " " + currency;

    public string Format(string key, params object[] args) => string.Format(culture, this[key], args);
}
