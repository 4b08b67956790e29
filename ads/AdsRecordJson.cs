using System.Text.Json;
using System.Text.Json.Serialization;
using BriskWrapper.Platform;

[assembly: RecordJsonContext(typeof(Modules.Ads.AdsRecordJson))]

namespace Modules.Ads;

/// <summary>
/// The generated JSON descriptions of this assembly's records, found by the settings store's
/// options: the same member rules as those options (public fields, names as written).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AdsSettings))]
[JsonSerializable(typeof(AdUnit))]
internal sealed partial class AdsRecordJson : JsonSerializerContext;
