using BriskWrapperCore;
using Modules.Localization;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Startup;

/// <summary>The default language of the start-up: the active account's, else the system's when the client has it.</summary>
[Collection(StartupCollection.Name)]
public sealed class LanguageTests : IDisposable
{
    private readonly StartupScene _scene = new();
    private readonly ILocalizationPlugin _previousPlugin = Localization.nativePlugin;

    public void Dispose()
    {
        Localization.nativePlugin = _previousPlugin;
        Localization.SetLanguage("en");
        _scene.Dispose();
    }

    [Theory]
    [InlineData("de", "cs_CZ", "de")]    // the account's language wins
    [InlineData(null, "cs_CZ", "cs")]    // the part before "_"
    [InlineData(null, "de", "de")]       // the whole code
    [InlineData(null, "fr_FR", "en")]    // unknown: the default stays
    [InlineData(null, "", "en")]
    [InlineData(null, null, "en")]       // the helper failed
    [InlineData("", "cs_CZ", "cs")]      // an account without a language
    public void The_default_language_is_the_accounts_else_a_known_system_language(string? accountLang, string? system, string expected)
    {
        Localization.SetLanguage("en");
        Localization.nativePlugin = new FixedLanguage(system);
        if (accountLang is not null)
        {
            StartupScene.StoreAccount(41, "Sparta Lions", active: true, lang: accountLang);
        }

        _scene.Start(); // the language is chosen first thing

        Localization.currentLanguage!.code.ShouldBe(expected);
    }

    private sealed class FixedLanguage(string? code) : ILocalizationPlugin
    {
        public string? GetDefaultLanguageCountryPair() => code;
    }
}
