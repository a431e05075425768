using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Kelto.LocalServices.Hosting;

/// <summary>Paths of request targets as they travel: percent-encoded UTF-8.</summary>
internal static class UrlPath
{
    private static readonly UTF8Encoding s_strictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>The request target as sent, split at its '?': the path and the query (empty without one), both still encoded.</summary>
    public static (string Path, string Query) RawTarget(HttpRequest request)
    {
        string target = request.HttpContext.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path + request.QueryString;
        int q = target.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? (target, string.Empty) : (target[..q], target[(q + 1)..]);
    }

    /// <summary>The name=value pairs of a raw query in their order, each side decoded; a pair without '=' has an empty value.</summary>
    public static IEnumerable<(string Name, string Value)> QueryPairs(string rawQuery)
    {
        foreach (string item in rawQuery.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = item.IndexOf('=', StringComparison.Ordinal);
            string name = eq < 0 ? item : item[..eq];
            string value = eq < 0 ? string.Empty : item[(eq + 1)..];
            yield return (Uri.UnescapeDataString(name), Uri.UnescapeDataString(value));
        }
    }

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
