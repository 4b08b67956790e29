/*
 * Covers how the client learns the language of the system. The desktop plugin gets its environment
 * lookup and its culture as delegates, so the cases run without touching the real environment. The
 * remaining tests put a scripted plugin into the static Localization.nativePlugin, or leave it
 * alone to see the default, and check what GetSystemLanguage makes of the answer.
 */
using System.Globalization;
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Modules.Localization;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class SystemLanguageTests : IDisposable
{
    private readonly LanguageResources _resources = new();

    public void Dispose() => _resources.Dispose();

    /// <summary>
    /// Runs the delegate on each request, so a test can have the plugin throw as well as answer.
    /// </summary>
    private sealed class ScriptedPlugin(Func<string?> answer) : ILocalizationPlugin
    {
        public string? GetDefaultLanguageCountryPair() => answer();
    }

    /// <summary>
    /// LC_ALL wins over LC_MESSAGES, and that over LANG; C and POSIX name no language, so the
    /// culture decides. Encoding and modifier are cut off and the country is put in capitals:
    /// "pt_br.utf8" becomes "pt_BR", "de_AT@euro" becomes "de_AT".
    /// </summary>
    [Theory]
    [InlineData(null, null, "cs_CZ.UTF-8", "en-US", "cs_CZ")]
    [InlineData(null, null, "de_AT@euro", "en-US", "de_AT")]
    [InlineData(null, null, "pt_br.utf8", "en-US", "pt_BR")]
    [InlineData(null, null, "sk", "en-US", "sk")]
    [InlineData(null, "de_DE.UTF-8", "cs_CZ.UTF-8", "en-US", "de_DE")]
    [InlineData("fr_FR.UTF-8", "de_DE.UTF-8", "cs_CZ.UTF-8", "en-US", "fr_FR")]
    [InlineData("", "", "es_419.UTF-8", "en-US", "es_419")]
    [InlineData(null, null, "C.UTF-8", "cs-CZ", "cs_CZ")]
    [InlineData(null, null, "POSIX", "de", "de")]
    [InlineData(null, null, null, "en-GB", "en_GB")]
    [InlineData(null, null, null, "", "")]
    public void The_desktop_reports_the_locale_as_language_and_country(
        string? lcAll, string? lcMessages, string? lang, string culture, string expected)
    {
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // A name that is absent and one stored with null both come back as null, which stands for
        // an unset variable.
        var plugin = new DesktopLocalizationPlugin(name => variables.GetValueOrDefault(name), () => new CultureInfo(culture));

        plugin.GetDefaultLanguageCountryPair().ShouldBe(expected);
    }

    [Fact]
    public void The_system_language_is_the_plugin_answer()
    {
        Localization.nativePlugin = new ScriptedPlugin(() => "cs_CZ");

        Localization.GetSystemLanguage().ShouldBe("cs_CZ");
    }

    [Fact]
    public void A_failing_plugin_gives_null_and_a_logged_error()
    {
        Localization.nativePlugin = new ScriptedPlugin(() => throw new InvalidOperationException("bridge down"));
        using var log = new LogCapture();

        Localization.GetSystemLanguage().ShouldBeNull();

        // The exception stops inside GetSystemLanguage; its type and message survive only in this
        // log entry.
        log.Contains("GetSystemLanguage thrown InvalidOperationException: bridge down", LogSeverity.Error).ShouldBeTrue();
    }

    [Fact]
    public void The_default_plugin_is_the_desktop_one()
    {
        Localization.nativePlugin.ShouldBeOfType<DesktopLocalizationPlugin>();
    }
}
