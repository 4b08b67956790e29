using System.Text.Json;

namespace Modules;

/// <summary>
/// The install's conversion data as the attribution service delivers it (a JSON object). Texts
/// are taken whatever JSON type they came as; the flags accept true/false or their text.
/// </summary>
public sealed class AppsFlyerConversionData
{
    public string? install_time;
    public string? af_status;
    public string? af_message;
    public string? campaign;
    public string? campaign_id;
    public string? ad_id;
    public bool? is_first_launch;
    public bool? is_paid;
    public bool? is_fb;
    public bool? is_mobile_data_terms_signed;

    /// <summary>The conversion data in <paramref name="json"/>; a JsonException when it is not a JSON object.</summary>
    public static AppsFlyerConversionData Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("The conversion data is not a JSON object");
        }
        return new AppsFlyerConversionData
        {
            install_time = Text(root, "install_time"),
            af_status = Text(root, "af_status"),
            af_message = Text(root, "af_message"),
            campaign = Text(root, "campaign"),
            campaign_id = Text(root, "campaign_id"),
            ad_id = Text(root, "ad_id"),
            is_first_launch = Flag(root, "is_first_launch"),
            is_paid = Flag(root, "is_paid"),
            is_fb = Flag(root, "is_fb"),
            is_mobile_data_terms_signed = Flag(root, "is_mobile_data_terms_signed"),
        };
    }

    private static string? Text(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return null;
        }
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null or JsonValueKind.Undefined => null,
            _ => value.GetRawText(),
        };
    }

    private static bool? Flag(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return null;
        }
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String when bool.TryParse(value.GetString(), out var parsed) => parsed,
            _ => null,
        };
    }
}
