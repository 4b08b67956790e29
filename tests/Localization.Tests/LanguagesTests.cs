/*
 * Checks how language files, the list of language names and the ISO code map are read from a
 * resources folder, and how backend definitions become languages. Each test gets its own
 * LanguageResources, which points the resources root at an empty temporary folder; it writes the
 * files it needs, calls the static Languages methods and compares the result. Where a method
 * answers null or false because a file is missing or unusable, LogCapture, opened before the call,
 * shows which error was logged.
 */
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Modules.Localization;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class LanguagesTests : IDisposable
{
    private readonly LanguageResources _resources = new();

    public void Dispose() => _resources.Dispose();

    [Fact]
    public void Paths_follow_the_resource_layout()
    {
        Languages.path.ShouldBe("Localization/Languages/");
        Languages.languageNamesPath.ShouldBe("Localization/Languages/Names/LanguageNames");
        Languages.languageIsoToServerPairs.ShouldBe("Localization/Languages/Names/IsoServerLanguagePairs");
        Languages.GetPath("pt_BR").ShouldBe("Localization/Languages/pt_BR.json");
    }

    [Fact]
    public void Get_decodes_a_language_file_by_member_name()
    {
        _resources.WriteResource(Languages.path + "cs",
            """{ "code": "cs", "name": "Čeština", "translatedItems": { "yes": "Ano", "no": "Ne" } }""");

        var language = Languages.Get("cs").ShouldNotBeNull();

        language.code.ShouldBe("cs");
        language.name.ShouldBe("Čeština");
        language.translatedItems.ShouldBe(new Dictionary<string, string> { ["yes"] = "Ano", ["no"] = "Ne" });
    }

    [Theory]
    [InlineData("xx", "Missing language code: xx")]
    [InlineData("broken", "broken is not a valid file")]
    [InlineData("empty", "empty is empty")]
    [InlineData("../outside", "Missing language code: ../outside")]
    [InlineData("Names/../outside2", "Missing language code: Names/../outside2")]
    [InlineData("en\n", "Missing language code: en?")]
    public void Get_of_a_missing_broken_or_foreign_file_is_null_with_an_error(string code, string error)
    {
        // These files are written for each row, and the code picks the case. This one is cut off
        // and cannot be parsed, while the next is valid JSON that decodes to null, so the two give
        // different errors.
        _resources.WriteResource(Languages.path + "broken", "{ \"code\": ");
        _resources.WriteResource(Languages.path + "empty", "null");
        // Since en.json exists, "en\n" tests that a trailing line break is refused and not
        // overlooked, as a pattern ending in $ would do. The log shows the line break as "?".
        _resources.WriteLanguage("en", "English", ("k", "v"));
        // Valid language files outside the languages folder must stay out of reach of a code.
        _resources.WriteResource("Localization/outside", """{ "code": "outside", "translatedItems": {} }""");
        // "Names/../outside2" leads to this file, which lies in the languages folder itself, so
        // the null comes from the path parts in the code and not from a missing file.
        _resources.WriteResource(Languages.path + "outside2", """{ "code": "outside2", "translatedItems": {} }""");
        using var log = new LogCapture();

        Languages.Get(code).ShouldBeNull();

        log.Contains(error, LogSeverity.Error).ShouldBeTrue();
    }

    [Fact]
    public void Language_names_keep_the_order_of_their_file()
    {
        _resources.WriteResource(Languages.languageNamesPath, """{ "sk": "Slovenčina", "en": "English", "cs": "Čeština" }""");

        var names = Languages.GetAllLanguageNames().ShouldNotBeNull();

        // The order sk, en, cs is not alphabetical, so sorting the names would fail here.
        names.Keys.ShouldBe(["sk", "en", "cs"]);
        names["cs"].ShouldBe("Čeština");
    }

    [Fact]
    public void Missing_language_names_are_null_with_an_error()
    {
        using var log = new LogCapture();

        // A fresh folder has the Names directory but no file in it.
        Languages.GetAllLanguageNames().ShouldBeNull();

        log.Contains("Missing LanguageNames file. Returning null", LogSeverity.Error).ShouldBeTrue();
    }

    [Theory]
    [InlineData("cs", true, "cz")]
    [InlineData("pt_BR", true, "br")]
    [InlineData("cs_CZ", true, "cz")]
    [InlineData("cs-CZ", true, "cz")]
    [InlineData("pt_PT", false, null)]
    [InlineData("fr", false, null)]
    [InlineData("", false, null)]
    [InlineData(null, false, null)]
    public void Iso_codes_map_exactly_or_by_their_language_part(string? iso, bool found, string? expected)
    {
        // "cs" and "pt_BR" are found as they stand. "cs_CZ" and "cs-CZ" are not keys, so the part
        // before the separator is tried and gives "cz". "pt_PT" falls back to "pt", which is no
        // key either, and the "pt_BR" entry does not stand in for it.
        _resources.WriteResource(Languages.languageIsoToServerPairs, """{ "cs": "cz", "pt_BR": "br", "en": "en" }""");

        Languages.GetIsoToCustomLangTranslation(iso, out var code).ShouldBe(found);

        code.ShouldBe(expected);
    }

    [Fact]
    public void Without_the_iso_map_nothing_maps()
    {
        using var log = new LogCapture();

        Languages.GetIsoToCustomLangTranslation("cs", out var code).ShouldBeFalse();

        code.ShouldBeNull();
        // The error tells a missing map apart from a code that the map lacks; both return false
        // and null.
        log.Contains("No translation map found.", LogSeverity.Error).ShouldBeTrue();
    }

    [Fact]
    public void All_languages_are_the_coded_files_of_the_folder_and_lookup_files_drop_out()
    {
        _resources.WriteLanguage("en", "English", ("k", "v"));
        _resources.WriteLanguage("cs", "Čeština", ("k", "v"));
        _resources.WriteLanguage("de", "Deutsch", ("k", "v"));
        _resources.WriteResource(Languages.languageNamesPath, """{ "en": "English", "cs": "Čeština" }""");
        _resources.WriteResource(Languages.languageIsoToServerPairs, """{ "cs": "cz" }""");
        // Valid in neither syntax nor shape; such a file is left out of the lists and does not
        // stop the others from loading.
        _resources.WriteResource(Languages.path + "broken", "[1, 2");
        File.WriteAllText(_resources.PathOf(Languages.path + "notes.txt"), "not a resource");

        // The files were written as en, cs, de but come back ordered by code, and the names in the
        // next line follow that same order.
        Languages.GetAllCodes().ShouldBe(["cs", "de", "en"]);
        Languages.GetAllLanguages().Select(l => l.name).ShouldBe(["Čeština", "Deutsch", "English"]);
    }

    [Fact]
    public void Backend_definitions_become_languages_in_order()
    {
        var definitions = new[]
        {
            new LanguageDefinition
            {
                language = "cs",
                translations = [new() { key = "yes", name = "Yes button", value = "Ano" }, new() { key = "no", name = "", value = "Ne" }],
            },
            new LanguageDefinition { language = "en", translations = [] },
        };

        var languages = LanguageDefinition.ParseToLanguage(definitions);

        languages.Select(l => l.code).ShouldBe(["cs", "en"]);
        // The definition has no name for the language, and "Yes button" belongs to a single
        // translation, so it must not end up here. Only key and value go into translatedItems.
        languages[0].name.ShouldBeNull();
        languages[0].translatedItems.ShouldBe(new Dictionary<string, string> { ["yes"] = "Ano", ["no"] = "Ne" });
        languages[1].translatedItems.ShouldBeEmpty();
    }

    [Fact]
    public void A_key_given_twice_in_one_definition_stops_the_conversion()
    {
        var definitions = new[]
        {
            new LanguageDefinition
            {
                language = "cs",
                translations = [new() { key = "yes", value = "Ano" }, new() { key = "yes", value = "Jo" }],
            },
        };

        // The second "yes" neither replaces "Ano" nor is dropped: the conversion throws, and the
        // message names the key so that the bad entry can be found.
        Should.Throw<ArgumentException>(() => LanguageDefinition.ParseToLanguage(definitions)).Message.ShouldContain("\"yes\"");
    }
}
