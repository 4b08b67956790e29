/*
 * Describes how Localization.Translate turns a key into the text on screen. A text comes from the
 * current language, then from the fallback, and failing both the missing text is given. A text
 * that was found has its line break markers turned into newlines, then its tag pairs filled, then
 * its link pairs turned into markup. The tests write small language files through
 * LanguageResources, often replacing the English one, and compare the whole result.
 */
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Modules.Localization;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class TranslateTests : IDisposable
{
    private readonly LanguageResources _resources = new();

    public TranslateTests()
    {
        // The doubled backslash stores a backslash and the letter n, two characters that Translate
        // has to turn into a newline. The key "only-en" is left out of the Czech file to force the
        // fallback.
        _resources.WriteLanguage("en", "English", ("greeting", "Hello"), ("only-en", "First\\nsecond %s"), ("shared", "Shared"));
        _resources.WriteLanguage("cs", "Čeština", ("greeting", "Ahoj"), ("shared", "Společné"));
    }

    public void Dispose() => _resources.Dispose();

    /// <summary>
    /// Both the escaped n and {br} become a newline, also at the end of a text. Real newlines, a
    /// lone backslash and "{b r}" stay as they are.
    /// </summary>
    [Theory]
    [InlineData("one\\ntwo", "one\ntwo")]
    [InlineData("one{br}two", "one\ntwo")]
    [InlineData("a{br}b\\nc{br}", "a\nb\nc\n")]
    [InlineData("no breaks\n here", "no breaks\n here")]
    [InlineData("a backslash \\ alone and {b r}", "a backslash \\ alone and {b r}")]
    public void Line_break_markers_become_newlines(string stored, string expected)
    {
        // Replaces the constructor's English file before the first Translate loads it as the
        // fallback.
        _resources.WriteLanguage("en", "English", ("k", stored));

        Localization.Translate("k").ShouldBe(expected);
    }

    /// <summary>
    /// The first part of a pair works as a regular expression, yet "{name}" matches literally. In
    /// the third case the pattern captures 7 out of "(7)", and $1 writes it back without the
    /// parentheses.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> TagCases => new()
    {
        // Only the first match of a pair is replaced.
        { "%s of %s", [("%s", "30")], "30 of %s" },
        // One pair per occurrence, applied in list order.
        { "%s of %s", [("%s", "30"), ("%s", "40")], "30 of 40" },
        // Literal braces and a group reference in the replacement.
        { "{name} scored (7) goals", [("{name}", "Ada"), (@"\((\d+)\)", "$1")], "Ada scored 7 goals" },
        // A pattern that does not occur changes nothing.
        { "plain", [("{missing}", "x")], "plain" },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void Tag_pairs_replace_the_first_match_of_each_pattern_in_order(string stored, (string, string)[] tags, string expected)
    {
        _resources.WriteLanguage("en", "English", ("k", stored));

        Localization.Translate("k", tags).ShouldBe(expected);
    }

    /// <summary>
    /// Unlike a tag pair, one link pair serves every occurrence of its marker, and the order of the
    /// pairs need not follow the text. The closing marker is {/link} for numbered markers too.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> LinkCases => new()
    {
        {
            "Read {link}the rules{/link} now",
            [("{link}", "http://www.briskfield.localhost/rules")],
            "Read <link=\"http://www.briskfield.localhost/rules\"><u>the rules</u></link> now"
        },
        // Every occurrence of a marker, each up to the nearest closing marker.
        {
            "{link}a{/link} and {link}b{/link}",
            [("{link}", "u1")],
            "<link=\"u1\"><u>a</u></link> and <link=\"u1\"><u>b</u></link>"
        },
        // Several markers; "{link}" does not take "{link2}".
        {
            "{link2}two{/link}, {link}one{/link}",
            [("{link}", "u1"), ("{link2}", "u2")],
            "<link=\"u2\"><u>two</u></link>, <link=\"u1\"><u>one</u></link>"
        },
        // The URL is written as it is, "$" included; link words may run over a line break.
        {
            "{link}top{br}list{/link}",
            [("{link}", "http://x.localhost/?p=$1&q=$$")],
            "<link=\"http://x.localhost/?p=$1&q=$$\"><u>top\nlist</u></link>"
        },
        // A marker without its closing marker stays as it is.
        { "open {link}end", [("{link}", "u1")], "open {link}end" },
    };

    [Theory]
    [MemberData(nameof(LinkCases))]
    public void Link_pairs_wrap_the_marked_words_in_underlined_link_markup(string stored, (string, string)[] links, string expected)
    {
        _resources.WriteLanguage("en", "English", ("k", stored));

        // Null for the tags means that there is nothing to fill.
        Localization.Translate("k", null, links).ShouldBe(expected);
    }

    [Fact]
    public void Tags_are_filled_before_links_are_made()
    {
        _resources.WriteLanguage("en", "English", ("k", "Wait %s minutes"));

        // The tag value itself brings in link markers; they become markup only because links are
        // handled last. In the reverse order they would be left in the text.
        Localization.Translate("k", [("%s", "{link}30{/link}")], [("{link}", "u")])
            .ShouldBe("Wait <link=\"u\"><u>30</u></link> minutes");
    }

    [Fact]
    public void Without_a_current_language_the_fallback_becomes_current()
    {
        Localization.currentLanguage.ShouldBeNull();

        Localization.Translate("greeting").ShouldBe("Hello");

        // The lookup has a lasting effect: the fallback it loaded is now the current language.
        Localization.currentLanguage.ShouldNotBeNull().code.ShouldBe("en");
    }

    [Fact]
    public void A_key_missing_in_the_current_language_comes_from_the_fallback_with_breaks_and_tags()
    {
        Localization.SetLanguage("cs");

        Localization.Translate("greeting").ShouldBe("Ahoj");
        // Czech lacks this key, so the English text is used, and it gets the same newline and tag
        // handling as a text of the current language.
        Localization.Translate("only-en", [("%s", "30")]).ShouldBe("First\nsecond 30");
        // Borrowing one text from the fallback must not switch the language.
        Localization.currentLanguage!.code.ShouldBe("cs");
    }

    [Fact]
    public void A_key_that_no_language_has_gives_the_missing_text_untouched()
    {
        // A missing text with a placeholder and a break marker shows whether it is processed; it
        // has to come out with both still in it.
        SettingsStore.Set(nameof(LocalizationSettings),
            new LocalizationSettings { defaultLanguageCode = "en", defaultMissingText = "missing %s{br}" });
        Localization.SetLanguage("cs");

        Localization.Translate("no-such-key", [("%s", "30")], [("{link}", "u")]).ShouldBe("missing %s{br}");
        Localization.Translate("").ShouldBe("missing %s{br}");
    }

    [Fact]
    public void Without_the_fallback_file_every_text_is_the_missing_text_until_the_file_appears()
    {
        // Removed before any lookup, so the fallback has not been loaded yet.
        File.Delete(_resources.PathOf(Languages.GetPath("en")));
        using var log = new LogCapture();

        Localization.Translate("greeting").ShouldBe(LanguageResources.MissingText);
        log.Contains("Missing language code: en", LogSeverity.Error).ShouldBeTrue();
        // The failed load leaves nothing behind, so the next Translate tries the file again and
        // finds the one written below.
        Localization.currentLanguage.ShouldBeNull();

        _resources.WriteLanguage("en", "English", ("greeting", "Hello again"));
        Localization.Translate("greeting").ShouldBe("Hello again");
    }

    [Fact]
    public void An_unknown_language_clears_the_current_one_and_texts_come_from_the_fallback()
    {
        Localization.SetLanguage("cs");
        using var log = new LogCapture();

        Localization.SetLanguage("xx");

        Localization.currentLanguage.ShouldBeNull();
        log.Contains("Missing language code: xx", LogSeverity.Error).ShouldBeTrue();
        // Czech has this key as well, so the English word proves that the cleared language is no
        // longer consulted.
        Localization.Translate("shared").ShouldBe("Shared");
    }

    [Fact]
    public void The_fallback_can_be_set_in_place_of_the_file()
    {
        // The code "zz" has no file, and "Set" differs from the "Hello" in the English file, so
        // the result can only come from this object.
        Localization.fallbackLanguage = new Language { code = "zz", translatedItems = new() { ["greeting"] = "Set" } };

        Localization.Translate("greeting").ShouldBe("Set");
        Localization.currentLanguage!.code.ShouldBe("zz");
    }

    [Fact]
    public void Without_the_settings_record_the_error_is_logged_and_the_key_is_shown()
    {
        // The record holds both the fallback's code and the missing text; without it the key
        // itself is all that is left to show.
        SettingsStore.Forget(nameof(LocalizationSettings));
        using var log = new LogCapture();

        Localization.Translate("greeting").ShouldBe("greeting");

        log.Contains("Could not load LocalizationSettings from Resources. You probably have to create LocalizationSettings in Resources",
            LogSeverity.Error).ShouldBeTrue();
        Localization.fallbackLanguage.ShouldBeNull();
    }
}
