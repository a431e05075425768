using System.Runtime.CompilerServices;

namespace Kelto.FixedNumber;

/// <summary>
/// The results of a pure function over a dense range of raw arguments, each computed by the function itself the
/// first time it is asked for and kept, so a lookup gives the function's own bits. The entries are one flat array
/// over the whole range (1.6 MB for the sine's 2π), so a lookup is a single load.
/// </summary>
internal sealed class LazyRawTable
{
    // Entries hold value + Bias, so a zero reads as "not computed yet"; a racing reader sees either 0 (and computes
    // the same value again) or the whole entry.
    private const long Bias = 1L << 30;

    private readonly long _first;
    private readonly int[] _entries;
    private readonly Func<long, long> _compute;

    /// <param name="first">The smallest raw argument held.</param>
    /// <param name="last">The largest raw argument held.</param>
    /// <param name="compute">The function; its results must lie strictly within ±2^30.</param>
    public LazyRawTable(long first, long last, Func<long, long> compute)
    {
        _first = first;
        _compute = compute;
        _entries = new int[last - first + 1];
    }

    /// <summary>The function's result for a raw argument in [first, last].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long Get(long raw)
    {
        int stored = _entries[raw - _first];
        return stored != 0 ? stored - Bias : Fill(raw);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private long Fill(long raw)
    {
        long value = _compute(raw);
        if (value <= -Bias || value >= Bias) return value;

        _entries[raw - _first] = (int)(value + Bias);
        return value;
    }
}
