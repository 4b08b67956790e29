/*
 * Makes and checks signed sign-in tokens of two parts joined by a dot. Create serialises the
 * claims, encodes them and signs the encoded text; Verify takes the same steps backwards and
 * checks the signature before it parses any JSON. Both sides must hold the same signing key. Every
 * refusal in Verify gives null, with no hint of the cause.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BriskWrapper.Site.Security;

namespace BriskWrapper.Site;

/// <summary>The identity a demo social sign-in token vouches for.</summary>
public sealed record DemoSocialIdentity(string aud, string sub, string email, string name, long exp);

/// <summary>
/// Demo sign-in tokens of the simulated Google and Facebook SDKs:
/// base64url(UTF-8 JSON {"aud","sub","email","name","exp"}) + "." + base64url(HMAC-SHA256(key, first part)).
/// The client's simulations create them; the site verifies signature, audience and expiry.
/// </summary>
public static class DemoSocialToken
{
    public const string google = "google";
    public const string facebook = "facebook";

    public static string Create(string signingKey, string aud, string sub, string email, string name, DateTimeOffset expires)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["aud"] = aud,
            ["sub"] = sub,
            ["email"] = email,
            ["name"] = name,
            ["exp"] = expires.ToUnixTimeSeconds(),
        });
        // The signature covers this encoded text, not the JSON, so Verify can recompute it from
        // the token as received, whatever the order or spacing of the JSON.
        var body = Base64URL.Encode(json);
        return body + "." + Sign(signingKey, body);
    }

    /// <summary>The token's identity when its signature, audience and expiry hold at <paramref name="now"/>; otherwise null.</summary>
    public static DemoSocialIdentity? Verify(string signingKey, string? token, string expectedAud, DateTimeOffset now)
    {
        // The length cap bounds the work of decoding and hashing.
        if (string.IsNullOrEmpty(token) || token.Length > 8192)
        {
            return null;
        }
        var dot = token.IndexOf('.');
        // Requires exactly one dot with something before it: "ab" gives -1, ".b" gives 0, and
        // "a.b.c" gives 1 and 3; all are refused.
        if (dot <= 0 || dot != token.LastIndexOf('.'))
        {
            return null;
        }
        var body = token[..dot];
        var signature = Base64URL.Decode(token[(dot + 1)..]);
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(signingKey), Encoding.ASCII.GetBytes(body));
        // FixedTimeEquals takes the same time wherever the bytes differ, and returns false for a
        // signature of another length.
        if (signature is null || !CryptographicOperations.FixedTimeEquals(signature, expected))
        {
            return null;
        }
        var json = Base64URL.Decode(body);
        if (json is null)
        {
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            // An exp that is missing, not a number or not a whole 64-bit value becomes 0, which
            // the expiry check below then refuses.
            var identity = new DemoSocialIdentity(
                Text(root, "aud"), Text(root, "sub"), Text(root, "email"), Text(root, "name"),
                root.TryGetProperty("exp", out var exp) && exp.ValueKind == JsonValueKind.Number && exp.TryGetInt64(out var e) ? e : 0);
            // A token is already expired in the second exp names: with exp 1000 it passes at 999
            // and fails at 1000. An empty email or name is let through.
            if (identity.aud != expectedAud || identity.sub.Length == 0 || identity.exp <= now.ToUnixTimeSeconds())
            {
                return null;
            }
            return identity;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Sign(string signingKey, string body) =>
        Base64URL.Encode(HMACSHA256.HashData(Encoding.UTF8.GetBytes(signingKey), Encoding.ASCII.GetBytes(body)));

    /// <summary>
    /// A missing or non-string claim reads as empty, which refuses the token for sub but not for
    /// email or name.
    /// </summary>
    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
}
