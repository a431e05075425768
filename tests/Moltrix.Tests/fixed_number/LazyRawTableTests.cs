using Kelto.FixedNumber;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.FixedNumber;

/// <summary>The kept series results must be the series' own bits, on every page and after any race.</summary>
public class LazyRawTableTests
{
    [Fact]
    public void SinAndCosOfEveryFoldedArgumentAreTheSeriesBits()
    {
        // Twice: the first pass may compute entries, the second reads the kept ones.
        for (int pass = 0; pass < 2; pass++)
        {
            for (long raw = 0; raw <= 411774; raw++)
            {
                long series = FixMath.SinSeries(raw);
                if (FixMath.Sin(Raw(raw)).GetRaw != series) Assert.Fail($"Sin(raw {raw}) differs from its series {series}");
                // Cos adds a quarter turn before folding, so it reads the same entries from another argument.
                if (FixMath.Cos(Raw(raw - 102943)).GetRaw != series) Assert.Fail($"Cos(raw {raw - 102943}) differs from the series {series}");
            }
        }
    }

    [Fact]
    public void AtanOfEveryArgumentIsTheSeriesBits()
    {
        for (long raw = -65535; raw <= 65535; raw++)
        {
            long series = FixMath.AtanSeries(raw);
            if (FixMath.Atan(Raw(raw)).GetRaw != series) Assert.Fail($"Atan(raw {raw}) differs from its series {series}");
        }

        // Beyond one the reflection reads the entry of 1/a.
        Assert.Equal(72569, FixMath.Atan(FixDecimal.Two).GetRaw);
        Assert.Equal(-72569, FixMath.Atan(new FixDecimal(-2)).GetRaw);
        Assert.Equal(102943 - FixMath.AtanSeries(1), FixMath.Atan(Raw(1L << 32)).GetRaw); // 1/a is raw 1
    }

    [Fact]
    public void EachResultIsComputedOnceZeroIncluded()
    {
        int calls = 0;
        var table = new LazyRawTable(-3000, 3000, r =>
        {
            calls++;
            return r;
        });

        for (int pass = 0; pass < 3; pass++)
        {
            for (long r = -3000; r <= 3000; r++) Assert.Equal(r, table.Get(r));
        }

        Assert.Equal(6001, calls);
    }

    [Fact]
    public void TheEndsOfTheRangeAreKept()
    {
        var table = new LazyRawTable(0, 411774, r => r / 2 - 100);
        Assert.Equal(-100, table.Get(0));
        Assert.Equal(205787, table.Get(411774));
        Assert.Throws<IndexOutOfRangeException>(() => table.Get(411775));
    }

    [Fact]
    public void ResultsBeyondTheKeptRangeAreReturnedUnchanged()
    {
        const long big = 1L << 40;
        var table = new LazyRawTable(0, 10, r => r == 3 ? big : -big);
        Assert.Equal(big, table.Get(3));
        Assert.Equal(big, table.Get(3));
        Assert.Equal(-big, table.Get(4));
    }

    [Fact]
    public void RacingFillsAllSeeTheFunctionsResults()
    {
        var table = new LazyRawTable(-50_000, 50_000, r => r * 7 - 3);
        long wrong = 0;
        Parallel.For(0, 8, worker =>
        {
            // Each worker walks the range from its own offset, so pages are made and filled concurrently.
            for (long i = 0; i <= 100_000; i++)
            {
                long r = -50_000 + (i * 7919 + worker * 12_345) % 100_001;
                if (table.Get(r) != r * 7 - 3) Interlocked.Increment(ref wrong);
            }
        });
        Assert.Equal(0, wrong);
    }
}
