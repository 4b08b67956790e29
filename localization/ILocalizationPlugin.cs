namespace Modules.Localization;

/// <summary>The native helper that reports the device's language.</summary>
public interface ILocalizationPlugin
{
    /// <summary>The device's language and country joined by "_" ("cs_CZ"), or the language alone.</summary>
    string? GetDefaultLanguageCountryPair();
}
