/*
 * Covers FixVector2, a mutable struct of two FixDecimal components that also carries a cache of
 * its length. A negative cache marks the length as stale; reading magnitude computes it and stores
 * it in that very instance, and writing a component marks it stale again. The tests follow this
 * cycle first, then normalization of short, tiny and very long vectors, and last equality, text
 * and operators. Expected components are raw steps of 1/65536 unless they are built from whole
 * numbers by V.
 */
using Kelto.FixedNumber;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.FixedNumber;

public class FixVector2Tests
{
    /// <summary>
    /// Takes whole units, not raw steps. Being a member of the class it hides the imported V that
    /// takes strings, so a vector from text has to be built with the constructor.
    /// </summary>
    private static FixVector2 V(int x, int y) => new FixVector2(x, y);

    [Fact]
    public void MagnitudeIsComputedOnceAndCachedInTheInstanceRead()
    {
        FixVector2 v = V(3, 4);
        Assert.True(v.MagnitudeCache.GetRaw < 0);
        // Assigning a struct copies the cache as well, still stale here; from then on the two
        // caches are independent.
        FixVector2 copy = v;
        Assert.Equal(5 * 65536, copy.magnitude.GetRaw);
        Assert.Equal(5 * 65536, copy.MagnitudeCache.GetRaw);
        Assert.True(v.MagnitudeCache.GetRaw < 0); // reading through a copy leaves the source stale
        Assert.Equal(92681, V(1, 1).magnitude.GetRaw);
    }

    /// <summary>
    /// A default vector skips the constructor, so its cache is 0. That is not negative and counts
    /// as a valid length, which happens to be right for zero components.
    /// </summary>
    [Fact]
    public void DefaultVectorHasLengthZeroWithoutComputing()
    {
        FixVector2[] fresh = new FixVector2[1];
        Assert.Equal(0, fresh[0].MagnitudeCache.GetRaw);
        Assert.Equal(0, fresh[0].magnitude.GetRaw);
        Assert.Equal(-65536, FixVector2.zero.MagnitudeCache.GetRaw); // built by the constructor
    }

    /// <summary>
    /// The length is read between the writes so that the cache is filled each time. Without those
    /// reads a setter that failed to mark it stale would go unnoticed, because the cache would be
    /// stale already.
    /// </summary>
    [Fact]
    public void EverySetterMarksTheCacheStale()
    {
        FixVector2 v = V(3, 4);
        _ = v.magnitude;
        v.x = 6;
        Assert.Equal(-65536, v.MagnitudeCache.GetRaw);
        // The components are now (6, 4), so the squared length is 36 + 16 = 52.
        Assert.Equal(FixMath.Sqrt(new FixDecimal(52)).GetRaw, v.magnitude.GetRaw);
        v.Y = 8;
        Assert.Equal(10 * 65536, v.magnitude.GetRaw);
        v.X = 0;
        Assert.Equal(8 * 65536, v.magnitude.GetRaw);
        v.y = 1;
        Assert.Equal(65536, v.magnitude.GetRaw);
        v.Set(3, 4);
        Assert.Equal(-65536, v.MagnitudeCache.GetRaw);
        Assert.Equal(5 * 65536, v.magnitude.GetRaw);
    }

    /// <summary>
    /// Reading the squared length gives 9 + 16 = 25 and leaves the cache stale, so it does not
    /// spare a later magnitude its square root.
    /// </summary>
    [Fact]
    public void MagnitudeSquaredIsNotCached()
    {
        FixVector2 v = V(3, 4);
        Assert.Equal(25 * 65536, v.MagnitudeSquared.GetRaw);
        Assert.Equal(-65536, v.MagnitudeCache.GetRaw);
    }

