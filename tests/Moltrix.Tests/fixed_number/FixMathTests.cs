/*
 * Pins the results of FixMath, whose functions are approximations in steps of 1/65536, to exact
 * raw values. The expected numbers are therefore what the routines yield, not the nearest values
 * of the true functions: the cosine of zero is 65527, not 65536. Several functions lean on others,
 * so a change to the sine shows in the cosine rows too, and a change to Pi moves the folding
 * period and the angle conversions. Arguments and results pass through Raw and GetRaw, and the
 * tests keep no state between them.
 */
using Kelto.FixedNumber;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.FixedNumber;

public class FixMathTests
{
    /// <summary>
    /// The constants are cut, not rounded, and fit together in raw steps: 411774 is twice 205887,
    /// and 102943 is its half with the odd step dropped. The folding and quadrant tests below rely
    /// on these numbers.
    /// </summary>
    [Fact]
    public void ConstantsCarryTheTruncationOfTheirText()
    {
        Assert.Equal(65, FixMath.s_minSlop.GetRaw);
        Assert.Equal(205887, FixMath.Pi.GetRaw);
        Assert.Equal(411774, FixMath.Pi_Time2.GetRaw);
        Assert.Equal(102943, FixMath.Pi_Divide2.GetRaw);
        Assert.Equal(11796480, FixMath.Angle180.GetRaw);
        Assert.Equal(16384, FixMath._025.GetRaw);
    }

    /// <summary>
    /// Pairs of raw argument in radians and raw sine. Arguments from 0 to 411774 inclusive go into
    /// the series as they are; others are folded into that range first, as raw 655360 becomes
    /// 655360 - 411774 = 243586.
    /// </summary>
    public static TheoryData<long, long> SinCases => new()
    {
        { 0, 0 },
        { 65, 0 }, // the first term is already at the stop threshold
        { 66, 66 },
        { 65536, 55160 },
        { 102943, 65527 }, // Pi/2
        { 205887, -28 }, // Pi
        { 411774, 4 }, // 2*Pi stays unfolded
        { -65536, -55120 }, // folded to 2*Pi - 1 first
        { 655360, -35638 },
    };

    [Theory]
    [MemberData(nameof(SinCases))]
    public void SinSeries(long x, long expected) => Assert.Equal(expected, FixMath.Sin(Raw(x)).GetRaw);

    /// <summary>
    /// The arguments lie strictly between 0 and the period. At the ends the equality would break,
    /// since 0 and 2*Pi are distinct arguments with sines 0 and 4.
    /// </summary>
    [Theory]
    [InlineData(1L)]
    [InlineData(65536L)]
    [InlineData(205887L)]
    [InlineData(411773L)]
    public void SinFoldsWholePeriodsFromEitherSide(long x)
    {
        const long period = 411774;
        long expected = FixMath.Sin(Raw(x)).GetRaw;
        Assert.Equal(expected, FixMath.Sin(Raw(x + period)).GetRaw);
        Assert.Equal(expected, FixMath.Sin(Raw(x + period * 1000)).GetRaw);
        Assert.Equal(expected, FixMath.Sin(Raw(x - period)).GetRaw);
        Assert.Equal(expected, FixMath.Sin(Raw(x - period * 50000)).GetRaw);
    }

    [Fact]
    public void SinOfMultiplesOfTheFoldingPeriod()
    {
        // Positive multiples fold to 2*Pi itself, negative ones to 0.
        Assert.Equal(4, FixMath.Sin(Raw(411774L * 3)).GetRaw);
        Assert.Equal(0, FixMath.Sin(Raw(-411774L * 3)).GetRaw);
        // A small negative argument gains one period: -7 is evaluated as 411767.
        Assert.Equal(FixMath.Sin(Raw(411774L - 7)).GetRaw, FixMath.Sin(Raw(-7)).GetRaw);
    }

    [Fact]
    public void SinFoldsExtremeArgumentsWithoutOverflow()
    {
        // The C# remainder takes the sign of the dividend, so one period is added to bring the
        // negative remainder into range: -224936 + 411774 = 186838.
        long minFolded = long.MinValue % 411774 + 411774;
        Assert.Equal(FixMath.Sin(Raw(minFolded)).GetRaw, FixMath.Sin(FixDecimal.MinValue).GetRaw);
        Assert.Equal(FixMath.Sin(Raw(long.MaxValue % 411774)).GetRaw, FixMath.Sin(FixDecimal.MaxValue).GetRaw);
    }

    // Expected values come from folding by whole periods (floor remainder below zero, ceiling remainder above 2*Pi),
    // not from the implementation's own remainder.
    [Theory]
    [InlineData(long.MinValue, 18775L)] // folds to raw 186838
    [InlineData(long.MinValue + 1, 18774L)]
    [InlineData(long.MaxValue, -18776L)] // folds to raw 224935
    [InlineData(long.MaxValue - 1, -18775L)]
    [InlineData(-411774000000000000L, 0L)] // negative multiples land on 0
    [InlineData(411774000000000000L, 4L)] // positive multiples land on 2*Pi
    [InlineData(411774000000000001L, 0L)] // raw 1
    [InlineData(-411774000000000001L, 2L)] // raw 411773
    public void SinOfTheLargestMagnitudes(long x, long expected) => Assert.Equal(expected, FixMath.Sin(Raw(x)).GetRaw);

