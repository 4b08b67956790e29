using System.Text.Json;
using System.Text.Json.Serialization;
using BriskWrapper.Platform;

[assembly: RecordJsonContext(typeof(BriskWrapper.Platform.WebView.WebViewRecordJson))]

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// The generated JSON descriptions of this assembly's records, found by the settings store's
/// options: the same member rules as those options (public fields, names as written).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(WebViewSettings))]
[JsonSerializable(typeof(BrowserRun.RunRecord))]
internal sealed partial class WebViewRecordJson : JsonSerializerContext;
