using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Modules.Localization;

namespace BriskWrapper.Tests;

/// <summary>
/// A resources folder of its own with hand-written language files, made the resources root
/// while it lives, in a new client run, with a settings record of the test's choosing.
/// </summary>
public sealed class LanguageResources : IDisposable
{
    public const string MissingText = "<missing>";

    private readonly TempFolder _folder = new();
    private readonly string _previousRoot = AppResources.root;

    private readonly string _defaultLanguageCode;

    public LanguageResources(string defaultLanguageCode = "en")
    {
        _defaultLanguageCode = defaultLanguageCode;
        AppResources.root = _folder.path;
        Directory.CreateDirectory(PathOf(Languages.path + "Names"));
        NewRun();
    }

    /// <summary>Starts a new client run on the same files (what a restart is), with the test's settings record.</summary>
    public void NewRun()
    {
        TestRun.Fresh();
        SettingsStore.Set(nameof(LocalizationSettings),
            new LocalizationSettings { defaultLanguageCode = _defaultLanguageCode, defaultMissingText = MissingText });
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
        TestRun.Fresh();
        SettingsStore.Forget(nameof(LocalizationSettings));
        AppResources.root = _previousRoot;
        _folder.Dispose();
    }
}
