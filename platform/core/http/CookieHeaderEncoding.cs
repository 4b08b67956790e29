using System.Net.Http;
using System.Text;
using System.Text.Unicode;

namespace BriskWrapper.Platform.Http;

/// <summary>
/// How cookie header bytes become text and back. Browsers pass cookie bytes through unchanged
/// and sites write them as UTF-8, so Cookie goes out as UTF-8 and Set-Cookie is read as UTF-8;
/// a Set-Cookie that is not valid UTF-8 (an old site's Latin-1) is read as Latin-1, byte by
/// character, instead of turning its letters into replacement characters. Other headers keep the
/// handler's default (ASCII only).
/// </summary>
public static class CookieHeaderEncoding
{
    /// <summary>UTF-8 where the bytes are valid UTF-8, Latin-1 otherwise; writes UTF-8.</summary>
    public static readonly Encoding utf8OrLatin1 = new Utf8OrLatin1();

    /// <summary>For <see cref="SocketsHttpHandler.RequestHeaderEncodingSelector"/>.</summary>
    public static Encoding? ForRequest(string header, HttpRequestMessage request) =>
        header.Equals("Cookie", StringComparison.OrdinalIgnoreCase) ? Encoding.UTF8 : null;

    /// <summary>For <see cref="SocketsHttpHandler.ResponseHeaderEncodingSelector"/>.</summary>
    public static Encoding? ForResponse(string header, HttpRequestMessage request) =>
        header.Equals("Set-Cookie", StringComparison.OrdinalIgnoreCase) ? utf8OrLatin1 : null;

    private sealed class Utf8OrLatin1 : Encoding
    {
        private static readonly Encoding _utf8 = new UTF8Encoding(false, false);

        private static Encoding For(byte[] bytes, int index, int count) =>
            Utf8.IsValid(bytes.AsSpan(index, count)) ? _utf8 : Latin1;

        public override int GetByteCount(char[] chars, int index, int count) => _utf8.GetByteCount(chars, index, count);

        public override int GetBytes(char[] chars, int charIndex, int charCount, byte[] bytes, int byteIndex) =>
            _utf8.GetBytes(chars, charIndex, charCount, bytes, byteIndex);

        public override int GetCharCount(byte[] bytes, int index, int count) => For(bytes, index, count).GetCharCount(bytes, index, count);

        public override int GetChars(byte[] bytes, int byteIndex, int byteCount, char[] chars, int charIndex) =>
            For(bytes, byteIndex, byteCount).GetChars(bytes, byteIndex, byteCount, chars, charIndex);

        public override int GetMaxByteCount(int charCount) => _utf8.GetMaxByteCount(charCount);

        public override int GetMaxCharCount(int byteCount) => Math.Max(_utf8.GetMaxCharCount(byteCount), byteCount);
    }
}
