using System.Globalization;

namespace BriskWrapper.Site.Web;

/// <summary>The web game's texts in English and Czech; a player's language picks the set.</summary>
public sealed class SiteText
{
    private static readonly SiteText English = new("en", "en-GB", EnglishTexts.values);
    private static readonly SiteText Czech = new("cs", "cs-CZ", CzechTexts.values);

    private readonly IReadOnlyDictionary<string, string> _values;

    private SiteText(string code, string culture, IReadOnlyDictionary<string, string> values)
    {
        this.code = code;
        this.culture = CultureInfo.GetCultureInfo(culture);
        _values = values;
    }

    public string code { get; }

    public CultureInfo culture { get; }

    /// <summary>The text of a key; an English text where Czech has none, the key itself where neither has.</summary>
    public string this[string key] =>
        _values.TryGetValue(key, out var text) ? text
        : EnglishTexts.values.TryGetValue(key, out var english) ? english
        : key;

    /// <summary>Czech for language codes starting with "cs", English for every other.</summary>
    public static SiteText For(string? language) =>
        language is not null && language.StartsWith("cs", StringComparison.OrdinalIgnoreCase) ? Czech : English;

    /// <summary>The first of Czech or English that an Accept-Language header names; English when none.</summary>
    public static SiteText FromAcceptLanguage(string? header)
    {
        foreach (var part in (header ?? "").Split(','))
        {
            var tag = part.Split(';')[0].Trim();
            if (tag.StartsWith("cs", StringComparison.OrdinalIgnoreCase))
            {
                return Czech;
            }
            if (tag.StartsWith("en", StringComparison.OrdinalIgnoreCase))
            {
                return English;
            }
        }
        return English;
    }

    public string Number(long value) => value.ToString("N0", culture);

    public string Price(decimal value, string currency) =>
        currency == "EUR" ? value.ToString("0.00", culture) + " €" : value.ToString("0.00", culture) + " " + currency;

    public string Format(string key, params object[] args) => string.Format(culture, this[key], args);
}
