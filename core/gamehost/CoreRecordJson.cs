using System.Text.Json;
using System.Text.Json.Serialization;
using BriskWrapper.Platform;

[assembly: RecordJsonContext(typeof(BriskWrapperCore.CoreRecordJson))]

namespace BriskWrapperCore;

/// <summary>
/// The generated JSON descriptions of this assembly's records, found by the settings store's
/// options: the same member rules as those options (public fields, names as written).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(URLSettings))]
[JsonSerializable(typeof(ServerApiSettings))]
[JsonSerializable(typeof(IapSettings))]
[JsonSerializable(typeof(AudioLibrary))]
internal sealed partial class CoreRecordJson : JsonSerializerContext;
