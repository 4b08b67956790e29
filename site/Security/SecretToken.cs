using System.Security.Cryptography;
using System.Text;

namespace BriskWrapper.Site.Security;

/// <summary>Random tokens handed to clients, and the digests under which the database keeps them.</summary>
public static class SecretToken
{
    /// <summary>A new token of 32 random bytes in base64url: safe in cookies and URLs without escaping.</summary>
    public static string New() => Base64URL.Encode(RandomNumberGenerator.GetBytes(32));

    /// <summary>A new token of 16 random bytes as 32 lower-case hex digits.</summary>
    public static string NewHex() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>SHA-256 of the token's UTF-8 bytes in lower-case hex; what is stored instead of the token.</summary>
    public static string Digest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
