using System.Security.Cryptography;
using System.Text;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Device;

namespace BriskWrapperCore;

/// <summary>The UUID by which this installation identifies itself to the site, formed from the device identifier.</summary>
public static class UUID
{
    private const int Md5Length = 32;

    /// <summary>Computed on each read from the device's unique identifier.</summary>
    public static string uuid => FromIdentifier(DeviceFacts.uniqueId);

    /// <summary>
    /// The UUID of a device identifier (expected: 32 lower-case hex digits): cut or left-padded
    /// with "0" to 32 characters, then formatted. An identifier that still cannot be formatted is
    /// replaced by its MD5 digest, with an error line, so the client always has a stable UUID.
    /// </summary>
    public static string FromIdentifier(string? identifier)
    {
        var text = identifier ?? "";
        var fitted = text.Length > Md5Length ? text[..Md5Length] : text.PadLeft(Md5Length, '0');
        try
        {
            return Md5ToNameUuid(fitted);
        }
        catch (FormatException e)
        {
            Log.Error("The device identifier cannot form a UUID (" + e.Message + "); using its MD5 digest");
            return Md5ToNameUuid(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text))));
        }
    }

    /// <summary>
    /// 32 hex characters in the UUID form 8-4-4-4-12, with the version digit "3" in place of
    /// character 12 and the variant ("8", "9", "a" or "b" for character 16's value mod 4) in place of character 16.
    /// </summary>
    public static string Md5ToNameUuid(string md5)
    {
        if (md5.Length != Md5Length)
        {
            throw new FormatException("Invalid md5 length");
        }
        var variantSource = md5[16];
        int value = variantSource switch
        {
            >= '0' and <= '9' => variantSource - '0',
            >= 'a' and <= 'f' => variantSource - 'a' + 10,
            _ => throw new FormatException($"Invalid md5 character: '{variantSource}'"),
        };
        var variant = "89ab"[value % 4];
        return new StringBuilder(36)
            .Append(md5, 0, 8).Append('-')
            .Append(md5, 8, 4).Append('-')
            .Append('3').Append(md5, 13, 3).Append('-')
            .Append(variant).Append(md5, 17, 3).Append('-')
            .Append(md5, 20, 12)
            .ToString();
    }
}
