using System.Globalization;

namespace Kelto.LocalServices.ObjectStore;

/// <summary>What a Range header asks of an object of a given length.</summary>
internal readonly record struct ByteRange(ByteRangeKind Kind, long Start, long Length)
{
    public static readonly ByteRange Whole = new(ByteRangeKind.Whole, 0, 0);

    public long End => Start + Length - 1;

    /// <summary>
    /// One range of the "bytes" unit: "a-b", "a-" or "-n" (the last n bytes), its end clamped to the object. A header
    /// that is no such range, or names several, is ignored and the whole object is served, as S3 does; a range that
    /// starts at or past the end cannot be satisfied.
    /// </summary>
    public static ByteRange Parse(string? header, long objectLength)
    {
        if (string.IsNullOrWhiteSpace(header)) return Whole;
        string spec = header.Trim();
        if (!spec.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return Whole;
        spec = spec[6..].Trim();
        int dash = spec.IndexOf('-');
        if (dash < 0 || spec.Contains(',')) return Whole;
        string first = spec[..dash].Trim(), last = spec[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!TryNumber(last, out long suffix)) return Whole;
            if (suffix == 0 || objectLength == 0) return Unsatisfiable;
            long start = Math.Max(0, objectLength - suffix);
            return new ByteRange(ByteRangeKind.Part, start, objectLength - start);
        }
        if (!TryNumber(first, out long from)) return Whole;
        long to = objectLength - 1;
        if (last.Length > 0)
        {
            if (!TryNumber(last, out long end) || end < from) return Whole;
            to = Math.Min(end, objectLength - 1);
        }
        return from >= objectLength ? Unsatisfiable : new ByteRange(ByteRangeKind.Part, from, to - from + 1);
    }

    private static ByteRange Unsatisfiable => new(ByteRangeKind.Unsatisfiable, 0, 0);

    private static bool TryNumber(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}

internal enum ByteRangeKind
{
    Whole,
    Part,
    Unsatisfiable,
}