    /// <summary>
    /// Components are divided by the length with truncation: 3 / 5 is 39321.6 steps, cut to 39321.
    /// The return value is the length after normalizing, not the former one, so (3, 4) returns
    /// 65535. In the last row each square is 32761 / 65536 of a step and rounds to 0, so the length
    /// is 0 and the division gives (0, 0), not the (1, 0) of a true zero vector.
    /// </summary>
    [Theory]
    [InlineData(196608L, 262144L, 39321L, 52428L, 65535L)] // (3, 4)
    [InlineData(65536L, 65536L, 46341L, 46341L, 65536L)] // (1, 1)
    [InlineData(0L, 0L, 65536L, 0L, 65536L)] // the zero vector becomes (1, 0)
    [InlineData(1L, 0L, 0L, 0L, 0L)] // squared length rounds to 0: divides by 0
    [InlineData(181L, -181L, 0L, 0L, 0L)]
    public void Normalize(long x, long y, long nx, long ny, long returned)
    {
        FixVector2 v = new FixVector2(Raw(x), Raw(y));
        // Taken before Normalize, which changes v in place; afterwards both ways must agree.
        FixVector2 copy = v.normalized;
        Assert.Equal(returned, v.Normalize().GetRaw);
        Assert.Equal((nx, ny), (v.x.GetRaw, v.y.GetRaw));
        Assert.Equal(returned, v.magnitude.GetRaw);
        Assert.Equal((nx, ny), (copy.x.GetRaw, copy.y.GetRaw));
    }

