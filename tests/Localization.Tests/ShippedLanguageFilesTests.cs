/*
 * Guards the shipped language files against gaps that would show up as missing or broken texts in
 * the client. The tests read the real files through Languages and compare each language with
 * English, which serves as the model for keys and markers. Others go through Localization, so line
 * breaks, tag pairs and the missing text are applied as they are for the client. A language file
 * added to the shipped ones is picked up by the tests that loop over the codes, while the test
 * that lists the three codes has to be changed by hand.
 */
using System.Text.RegularExpressions;
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Modules.Localization;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>The language files shipped in resources/, as the client reads them.</summary>
public sealed partial class ShippedLanguageFilesTests : IDisposable
{
    /// <summary>
    /// Forgetting the record makes the next access read the shipped settings file, not a record
    /// that an earlier test put in the store.
    /// </summary>
    public ShippedLanguageFilesTests()
    {
        TestRun.Fresh();
        SettingsStore.Forget(nameof(LocalizationSettings));
    }

    public void Dispose() => TestRun.Fresh();

    /// <summary>
    /// The model language follows the default code in the settings record; a missing record or file
    /// fails the test here.
    /// </summary>
    private static Language English => Languages.Get(LocalizationSettings.instance!.defaultLanguageCode).ShouldNotBeNull();

    /// <summary>
    /// xUnit reads this static member before it constructs the test class, so the codes cannot
    /// depend on what the constructor sets up.
    /// </summary>
    public static TheoryData<string> Codes => new(Languages.GetAllCodes());

    [Fact]
    public void The_settings_record_names_an_existing_fallback_and_a_missing_text()
    {
        var settings = LocalizationSettings.instance.ShouldNotBeNull();

        settings.defaultLanguageCode.ShouldBe("en");
        settings.defaultMissingText.ShouldNotBeNullOrWhiteSpace();
        Localization.fallbackLanguage.ShouldNotBeNull().code.ShouldBe("en");
    }

    [Fact]
    public void English_Czech_and_German_are_shipped_and_named_in_the_language_names()
    {
        var languages = Languages.GetAllLanguages();
        var names = Languages.GetAllLanguageNames().ShouldNotBeNull();

        languages.Select(l => l.code).ShouldBe(["cs", "de", "en"], ignoreOrder: true);
        // Both directions count: a name without a file fails as much as a file without a name.
        names.Keys.ShouldBe(languages.Select(l => l.code!), ignoreOrder: true);
        foreach (var language in languages)
        {
            // The settings screen finds the current language in its list by this name.
            names[language.code!].ShouldBe(language.name);
            Languages.Get(language.code).ShouldNotBeNull().code.ShouldBe(language.code, "file name and code differ");
        }
    }

