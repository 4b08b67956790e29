using BriskWrapper.Site.Data;

namespace BriskWrapper.Site.Api;

/// <summary>Reads the device block of the sign-in requests.</summary>
public static class DeviceParams
{
    public static DeviceInfo Read(ApiParams p) => new(
        p.RequiredText("uuid", 128),
        p.Text("platform", 32) ?? "",
        p.Text("modelName", 200) ?? "",
        p.Text("systemVersion", 200) ?? "",
        p.Long("version") ?? 0,
        p.Text("appsFlyerId", 200) ?? "");

    /// <summary>A language code such as "en", "cs" or "pt_BR"; anything else is refused.</summary>
    public static string? Language(ApiParams p, string name)
    {
        var code = p.Text(name, 16);
        if (code is null)
        {
            return null;
        }
        return IsLanguageCode(code) ? code : throw new ApiRefusal(SiteError.InvalidParameter);
    }

    public static bool IsLanguageCode(string code) =>
        code.Length is >= 2 and <= 8 && code.All(c => char.IsAsciiLetter(c) || c is '_' or '-') && char.IsAsciiLetter(code[0]);
}
