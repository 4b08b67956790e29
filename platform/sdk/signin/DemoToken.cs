/*
 * Builds the signed text token that both simulated providers issue for a test identity. Create
 * writes the claims as JSON, encodes them and signs the encoded text; no state is kept between
 * calls.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>
/// The simulated providers' sign-in tokens, which the demo site checks:
/// base64url(UTF-8 JSON {"aud","sub","email","name","exp"}) + "." + base64url(HMAC-SHA256(key, first part)).
/// </summary>
public static class DemoToken
{
    public const string google = "google";
    public const string facebook = "facebook";

    public static string Create(string signingKey, string audience, TestIdentity identity, DateTimeOffset expires)
    {
        ArgumentException.ThrowIfNullOrEmpty(signingKey);
        var json = new MemoryStream();
        // The block ends before the bytes are read, because disposing the writer flushes its
        // buffer into the stream.
        using (var writer = new Utf8JsonWriter(json))
        {
            writer.WriteStartObject();
            writer.WriteString("aud", audience);
            writer.WriteString("sub", identity.id);
            writer.WriteString("email", identity.email);
            writer.WriteString("name", identity.name);
            writer.WriteNumber("exp", expires.ToUnixTimeSeconds());
            writer.WriteEndObject();
        }
        var body = Base64URL(json.ToArray());
        // The signature covers the encoded text, not the raw JSON.
        var signature = HMACSHA256.HashData(Encoding.UTF8.GetBytes(signingKey), Encoding.ASCII.GetBytes(body));
        return body + "." + Base64URL(signature);
    }

    /// <summary>
    /// The single byte 0xFB becomes "+w==" in Base64 and "-w" here.
    /// </summary>
    private static string Base64URL(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
