using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Modules.Localization;

namespace BriskWrapper.Tests;

/// <summary>
/// A resources folder of its own with hand-written language files, made the resources root
/// while it lives, with a fresh localisation and a settings record of the test's choosing.
/// </summary>
public sealed class LanguageResources : IDisposable
{
    public const string MissingText = "<missing>";

    private readonly TempFolder _folder = new();
    private readonly string _previousRoot = AppResources.root;

    public LanguageResources(string defaultLanguageCode = "en")
    {
        AppResources.root = _folder.path;
        Directory.CreateDirectory(PathOf(Languages.path + "Names"));
        SettingsStore.Set(nameof(LocalizationSettings),
            new LocalizationSettings { defaultLanguageCode = defaultLanguageCode, defaultMissingText = MissingText });
        Localization.Reset();
    }

    public string PathOf(string resource) => Path.Combine(_folder.path, resource);

    public void WriteLanguage(string code, string name, params (string key, string text)[] items) =>
        WriteLanguageFile(code, new Language { code = code, name = name, translatedItems = items.ToDictionary(i => i.key, i => i.text) });

    public void WriteLanguageFile(string fileName, Language language) =>
        File.WriteAllText(PathOf(Languages.GetPath(fileName)),
            JsonSerializer.Serialize(language, new JsonSerializerOptions { IncludeFields = true }));

    public void WriteResource(string resource, string text) => File.WriteAllText(PathOf(resource + ".json"), text);

    public void Dispose()
    {
        Localization.Reset();
        SettingsStore.Forget(nameof(LocalizationSettings));
        AppResources.root = _previousRoot;
        _folder.Dispose();
    }
}
