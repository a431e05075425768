namespace Kelto.CDN;

/// <summary>Checks on caller paths before they become part of a URL (and of a signature).</summary>
internal static class ObsPath
{
    /// <summary>
    /// Refuses dot segments, query and fragment marks, backslashes, percent escapes and control characters.
    /// A path that passes is joined to the host unchanged, so what the server resolves is what the caller named
    /// and, for signed requests, what was signed; an escape could smuggle a dot segment or a slash past the check.
    /// </summary>
    public static void Check(string? path, string paramName)
    {
        ArgumentNullException.ThrowIfNull(path, paramName);
        foreach (char c in path)
        {
            if (c is '?' or '#' or '\\' or '%' || char.IsControl(c))
                throw new ArgumentException("A storage path may not contain '?', '#', '\\', '%' or control characters.", paramName);
        }

        int start = 0;
        while (start <= path.Length)
        {
            int end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            ReadOnlySpan<char> segment = path.AsSpan(start, end - start);
            if (segment is "." or "..")
                throw new ArgumentException("A storage path may not contain '.' or '..' segments.", paramName);
            start = end + 1;
        }
    }

    /// <summary>A URL for a log line: scheme, host and path only; user information, query and fragment can carry secrets.</summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url)) return string.Empty;
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.IsAbsoluteUri && !uri.IsFile)
            return uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        int cut = url.IndexOfAny(['?', '#']);
        string text = cut < 0 ? url : url[..cut];
        int scheme = text.IndexOf("://", StringComparison.Ordinal);
        int authorityStart = scheme < 0 ? 0 : scheme + 3;
        int authorityEnd = text.IndexOf('/', authorityStart);
        if (authorityEnd < 0) authorityEnd = text.Length;
        int at = text.LastIndexOf('@', authorityEnd - 1, authorityEnd - authorityStart);
        return at < 0 ? text : string.Concat(text.AsSpan(0, authorityStart), text.AsSpan(at + 1));
    }
}