    [Fact]
    public void Every_server_code_of_a_shipped_language_names_a_language_file()
    {
        // An account's language comes back from the site and is set as the interface language.
        foreach (var code in Languages.GetAllCodes())
        {
            // Maps the code to its server form, then looks that form up as a language code, so
            // both lookups must know it.
            Languages.GetIsoToCustomLangTranslation(code, out var server).ShouldBeTrue();
            Languages.Get(server).ShouldNotBeNull();
        }
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_language_has_every_english_key_with_a_text_and_no_other_keys(string code)
    {
        var language = Languages.Get(code).ShouldNotBeNull();
        var englishKeys = English.translatedItems.Keys.ToHashSet();

        // Two one-way differences, so a failure tells missing keys from surplus ones and lists
        // them.
        englishKeys.Except(language.translatedItems.Keys).ShouldBeEmpty($"keys missing in {code}");
        language.translatedItems.Keys.Except(englishKeys).ShouldBeEmpty($"keys of {code} that English lacks");
        language.translatedItems.Where(i => string.IsNullOrWhiteSpace(i.Value)).Select(i => i.Key).ShouldBeEmpty();
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_text_keeps_the_placeholders_and_link_markers_of_the_english_one_in_order(string code)
    {
        var language = Languages.Get(code).ShouldNotBeNull();

        foreach (var (key, english) in English.translatedItems)
        {
            // Compares lists, not sets: a marker that is lost, doubled or moved past another
            // fails. Order matters because tag pairs are applied one after another, each to the
            // first match left.
            Markers(language.translatedItems[key]).ShouldBe(Markers(english), $"markers of \"{key}\" in {code}");
        }
    }

    [Theory]
    [InlineData("no-internet")]
    [InlineData("btn-retry")]
    [InlineData("bad-login")]
    [InlineData("enter_fail")]
    [InlineData("create_fail")]
    [InlineData("app_back_exit_info")]
    [InlineData("vop")]
    [InlineData("disconnect-conf")]
    [InlineData("yes")]
    [InlineData("no")]
    [InlineData("lost-pw-text2")]
    [InlineData("lost-pw-text3")]
    [InlineData("lost-pw-text4")]
    public void The_keys_the_client_asks_for_are_translated_in_every_language(string key)
    {
        foreach (var code in Languages.GetAllCodes())
        {
            Localization.SetLanguage(code);
            // Translate answers an unknown key with the missing text and does not throw, so that
            // text is what gives a failed lookup away.
            Localization.Translate(key).ShouldNotBe(LocalizationSettings.instance!.defaultMissingText, $"{key} in {code}");
        }
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void The_consent_text_comes_out_with_its_three_links_in_every_language(string code)
    {
        // The tag pairs of the consent panel, one per marker occurrence.
        (string, string)[] tags =
        [
            ("{link}", "<link=http://p.localhost/privacy><style=\"Link\">"), ("{/link}", "</style></link>"),
            ("{link2}", "<link=http://p.localhost/terms><style=\"Link\">"), ("{/link}", "</style></link>"),
            ("{link3}", "<link=http://p.localhost/rules><style=\"Link\">"), ("{/link}", "</style></link>"),
        ];
        Localization.SetLanguage(code);

        var text = Localization.Translate("vop", tags);

        // Each pair uses up one marker, so a text with a fourth link or a misspelt marker would
        // still hold a brace here. Line break markers have become newlines by now.
        text.ShouldNotContain("{");
        // Group 1 is the address, so this also proves the order: privacy, terms, rules.
        LinkMarkup().Matches(text).Select(m => m.Groups[1].Value).ShouldBe(
            ["http://p.localhost/privacy", "http://p.localhost/terms", "http://p.localhost/rules"]);
    }

    [Fact]
    public void The_lost_password_wait_is_filled_in_every_language()
    {
        foreach (var code in Languages.GetAllCodes())
        {
            Localization.SetLanguage(code);
            var text = Localization.Translate("lost-pw-text4", [("%s", "30")]);
            text.ShouldContain("30");
            // The single pair fills one placeholder; a second "%s" in a translation would be left
            // over and fail here.
            text.ShouldNotContain("%s");
        }
    }

    /// <summary>
    /// Gives the markers in text order, without {br}, so a translation may break its lines
    /// elsewhere. "Wait{br}%s {link}now{/link}" yields %s, {link}, {/link}.
    /// </summary>
    private static List<string> Markers(string text) =>
        MarkerPattern().Matches(text).Select(m => m.Value).Where(m => m != "{br}").ToList();

    /// <summary>
    /// Takes lower-case letters and digits only, so {link2} and {/link} match while {Name} does
    /// not.
    /// </summary>
    [GeneratedRegex(@"%s|\{/?[a-z0-9]+\}")]
    private static partial Regex MarkerPattern();

    /// <summary>
    /// Requires at least one character between the tags and no "&lt;" among them, so an empty or
    /// nested link is not counted.
    /// </summary>
    [GeneratedRegex("<link=([^>]+)><style=\"Link\">[^<]+</style></link>")]
    private static partial Regex LinkMarkup();
}
