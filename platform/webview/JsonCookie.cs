using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BriskWrapper.Platform.WebView;

/// <summary>One cookie of the web view's cookie-change report (a JSON array of these).</summary>
public sealed class JsonCookie
{
    /// <summary>The format of <see cref="Expires"/>: day/month/year and 24-hour time, in UTC.</summary>
    public const string expiresFormat = "dd/MM/yyyy HH:mm:ss";

    public string Name { get; set; } = "";

    public string Value { get; set; } = "";

    public string Path { get; set; } = "";

    public string Domain { get; set; } = "";

    /// <summary>Expiry in <see cref="expiresFormat"/> (UTC); absent for a session cookie.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Expires { get; set; }

    /// <summary>The expiry text of a moment given in seconds since 1970 (the browser's form).</summary>
    public static string FormatExpires(double unixSeconds)
    {
        var latest = (DateTime.MaxValue - DateTime.UnixEpoch).TotalSeconds - 1;
        var moment = DateTime.UnixEpoch.AddSeconds(Math.Clamp(Math.Floor(unixSeconds), 0, latest));
        return moment.ToString(expiresFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>The report's JSON text for these cookies.</summary>
    public static string ToJson(IEnumerable<JsonCookie> cookies) => JsonSerializer.Serialize(cookies.ToList());

    /// <summary>Reads a report; a text that is not such an array gives an empty list.</summary>
    public static List<JsonCookie> FromJson(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<List<JsonCookie>>(json) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }
}
