using System.Text.RegularExpressions;
using BriskWrapper.Platform;

namespace Modules.Localization;

/// <summary>
/// The current language of the native texts and their translation: a key's text from the
/// current language, else from the fallback language, with line-break markers turned into
/// line breaks and placeholders and link markup filled in. Used on the main thread. What it
/// holds (the languages, the helper, the handlers) belongs to the current client run.
/// </summary>
public static partial class Localization
{
    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>Raised after <see cref="SetLanguage"/> switched to a newly loaded language.</summary>
    public static event Action? languageChanged
    {
        add => state.languageChanged += value;
        remove => state.languageChanged -= value;
    }

    /// <summary>The language the texts are shown in; null until set or until the first translation.</summary>
    public static Language? currentLanguage
    {
        get => state.currentLanguage;
        private set => state.currentLanguage = value;
    }

    /// <summary>The language of the settings' default code, loaded on first use; retried while it fails.</summary>
    public static Language? fallbackLanguage
    {
        get => LoadFallback(Settings());
        set => state.fallbackLanguage = value;
    }

    /// <summary>The native helper asked for the system language; the desktop one unless replaced.</summary>
    public static ILocalizationPlugin nativePlugin
    {
        get => state.nativePlugin ??= new DesktopLocalizationPlugin();
        set => state.nativePlugin = value;
    }

    /// <summary>
    /// Makes the language of that code the current one and raises <see cref="languageChanged"/>;
    /// nothing when it is already current. A code without a file leaves no current language.
    /// </summary>
    public static void SetLanguage(string? languageCode)
    {
        if (currentLanguage is not null && string.Equals(currentLanguage.code, languageCode, StringComparison.Ordinal))
        {
            return;
        }
        currentLanguage = Languages.Get(languageCode);
        if (currentLanguage is not null)
        {
            state.languageChanged?.Invoke();
        }
    }

    /// <summary>The device's language and country ("cs_CZ"), or null when the helper fails.</summary>
    public static string? GetSystemLanguage()
    {
        try
        {
            return nativePlugin.GetDefaultLanguageCountryPair();
        }
        catch (Exception e)
        {
            Log.Error($"GetSystemLanguage thrown {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The text of <paramref name="key"/>. Each tag pair, in order, replaces the first match of its
    /// regular expression with its replacement text; then each link pair (marker, url) turns every
    /// "marker ... {/link}" into underlined link markup for that URL.
    /// </summary>
    public static string Translate(
        string key,
        IReadOnlyList<(string pattern, string value)>? tagPairs = null,
        IReadOnlyList<(string marker, string url)>? linkPairs = null)
    {
        var settings = Settings();
        // Without the settings record there is no missing text; the key itself says what is absent.
        var missingText = settings?.defaultMissingText ?? key ?? "";
        var fallback = LoadFallback(settings);
        currentLanguage ??= fallback;
        if (currentLanguage is null || key is null)
        {
            return missingText;
        }
        var text = currentLanguage.TextOf(key) ?? fallback?.TextOf(key);
        if (text is null)
        {
            return missingText;
        }
        text = LineBreakMarker().Replace(text, "\n");
        if (tagPairs is not null)
        {
            foreach (var (pattern, value) in tagPairs)
            {
                text = new Regex(pattern).Replace(text, value, 1);
            }
        }
        if (linkPairs is not null)
        {
            foreach (var (marker, url) in linkPairs)
            {
                // Singleline: a link whose words run over a line break is still one link.
                var link = new Regex(marker + "(.*?){/link}", RegexOptions.Singleline);
                text = link.Replace(text, m => "<link=\"" + url + "\"><u>" + m.Groups[1].Value + "</u></link>");
            }
        }
        return text;
    }

    private static Language? LoadFallback(LocalizationSettings? settings)
    {
        var held = state;
        if (held.fallbackLanguage is null && settings is not null)
        {
            held.fallbackLanguage = Languages.Get(settings.defaultLanguageCode);
        }
        return held.fallbackLanguage;
    }

    /// <summary>The settings record; a missing one writes its own error line.</summary>
    private static LocalizationSettings? Settings() => LocalizationSettings.instance;

    [GeneratedRegex(@"\\n|\{br\}")]
    private static partial Regex LineBreakMarker();

    /// <summary>What one run holds: the current and fallback languages, the native helper and the change handlers.</summary>
    private sealed class State
    {
        public Language? currentLanguage;
        public Language? fallbackLanguage;
        public ILocalizationPlugin? nativePlugin;
        public Action? languageChanged;
    }
}
