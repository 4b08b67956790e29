using System.Security.Cryptography;
using System.Text;

namespace BriskWrapper.Site.Security;

/// <summary>The video-end hash: SHA-1 of salt + video token + user id, 40 lower-case hex digits.</summary>
public static class VideoHash
{
    public static string Compute(string salt, string videoToken, long id_user) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(salt + videoToken + id_user.ToString(System.Globalization.CultureInfo.InvariantCulture))));

    /// <summary>Whether <paramref name="hash"/> is the hash of that viewing (hex case ignored, constant time).</summary>
    public static bool Matches(string hash, string salt, string videoToken, long id_user)
    {
        var expected = Encoding.ASCII.GetBytes(Compute(salt, videoToken, id_user));
        var given = Encoding.ASCII.GetBytes(hash.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>Constant-time text comparison for shared secrets.</summary>
    public static bool SecretEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