    /// <summary>
    /// In raw steps the square of a component n is n * n * 2^32, which leaves the signed 64-bit
    /// range once n * n reaches 2^31. As 46340 squared is 2147395600 and 46341 squared is
    /// 2147488281, the latter is the first to wrap, and such vectors must still yield a unit
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(46341, 0, 65536L, 0L)] // the first length whose square wraps
    [InlineData(0, -46341, 0L, -65536L)]
    [InlineData(60000, 80000, 39321L, 52428L)]
    [InlineData(-1000000, 1000000, -46341L, 46341L)]
    [InlineData(2000000000, 1, 65536L, 0L)]
    public void LongVectorsNormalizeToTheirDirection(int x, int y, long nx, long ny)
    {
        FixVector2 v = V(x, y);
        FixDecimal returned = v.Normalize();

        // Within two raw steps of the true direction: the last bits of a long vector are not those of a short one.
        Assert.InRange(v.x.GetRaw, nx - 2, nx + 2);
        Assert.InRange(v.y.GetRaw, ny - 2, ny + 2);
        Assert.InRange(returned.GetRaw, 65530L, 65536L);
    }

    /// <summary>The raw form the solver and the polygon edges use gives the vector's own bits, long vectors too.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, -4)]
    [InlineData(46340, 1)]
    [InlineData(46341, 0)]
    [InlineData(60000, 80000)]
    [InlineData(-1000000, 1000000)]
    [InlineData(2000000000, 1)]
    public void RawNormalizeGivesTheVectorsBits(int x, int y)
    {
        FixVector2 v = V(x, y);
        v.Normalize();
        // The vector v already holds the normalized values, so the raw inputs come from fresh
        // vectors.
        long rx = V(x, y).x.GetRaw, ry = V(x, y).y.GetRaw;
        FixRaw.Normalize(ref rx, ref ry);
        Assert.Equal((v.x.GetRaw, v.y.GetRaw), (rx, ry));
    }

    [Fact]
    public void NormalizedLeavesTheVectorUnchanged()
    {
        FixVector2 v = V(3, 4);
        _ = v.normalized;
        Assert.Equal(V(3, 4), v);
    }

    /// <summary>
    /// Reading the length of a fills only its cache, so the two vectors differ in that field alone.
    /// Operators, both Equals forms and the hash code must not see the difference.
    /// </summary>
    [Fact]
    public void EqualityIgnoresTheCache()
    {
        FixVector2 a = V(1, 2), b = V(1, 2);
        _ = a.magnitude;
        Assert.True(a == b);
        Assert.False(a != b);
        Assert.True(a.Equals(b));
        Assert.True(a.Equals((object)b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.True(a != V(2, 1));
    }

    /// <summary>
    /// ToString joins the decimal texts of the components, with a bare 0 for zero and .0 after
    /// other whole numbers, while ToString_Long writes raw steps. The implicit string conversion
    /// gives the decimal form.
    /// </summary>
    [Fact]
    public void Text()
    {
        Assert.Equal("(1.0,0)", FixVector2.right.ToString());
        Assert.Equal("(0,0)", FixVector2.zero.ToString());
        Assert.Equal("(65536,0)", FixVector2.right.ToString_Long());
        Assert.Equal("(-1,-98304)", new FixVector2(Raw(-1), Raw(-98304)).ToString_Long());
        string text = new FixVector2("1.5", "-2");
        Assert.Equal("(1.50000000000000,-2.0)", text);
    }

    [Fact]
    public void StaticDirections()
    {
        Assert.Equal(new FixVector2(Raw(65536), Raw(0)), FixVector2.right);
        Assert.Equal(new FixVector2(Raw(-65536), Raw(0)), FixVector2.left);
        Assert.Equal(new FixVector2(Raw(0), Raw(65536)), FixVector2.up);
        Assert.Equal(new FixVector2(Raw(0), Raw(-65536)), FixVector2.down);
        // These two hold different caches, 0 and -65536, and compare equal only because equality
        // looks at the components alone.
        Assert.Equal(default(FixVector2), FixVector2.zero);
    }

    [Fact]
    public void OperatorsActComponentWiseWithRoundedProducts()
    {
        FixVector2 a = new FixVector2(Raw(1), Raw(-1));
        FixDecimal half = Raw(32768);
        Assert.Equal(new FixVector2(Raw(1), Raw(0)), a * half); // halves round toward plus infinity
        Assert.Equal(new FixVector2(Raw(1), Raw(0)), half * a);
        // Negating first moves the half that rounds up to the other component: (-1, 1) gives (0,
        // 1), whereas negating the product (1, 0) would give (-1, 0).
        Assert.Equal(new FixVector2(Raw(0), Raw(1)), (-a) * half);
        Assert.Equal(V(4, 6), V(1, 2) + V(3, 4));
        Assert.Equal(V(-2, -2), V(1, 2) - V(3, 4));
        Assert.Equal(V(-1, 2), -V(1, -2));
        Assert.Equal(new FixVector2(Raw(21845), Raw(-43690)), V(1, -2) / new FixDecimal(3));
        // Division by zero follows the scalar rule and gives zero in both components.
        Assert.Equal(default(FixVector2), V(1, -2) / FixDecimal.Zero);
        Assert.Equal(-65536, (V(1, 2) + V(3, 4)).MagnitudeCache.GetRaw);
    }

    /// <summary>
    /// Max and Min choose per component, so the result need not equal either argument. Cross is the
    /// scalar 1 * 4 - 2 * 3 = -2, and its sign depends on the order of the arguments.
    /// </summary>
    [Fact]
    public void StaticFunctions()
    {
        Assert.Equal(V(3, 4), FixVector2.Abs(V(-3, 4)));
        Assert.Equal(V(3, 4), FixVector2.Max(V(-3, 4), V(3, -4)));
        Assert.Equal(V(-3, -4), FixVector2.Min(V(-3, 4), V(3, -4)));
        Assert.Equal(new FixDecimal(-2), FixVector2.Cross(V(1, 2), V(3, 4)));
        Assert.Equal(new FixDecimal(11), FixVector2.Dot(V(1, 2), V(3, 4)));
        Assert.Equal(new FixDecimal(25), FixVector2.DistanceSquared(V(4, 6), V(1, 2)));
        Assert.Equal(new FixDecimal(5), FixVector2.Distance(V(4, 6), V(1, 2)));
    }
}
