/*
 * Compares two ways of turning settings records into JSON and back: the options held by
 * SettingsStore, and a copy of them whose resolver is swapped for reflection, which serves as the
 * reference. The first theory gathers its types by scanning the listed assemblies, then
 * round-trips each one from its defaults and from its shipped file, if present. The second feeds
 * malformed or unusual JSON to both options and compares the outcomes as strings, so a refusal
 * counts as a result too. The last test checks that a type no context lists is refused. The tests
 * only read the shared options, so their order does not matter.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using BriskWrapper.App;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Device;
using BriskWrapper.Platform.Sdk.Review;
using BriskWrapper.Platform.WebView;
using BriskWrapperCore;
using Modules;
using Modules.Ads;
using Modules.GraphQL;
using Modules.Localization;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>
/// The records read through the settings store's options are described by generated contexts;
/// they must read and write exactly the JSON that reflection over the same options does.
/// </summary>
public class RecordJsonTests
{
    // The path every record took before the generated contexts: the same options over reflection.
    private static readonly JsonSerializerOptions _reflection = new(SettingsStore.jsonOptions) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    // Every assembly whose records go through the store's options.
    private static readonly Assembly[] _recordAssemblies =
    [
        typeof(PackageInfo).Assembly, typeof(ReviewSimulation).Assembly, typeof(WebViewSettings).Assembly,
        typeof(AppsFlyerSettings).Assembly, typeof(BackendSettings).Assembly, typeof(LocalizationSettings).Assembly,
        typeof(URLSettings).Assembly, typeof(AdsSettings).Assembly, typeof(GameURLSettings).Assembly,
    ];

    // Read through the store's options without being settings records themselves.
    private static readonly Type[] _otherRecords =
    [
        typeof(AdUnit),
        typeof(WebViewSettings).Assembly.GetType("BriskWrapper.Platform.WebView.BrowserRun+RunRecord", throwOnError: true)!,
    ];

    public static TheoryData<Type> records
    {
        get
        {
            var data = new TheoryData<Type>();
            // GetTypes also returns non-public and nested types, so a new record in a listed
            // assembly is tested without being named here. The extra types are appended after the
            // filter because IsSettingsRecord would turn them away.
            foreach (var type in _recordAssemblies.SelectMany(a => a.GetTypes()).Where(IsSettingsRecord).Concat(_otherRecords))
            {
                data.Add(type);
            }
            return data;
        }
    }

    /// <summary>
    /// Walks up the inheritance chain looking for a closed form of SettingsRecord&lt;&gt;, so a
    /// record that derives from it through intermediate classes still counts.
    /// </summary>
    private static bool IsSettingsRecord(Type type)
    {
        // The theory creates an instance of each type, which would throw for an abstract one.
        if (type.IsAbstract)
        {
            return false;
        }
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            // IsGenericType has to be tested first, since GetGenericTypeDefinition throws on a
            // non-generic type.
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SettingsRecord<>))
            {
                return true;
            }
        }
        return false;
    }

    [Theory]
    [MemberData(nameof(records))]
    public void A_record_is_described_by_a_generated_context_and_reads_and_writes_what_reflection_does(Type type)
    {
        // This check comes before the comparisons because they would pass trivially if the store's
        // options resolved the type by reflection as well.
        SettingsStore.jsonOptions.GetTypeInfo(type).OriginatingResolver.ShouldBeAssignableTo<JsonSerializerContext>(
            type + " is described by reflection: list it in its assembly's record JSON context");

        // A record made in code (its defaults), and the shipped file where there is one.
        var inputs = new List<string> { JsonSerializer.Serialize(Activator.CreateInstance(type, nonPublic: true), type, _reflection) };
        // The file is found by the simple type name: URLSettings looks for
        // settings/URLSettings.json. A type without such a file is tested on its defaults alone.
        var shipped = AppResources.PathOf(Path.Combine("settings", type.Name + ".json"));
        if (File.Exists(shipped))
        {
            inputs.Add(File.ReadAllText(shipped));
        }
        foreach (var json in inputs)
        {
            var byReflection = JsonSerializer.Deserialize(json, type, _reflection);
            var generated = JsonSerializer.Deserialize(json, type, SettingsStore.jsonOptions);
            // The expected text is a fresh serialization, not the input, because a hand-written
            // file may differ in spacing, member order or omitted members.
            var expected = JsonSerializer.Serialize(byReflection, type, _reflection);
            JsonSerializer.Serialize(generated, type, SettingsStore.jsonOptions).ShouldBe(expected, "read and written by the generated context");
            // Starting from the object reflection read tests the writer alone, so a reading error
            // and a writing error that cancel out above still show here.
            JsonSerializer.Serialize(byReflection, type, SettingsStore.jsonOptions).ShouldBe(expected, "written by the generated context");
        }
    }

    // Missing, extra and damaged members: the generated path accepts, ignores and refuses what reflection does.
    public static TheoryData<Type, string> damaged => new()
    {
        { typeof(URLSettings), "{}" },
        { typeof(URLSettings), """{ "domain": "other.localhost:1", "unknown": [1, {"a": 2}] }""" },
        { typeof(URLSettings), """{ "Domain": "case.localhost" }""" }, // names are matched as written
        { typeof(URLSettings), """{ "domain": 5 }""" },
        { typeof(URLSettings), """{ "newWindowPatterns": null }""" },
        { typeof(URLSettings), """{ "newWindowPatterns": "one" }""" },
        { typeof(URLSettings), """{ "gameURL": "http://read-only.localhost" }""" }, // a computed property is not read
        { typeof(URLSettings), """{ /* shipped with comments */ "domain": "x.localhost", }""" },
        { typeof(URLSettings), """{ "domain": "x.localhost" """ },
        { typeof(URLSettings), "null" },
        { typeof(URLSettings), "[]" },
        { typeof(PackageInfo), """{ "versionCode": 2147483648 }""" },
        { typeof(PackageInfo), """{ "versionCode": "3" }""" },
        { typeof(DummyEditorUserData), """{ "playerInfo": null }""" },
        { typeof(DummyEditorUserData), """{ "playerInfo": { "unknown": true } }""" },
        { typeof(AdsSettings), """{ "logLevel": "NoSuchLevel" }""" },
        { typeof(AdsSettings), """{ "logLevel": 1, "adUnits": [null, "", { "unknown": 1 }] }""" },
        { typeof(AdsSettings), """{ "adUnits": {} }""" },
        { typeof(AudioLibrary), """{ "mainTheme": null, "buttonClick": "" }""" },
    };

    [Theory]
    [MemberData(nameof(damaged))]
    public void A_damaged_record_reads_as_it_does_by_reflection(Type type, string json) =>
        Outcome(type, json, SettingsStore.jsonOptions).ShouldBe(Outcome(type, json, _reflection));

    /// <summary>
    /// Reduces a read to one comparable string: "null", the record's JSON, or the refusal.
    /// </summary>
    private static string Outcome(Type type, string json, JsonSerializerOptions options)
    {
        try
        {
            var record = JsonSerializer.Deserialize(json, type, options);
            // Both sides are written by reflection, so a difference can come only from reading.
            return record is null ? "null" : JsonSerializer.Serialize(record, type, _reflection);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // The exception's type and JSON path are compared but not its message. Path is absent
            // for the other two exception types, leaving the text after "at" empty.
            return "refused: " + e.GetType().Name + " at " + (e as JsonException)?.Path;
        }
    }

    [Fact]
    public void A_type_without_a_context_is_refused_on_every_build_alike()
    {
        // The shipped build has no reflection to fall back on, so the JIT build must not either.
        Should.Throw<NotSupportedException>(() => SettingsStore.jsonOptions.GetTypeInfo(typeof(UnlistedRecord)));
        Should.Throw<NotSupportedException>(() => JsonSerializer.Deserialize("""{ "name": "x" }""", SettingsStore.TypeInfo<UnlistedRecord>()));
    }

    /// <summary>
    /// Must stay out of every JSON context, or the test above would stop throwing.
    /// </summary>
    public sealed class UnlistedRecord
    {
        public string name = "";
        public int count;
    }
}
