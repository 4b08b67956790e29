/*
 * Splits a demo token at its first dot into a Base64Url JSON body and a signature, so that tests
 * can check claims and HMAC-SHA256 separately.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace BriskWrapper.Tests;

/// <summary>Opens a demo sign-in token: its JSON part, and whether its signature holds for a key.</summary>
public static class DemoTokenReader
{
    public static JsonElement Claims(string token)
    {
        var body = token[..token.IndexOf('.')];
        // Clone detaches the element from its document, so it can be used after this method
        // returns.
        return JsonDocument.Parse(FromBase64Url(body)).RootElement.Clone();
    }

    public static bool SignedWith(string token, string key)
    {
        var dot = token.IndexOf('.');
        // The signature covers the encoded text before the dot, not the decoded JSON.
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(token[..dot]));
        return CryptographicOperations.FixedTimeEquals(expected, FromBase64Url(token[(dot + 1)..]));
    }

    private static byte[] FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        // Restores the stripped padding: length 6 gets (4 - 2) % 4 = 2 signs, and length 8 gets 4
        // % 4 = 0.
        return Convert.FromBase64String(padded.PadRight(padded.Length + (4 - padded.Length % 4) % 4, '='));
    }
}
