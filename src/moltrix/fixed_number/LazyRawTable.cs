using System.Runtime.CompilerServices;

namespace Kelto.FixedNumber;

/// <summary>
/// The results of a pure function over a dense range of raw arguments, each computed by the function itself the
/// first time it is asked for and kept, so a lookup gives the function's own bits. Pages are made on first touch:
/// a scene whose angles stay near a few values holds a few kilobytes, not the whole range.
/// </summary>
internal sealed class LazyRawTable
{
    private const int PageBits = 10;
    private const int PageMask = (1 << PageBits) - 1;

    // Entries hold value + Bias, so the zeros of a fresh page read as "not computed yet" and a page needs no filling
    // before it is published; a racing reader sees either 0 (and computes the same value again) or the entry.
    private const long Bias = 1L << 30;

    private readonly long _first;
    private readonly long _last;
    private readonly int[]?[] _pages;
    private readonly Func<long, long> _compute;

    /// <param name="first">The smallest raw argument held.</param>
    /// <param name="last">The largest raw argument held.</param>
    /// <param name="compute">The function; its results must lie strictly within ±2^30.</param>
    public LazyRawTable(long first, long last, Func<long, long> compute)
    {
        _first = first;
        _last = last;
        _compute = compute;
        _pages = new int[]?[((last - first) >> PageBits) + 1];
    }

    /// <summary>The function's result for a raw argument in [first, last].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long Get(long raw)
    {
        long index = raw - _first;
        int[]? page = _pages[index >> PageBits];
        if (page != null)
        {
            int stored = page[(int)(index & PageMask)];
            if (stored != 0) return stored - Bias;
        }

        return Fill(raw);
    }

    /// <summary>Pages made so far; for tests of the lazy filling.</summary>
    internal int PageCount
    {
        get
        {
            int count = 0;
            foreach (int[]? page in _pages)
            {
                if (page != null) count++;
            }

            return count;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private long Fill(long raw)
    {
        if (raw < _first || raw > _last) throw new ArgumentOutOfRangeException(nameof(raw));
        long value = _compute(raw);
        if (value <= -Bias || value >= Bias) return value;

        long index = raw - _first;
        long p = index >> PageBits;
        int[] page = _pages[p] ?? Interlocked.CompareExchange(ref _pages[p], new int[PageMask + 1], null) ?? _pages[p]!;
        page[(int)(index & PageMask)] = (int)(value + Bias);
        return value;
    }
}
