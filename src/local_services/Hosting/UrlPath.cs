using System.Globalization;
using System.Text;

namespace Kelto.LocalServices.Hosting;

/// <summary>Paths of request targets as they travel: percent-encoded UTF-8.</summary>
internal static class UrlPath
{
    private static readonly UTF8Encoding s_strictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>
    /// A path as sent, decoded once: every %XX escape is a byte and the bytes are UTF-8. Null for a broken escape
    /// or bytes that are not UTF-8, which name nothing.
    /// </summary>
    public static string? Decode(string encoded)
    {
        if (!encoded.Contains('%', StringComparison.Ordinal)) return encoded;
        byte[] bytes = new byte[Encoding.UTF8.GetMaxByteCount(encoded.Length)];
        int n = 0;
        for (int i = 0; i < encoded.Length; i++)
        {
            char c = encoded[i];
            if (c != '%')
            {
                if (char.IsSurrogate(c)) return null;
                n += new Rune(c).EncodeToUtf8(bytes.AsSpan(n));
                continue;
            }
            if (i + 2 >= encoded.Length || !byte.TryParse(encoded.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
                return null;
            bytes[n++] = b;
            i += 2;
        }
        try
        {
            return s_strictUtf8.GetString(bytes, 0, n);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>RFC 3986 encoding of text as UTF-8: unreserved characters stay, every other byte becomes %XX (upper case).</summary>
    public static string Encode(string text, bool keepSlash)
    {
        var sb = new StringBuilder(text.Length * 2);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            bool unreserved = c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_' or '.' or '~';
            if (unreserved || (keepSlash && c == '/')) sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
