using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace BriskWrapperCore;

/// <summary>The proof of a finished rewarded video: SHA-1 of salt + video token + user id, 40 lower-case hex digits.</summary>
public static class VideoEndHash
{
    public static string Compute(string salt, string videoToken, long id_user)
    {
        var text = salt + videoToken + id_user.ToString(CultureInfo.InvariantCulture);
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
