using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BriskWrapper.Platform.WebView;

#pragma warning disable IDE1006 // the cookie report's JSON member names

/// <summary>
/// One cookie of the web view's cookie-change report (a JSON array of these). Beside the name,
/// value, path, domain (leading "." for a domain cookie, none for a host-only one) and expiry,
/// the browser's flags travel too, so that what comes back keeps the scope it went out with.
/// </summary>
public sealed class JsonCookie
{
    /// <summary>The format of <see cref="Expires"/>: day/month/year and 24-hour time, in UTC.</summary>
    public const string expiresFormat = "dd/MM/yyyy HH:mm:ss";

    // Values are texts of any script: written as they are, not as \u escapes.
    private static readonly CookieReportJson _json = new(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    public string Name { get; set; } = "";

    public string Value { get; set; } = "";

    public string Path { get; set; } = "";

    public string Domain { get; set; } = "";

    /// <summary>Expiry in <see cref="expiresFormat"/> (UTC); absent for a session cookie.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Expires { get; set; }

    /// <summary>Sent over https only; absent when not known.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Secure { get; set; }

    /// <summary>Hidden from page scripts; absent when not known.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? HttpOnly { get; set; }

    /// <summary>"Strict", "Lax" or "None"; absent when the cookie has none.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? SameSite { get; set; }

    /// <summary>The expiry text of a moment given in seconds since 1970 (the browser's form).</summary>
    public static string FormatExpires(double unixSeconds)
    {
        var latest = (DateTime.MaxValue - DateTime.UnixEpoch).TotalSeconds - 1;
        var moment = DateTime.UnixEpoch.AddSeconds(Math.Clamp(Math.Floor(unixSeconds), 0, latest));
        return moment.ToString(expiresFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>The report's JSON text for these cookies.</summary>
    public static string ToJson(IEnumerable<JsonCookie> cookies) => JsonSerializer.Serialize(cookies.ToList(), _json.ListJsonCookie);

    /// <summary>Reads a report; a text that is not such an array gives an empty list.</summary>
    public static List<JsonCookie> FromJson(string json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, _json.ListJsonCookie) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }
}

/// <summary>The generated description of the cookie report (properties, names as written).</summary>
[JsonSerializable(typeof(List<JsonCookie>))]
internal sealed partial class CookieReportJson : JsonSerializerContext;