    /// <summary>
    /// For long.MaxValue, adding 102943 wraps to long.MinValue + 102942, which folds to 186838 +
    /// 102942 = 289780. For long.MinValue the sum does not wrap and folds to 289781, one step
    /// further on.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, -62802L)] // the quarter turn wraps the raw sum below zero before folding
    [InlineData(long.MinValue, -62803L)]
    public void CosAddsTheQuarterTurnBeforeFolding(long x, long expected) => Assert.Equal(expected, FixMath.Cos(Raw(x)).GetRaw);

    /// <summary>
    /// Cos(0) is Sin(102943), so it carries the error of the series at Pi/2. The second row shows
    /// that a result may pass minus one, here by 47 steps; callers cannot count on the range -1 to
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0L, 65527L)] // not one
    [InlineData(205887L, -65583L)]
    public void CosIsSinAQuarterTurnOn(long x, long expected) => Assert.Equal(expected, FixMath.Cos(Raw(x)).GetRaw);

    /// <summary>
    /// The true tangent of one is about raw 102066, so the expected value includes some 124 steps
    /// of error carried over from the approximations.
    /// </summary>
    [Fact]
    public void Tan() => Assert.Equal(101942, FixMath.Tan(FixDecimal.One).GetRaw);

    /// <summary>
    /// Beyond one, the rows match a quarter turn less the arctangent of the reciprocal: 102943 -
    /// 30374 = 72569 for an argument of 2. One itself gives exactly 51471, while its neighbours
    /// come from the series, hence 51498 just below and 102943 - 51498 = 51445 just above.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(32768L, 30374L)]
    [InlineData(65536L, 51471L)]
    [InlineData(-65536L, -51471L)]
    [InlineData(131072L, 72569L)]
    [InlineData(-131072L, -72569L)]
    [InlineData(65535L, 51498L)] // not monotonic around one
    [InlineData(65537L, 51445L)]
    public void Atan(long a, long expected) => Assert.Equal(expected, FixMath.Atan(Raw(a)).GetRaw);

    /// <summary>
    /// The first argument is y. For negative x, half a turn is added or taken away by the sign of
    /// y: (1, -1) gives 205887 - 51471 = 154416. A zero y with negative x gives plus Pi, and the
    /// origin gives 0.
    /// </summary>
    [Theory]
    [InlineData(65536L, 65536L, 51471L)]
    [InlineData(65536L, -65536L, 154416L)]
    [InlineData(-65536L, -65536L, -154416L)]
    [InlineData(0L, -65536L, 205887L)]
    [InlineData(65536L, 0L, 102943L)]
    [InlineData(-65536L, 0L, -102943L)]
    [InlineData(0L, 0L, 0L)]
    [InlineData(0L, 65536L, 0L)]
    public void Atan2Quadrants(long y, long x, long expected)
        => Assert.Equal(expected, FixMath.Atan2(Raw(y), Raw(x)).GetRaw);

    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(65536L, 65536L)]
    [InlineData(262144L, 131072L)]
    [InlineData(16384L, 32768L)]
    [InlineData(6553600L, 655360L)]
    [InlineData(131072L, 92681L)]
    [InlineData(1L, 233L)] // the stop threshold dominates near zero
    [InlineData(256L, 4096L)]
    [InlineData(-65536L, 0L)] // negative arguments give 0
    public void SqrtNewton(long v, long expected) => Assert.Equal(expected, FixMath.Sqrt(Raw(v)).GetRaw);

    /// <summary>
    /// Here the root is exact to the step: it is the largest integer whose square does not exceed
    /// the raw value shifted left by 16. That product can need more than 64 bits, so the check uses
    /// BigInteger.
    /// </summary>
    [Theory]
    [InlineData(3036951349L)] // just beyond the 64-bit range of the iteration
    [InlineData(655360000000L)] // 10^7: root 3162.27...
    [InlineData(long.MaxValue)]
    public void SqrtBeyondTheIterationRangeIsTheTruncatedRoot(long v)
    {
        long root = FixMath.Sqrt(Raw(v)).GetRaw;
        System.Numerics.BigInteger radicand = new System.Numerics.BigInteger(v) << 16;
        Assert.True((System.Numerics.BigInteger)root * root <= radicand);
        Assert.True((System.Numerics.BigInteger)(root + 1) * (root + 1) > radicand);
    }

    /// <summary>
    /// The two neighbouring arguments are computed by different methods, and the result may shift
    /// by at most two steps where one takes over from the other.
    /// </summary>
    [Fact]
    public void SqrtIsContinuousAcrossTheIterationLimit()
    {
        long below = FixMath.Sqrt(Raw(3036951348L)).GetRaw;
        long above = FixMath.Sqrt(Raw(3036951349L)).GetRaw;
        Assert.InRange(above - below, -2, 2);
    }

    /// <summary>
    /// An exponent of zero or below gives one; a negative exponent does not yield a reciprocal.
    /// </summary>
    [Theory]
    [InlineData(131072L, 10, 67108864L)] // 2^10
    [InlineData(32768L, 3, 8192L)] // 0.125
    [InlineData(327680L, 0, 65536L)]
    [InlineData(327680L, -2, 65536L)]
    public void Pow(long v, int n, long expected) => Assert.Equal(expected, FixMath.Pow(Raw(v), n).GetRaw);

    /// <summary>
    /// The parameter t is limited to 0 to 1, so values one step outside give the end points and
    /// nothing is extrapolated. The ends may descend: from 10 to 0 at 0.25 is 7.5.
    /// </summary>
    [Theory]
    [InlineData(0L, 655360L, 32768L, 327680L)]
    [InlineData(0L, 655360L, -1L, 0L)]
    [InlineData(0L, 655360L, 65537L, 655360L)]
    [InlineData(65536L, 655360L, 65536L, 655360L)] // t = 1 gives b exactly
    [InlineData(655360L, 0L, 16384L, 491520L)]
    public void Lerp(long a, long b, long t, long expected)
        => Assert.Equal(expected, FixMath.Lerp(Raw(a), Raw(b), Raw(t)).GetRaw);

    /// <summary>
    /// Bounds in the wrong order are accepted, unlike in Math.Clamp, which throws: with 3 and 1, an
    /// input of 0 gives 3 and 5 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1, 3)] // the lower bound is tested first
    [InlineData(5, 3, 1, 1)]
    [InlineData(2, 1, 3, 2)]
    [InlineData(-4, 1, 3, 1)]
    [InlineData(9, 1, 3, 3)]
    public void Clamp(int a, int low, int high, int expected)
        => Assert.Equal(new FixDecimal(expected), FixMath.Clamp(a, low, high));

    [Fact]
    public void MinMaxFabs()
    {
        Assert.Equal(5, FixMath.Max(Raw(5), Raw(-7)).GetRaw);
        Assert.Equal(-7, FixMath.Min(Raw(5), Raw(-7)).GetRaw);
        Assert.Equal(7, FixMath.Fabs(Raw(-7)).GetRaw);
        Assert.Equal(7, FixMath.Fabs(Raw(7)).GetRaw);
        Assert.Equal(0, FixMath.Fabs(FixDecimal.MinValue).GetRaw); // negation at the 48-bit band
    }

    [Theory]
    [InlineData(11796480L, 205887L)] // 180 degrees is Pi
    [InlineData(5898240L, 102943L)]
    [InlineData(0L, 0L)]
    public void ToRadian(long degrees, long expected) => Assert.Equal(expected, FixMath.ToRadian(Raw(degrees)).GetRaw);

    /// <summary>
    /// One radian comes out as 11796480 * 65536 / 205887, truncated. Because Pi is itself cut, that
    /// is about seven steps above the true 57.29578 degrees.
    /// </summary>
    [Theory]
    [InlineData(205887L, 11796480L)]
    [InlineData(65536L, 3754943L)]
    public void ToAngle(long radians, long expected) => Assert.Equal(expected, FixMath.ToAngle(Raw(radians)).GetRaw);

    /// <summary>
    /// The float is written as text with five decimals and parsed back, so digits beyond the fifth
    /// are lost and text that is no number gives 0. For 0.1 the text 0.10000 stands for 6553.6
    /// steps, cut to 6553.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 98304L)]
    [InlineData(-0.25f, -16384L)]
    [InlineData(0.1f, 6553L)] // five decimals, then truncated to raw steps
    [InlineData(0f, 0L)]
    [InlineData(7f, 458752L)]
    [InlineData(3e9f, 0L)] // integer part beyond 32 bits: only the (empty) fraction is kept
    [InlineData(float.NaN, 0L)]
    [InlineData(float.PositiveInfinity, 0L)]
    [InlineData(float.NegativeInfinity, 0L)]
    [InlineData(123.456f, 8090812L)]
    public void FloatToFixGoesThroughFiveDecimalText(float f, long expected)
        => Assert.Equal(expected, FixMath.FloatToFix(f).GetRaw);

    [Fact]
    public void FloatToFixOfNegativeZeroIsZero() => Assert.Equal(0, FixMath.FloatToFix(-0f).GetRaw); // "-0.00000"

    [Fact]
    public void Swap()
    {
        FixDecimal a = 1, b = 2;
        FixMath.Swap(ref a, ref b);
        // Shifting the raw values right by 16 recovers the whole numbers.
        Assert.Equal((2, 1), ((int)(a.GetRaw >> 16), (int)(b.GetRaw >> 16)));
    }
}
