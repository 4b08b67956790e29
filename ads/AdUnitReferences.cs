using System.Text.Json;
using System.Text.Json.Serialization;
using BriskWrapper.Platform;

namespace Modules.Ads;

/// <summary>
/// Reads the ad-unit list of <see cref="AdsSettings"/>: an entry that is a text names an ad-unit
/// record ("AdUnits/RewardedA") and reads as null when that record is missing; an entry that is
/// an object is the unit itself. Written back with every unit inline.
/// </summary>
public sealed class AdUnitReferences : JsonConverter<List<AdUnit?>>
{
    public override List<AdUnit?> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("adUnits must be a list of ad-unit record names");
        }
        var units = new List<AdUnit?>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    var name = reader.GetString();
                    units.Add(string.IsNullOrEmpty(name) ? null : SettingsStore.Get<AdUnit>(name));
                    break;
                case JsonTokenType.Null:
                    units.Add(null);
                    break;
                case JsonTokenType.StartObject:
                    units.Add(JsonSerializer.Deserialize(ref reader, options.TypeInfo<AdUnit>()));
                    break;
                default:
                    throw new JsonException("adUnits must be a list of ad-unit record names");
            }
        }
        return units;
    }

    public override void Write(Utf8JsonWriter writer, List<AdUnit?> value, JsonSerializerOptions options)
    {
        var unitInfo = options.TypeInfo<AdUnit?>();
        writer.WriteStartArray();
        foreach (var unit in value)
        {
            JsonSerializer.Serialize(writer, unit, unitInfo);
        }
        writer.WriteEndArray();
    }
}
