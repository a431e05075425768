using System.Text;

namespace Kelto.NetConnect;

/// <summary>
/// URLs as log lines may carry them: without user information, and with the query masked or dropped, since a
/// signed URL's secret sits in either. Everything else stays as given (no host lower-casing, no port or path
/// rewriting), so a line shows what was configured. Control characters are escaped so a URL cannot forge lines.
/// </summary>
internal static class SafeUrl
{
    private const string Mask = "***";

    /// <summary>Whether the text holds a control character or a line or paragraph separator.</summary>
    public static bool HasControlCharacters(string text)
    {
        foreach (char c in text)
        {
            if (IsControl(c)) return true;
        }

        return false;
    }

    private static bool IsControl(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>No user information; each query value (or bare query item) masked; no fragment.</summary>
    public static string WithoutSecrets(string? url)
    {
        (string head, string? query) = Split(url);
        if (query == null) return head;
        var text = new StringBuilder(head).Append('?');
        string[] items = query.Split('&');
        for (int i = 0; i < items.Length; i++)
        {
            if (i > 0) text.Append('&');
            int equals = items[i].IndexOf('=', StringComparison.Ordinal);
            text.Append(equals < 0 ? Mask : items[i][..(equals + 1)] + Mask);
        }

        return text.ToString();
    }

    /// <summary>No user information, no query and no fragment.</summary>
    public static string WithoutQuery(string? url) => Split(url).Head;

    /// <summary>The URL up to its query without user information, and the query (null when there is none).</summary>
    private static (string Head, string? Query) Split(string? url)
    {
        if (string.IsNullOrEmpty(url)) return (string.Empty, null);
        string text = Escape(url);
        int hash = text.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0) text = text[..hash];
        int mark = text.IndexOf('?', StringComparison.Ordinal);
        string head = mark < 0 ? text : text[..mark];
        string? query = mark < 0 ? null : text[(mark + 1)..];
        int scheme = head.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0)
        {
            int start = scheme + 3;
            int end = head.IndexOf('/', start);
            if (end < 0) end = head.Length;
            int at = head.LastIndexOf('@', end - 1, end - start);
            if (at >= 0) head = string.Concat(head.AsSpan(0, start), head.AsSpan(at + 1));
        }

        return (head, query);
    }

    private static string Escape(string url)
    {
        if (!HasControlCharacters(url)) return url;
        var text = new StringBuilder(url.Length + 8);
        foreach (char c in url)
        {
            if (!IsControl(c))
            {
                text.Append(c);
                continue;
            }

            foreach (byte b in Encoding.UTF8.GetBytes(c.ToString())) text.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }
}
