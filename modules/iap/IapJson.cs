using System.Text.Json.Serialization;

namespace Modules;

/// <summary>
/// The generated JSON description of the purchase service's records: public fields under their
/// own names, as the reflection options read them before.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Receipt))]
internal sealed partial class IapJson : JsonSerializerContext;
