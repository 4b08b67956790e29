/*
 * Pins down when a change of language is announced and what a new client run drops. The
 * constructor writes an English and a Czech file and subscribes a handler that notes the current
 * code whenever languageChanged fires. The tests then call the static Localization and compare the
 * notes with the codes they expect. xUnit builds a new instance for each test case, so the list of
 * notes starts empty.
 */
using Modules.Localization;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class SetLanguageTests : IDisposable
{
    private readonly LanguageResources _resources = new();
    private readonly List<string?> _raised = new();

    public SetLanguageTests()
    {
        _resources.WriteLanguage("en", "English", ("k", "Hello"));
        _resources.WriteLanguage("cs", "Čeština", ("k", "Ahoj"));
        // Reads currentLanguage inside the handler, so an event raised before the switch would
        // note the old code or null.
        Localization.languageChanged += () => _raised.Add(Localization.currentLanguage?.code);
    }

    public void Dispose() => _resources.Dispose();

    [Fact]
    public void A_new_language_raises_the_event_once_after_it_became_current()
    {
        Localization.SetLanguage("cs");
        Localization.SetLanguage("cs");
        Localization.SetLanguage("en");

        _raised.ShouldBe(["cs", "en"]);
        Localization.Translate("k").ShouldBe("Hello");
    }

    [Theory]
    [InlineData("xx")]
    [InlineData("")]
    [InlineData(null)]
    public void A_code_without_a_file_clears_the_language_and_raises_nothing(string? code)
    {
        Localization.SetLanguage("cs");
        // Drops the note of "cs", so the check below covers the second call alone.
        _raised.Clear();

        Localization.SetLanguage(code);

        Localization.currentLanguage.ShouldBeNull();
        _raised.ShouldBeEmpty();
    }

    [Fact]
    public void The_language_the_first_translation_fell_back_to_is_not_loaded_again()
    {
        // No language was set, so this call makes the fallback "en" current; setting "en"
        // afterwards changes nothing, and neither step raises the event.
        Localization.Translate("k");

        Localization.SetLanguage("en");

        _raised.ShouldBeEmpty();
    }

    [Fact]
    public void A_new_run_starts_without_a_language_a_helper_or_handlers_of_the_last_one()
    {
        Localization.SetLanguage("cs");
        var plugin = new DesktopLocalizationPlugin(_ => "cs_CZ", () => System.Globalization.CultureInfo.InvariantCulture);
        Localization.nativePlugin = plugin;
        Localization.fallbackLanguage = new Language { code = "zz", translatedItems = { ["k"] = "Set by hand" } };

        _resources.NewRun();

        Localization.currentLanguage.ShouldBeNull();
        Localization.nativePlugin.ShouldNotBeSameAs(plugin);
        Localization.SetLanguage("en");

        // The one note dates from before NewRun: setting "en" in the new run no longer reaches
        // this handler.
        _raised.ShouldBe(["cs"]);
        Localization.fallbackLanguage!.code.ShouldBe("en");
    }
}
