using System.Text;

namespace Kelto.CDN;

/// <summary>Checks on caller paths before they become part of a URL (and of a signature), and their encoding there.</summary>
internal static class ObsPath
{
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Refuses dot segments, query and fragment marks, backslashes, control characters and text that is not
    /// valid UTF-16. Whatever else a path holds is percent-encoded by <see cref="Encode"/>, so what the server
    /// resolves is the path the caller named and, for signed requests, the path that was signed.
    /// </summary>
    public static void Check(string? path, string paramName)
    {
        ArgumentNullException.ThrowIfNull(path, paramName);
        foreach (char c in path)
        {
            if (c is '?' or '#' or '\\' || char.IsControl(c))
                throw new ArgumentException("A storage path may not contain '?', '#', '\\' or control characters.", paramName);
        }

        try
        {
            s_strictUtf8.GetByteCount(path);
        }
        catch (EncoderFallbackException)
        {
            throw new ArgumentException("A storage path may not contain unpaired surrogate characters.", paramName);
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

    /// <summary>
    /// The path as it goes into the URL: its UTF-8 bytes percent-encoded (upper-case hex), except the unreserved
    /// characters of RFC 3986 and "/". A '%' of the path is data, so it is encoded too.
    /// </summary>
    public static string Encode(string path)
    {
        var text = new StringBuilder(path.Length + 16);
        foreach (byte b in s_strictUtf8.GetBytes(path))
        {
            if (b is (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z') or (>= (byte)'0' and <= (byte)'9') or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~' or (byte)'/')
                text.Append((char)b);
            else
                text.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }
}
