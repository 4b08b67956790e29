using System.Text.Json.Serialization;

namespace BriskWrapperCore;

/// <summary>
/// The generated JSON description of the previous client's account record: public fields, and
/// numbers taken whether it wrote them as numbers or as texts.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(AndroidLegacyLoginResponse))]
internal sealed partial class LegacyJson : JsonSerializerContext;
