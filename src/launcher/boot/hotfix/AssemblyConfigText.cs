using System.Globalization;

namespace Kelto.HotUpdate;

/// <summary>
/// The validity rule of a version file ("major.minor.patch.assembly") against the application version.
/// The local copy is the decoding of a 1024-byte buffer, so NUL characters may trail the last number.
/// </summary>
internal static class AssemblyConfigText
{
    /// <summary>
    /// Steps 1 to 3 of the rule give the assembly version; <paramref name="patchHolds"/> is step 4.
    /// False when the text is not for this major.minor or a number does not parse.
    /// </summary>
    public static bool TryRead(string? text, string[] appPieces, out int assemblyVersion, out bool patchHolds)
    {
        assemblyVersion = 0;
        patchHolds = false;
        if (text == null || appPieces.Length < 3) return false;
        string[] pieces = text.Split('.');
        if (pieces.Length != 4) return false;
        if (!string.Equals(pieces[0], appPieces[0], StringComparison.Ordinal) || !string.Equals(pieces[1], appPieces[1], StringComparison.Ordinal)) return false;
        if (!TryParseNumber(pieces[2], out int patch) || !TryParseNumber(appPieces[2], out int appPatch) || !TryParseNumber(pieces[3], out int version)) return false;
        assemblyVersion = version;
        patchHolds = patch >= appPatch;
        return true;
    }

    /// <summary>The whole rule.</summary>
    public static bool IsValid(string? text, string[] appPieces, out int assemblyVersion) =>
        TryRead(text, appPieces, out assemblyVersion, out bool patchHolds) && patchHolds;

    /// <summary>32-bit decimal with optional sign and surrounding white space; NUL characters at the end are ignored.</summary>
    public static bool TryParseNumber(string piece, out int value)
    {
        ReadOnlySpan<char> span = piece.AsSpan();
        int end = span.Length;
        while (end > 0 && (span[end - 1] == '\0' || char.IsWhiteSpace(span[end - 1]))) end--;
        return int.TryParse(span[..end], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A storage key segment that cannot climb out of its folder or smuggle a separator.</summary>
    public static bool IsSafeKeySegment(string? segment)
    {
        if (string.IsNullOrEmpty(segment) || segment.Length > 128 || segment == "." || segment == "..") return false;
        foreach (char c in segment)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-';
            if (!ok) return false;
        }
        return true;
    }
}
