/*
 * Pins FixDecimal arithmetic to the bit: a value is a signed 64-bit count of steps of 1/65536, so
 * raw 65536 is one and 98304 is 1.5. Operands are mostly built with Raw, which takes the long as
 * the raw count without scaling, and results are read back through GetRaw as exact integers.
 * Besides ordinary results the cases fix rounding, wrapping and division by zero, so a change in
 * the last step shows up here. The tests share no state and need no order.
 */
using Kelto.FixedNumber;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.FixedNumber;

public class FixDecimalArithmeticTests
{
    /// <summary>
    /// The expected values follow from adding half a step to the full product and shifting right by
    /// 16, which floors. For 182 * 182 that is 33124 + 32768 = 65892, which shifts to 1, while -1 *
    /// 32768 gives -32768 + 32768 = 0.
    /// </summary>
    [Theory]
    [InlineData(1L, 32768L, 1L)] // half a step rounds toward plus infinity
    [InlineData(-1L, 32768L, 0L)]
    [InlineData(196608L, -65536L, -196608L)] // 3 * -1 is exact
    [InlineData(98304L, 98304L, 147456L)] // 1.5 * 1.5 = 2.25
    [InlineData(-98304L, 98304L, -147456L)]
    [InlineData(3L, 3L, 0L)] // 9 / 65536 of a step rounds to 0
    [InlineData(181L, 181L, 0L)] // 32761 / 65536 < half
    [InlineData(182L, 182L, 1L)]
    public void MulRoundsHalfTowardPlusInfinity(long a, long b, long expected)
    {
        Assert.Equal(expected, (Raw(a) * Raw(b)).GetRaw);
        // Swapping the factors must not change the rounding, negative cases included.
        Assert.Equal(expected, (Raw(b) * Raw(a)).GetRaw);
    }

    /// <summary>
    /// Because halves round upward rather than away from zero, a minus sign cannot be moved across
    /// a product. Here a * b is raw 1 and negates to -1, but (-a) * b rounds to 0, so rewriting one
    /// form as the other changes results.
    /// </summary>
    [Fact]
    public void NegatedFactorAndNegatedProductDifferInTheLastStep()
    {
        FixDecimal a = Raw(1), b = Raw(32768);
        Assert.Equal(0, ((-a) * b).GetRaw);
        Assert.Equal(-1, (-(a * b)).GetRaw);
    }

    /// <summary>
    /// The dividend is shifted left by 16 before an integer division: 65536 &lt;&lt; 16 is
    /// 4294967296, and over 196608 that leaves 21845. With raw -2^47 the shift gives -2^63, whose
    /// quotient by -1 does not fit and has to come out as long.MinValue instead of raising an
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(65536L, 196608L, 21845L)] // 1 / 3
    [InlineData(-65536L, 196608L, -21845L)] // truncation toward zero
    [InlineData(65536L, -196608L, -21845L)]
    [InlineData(655360L, 131072L, 327680L)]
    [InlineData(1L, 2L, 32768L)]
    [InlineData(140737488355328L, 65536L, -140737488355328L)] // dividend of 2^31 loses its high bit when shifted
    [InlineData(-140737488355328L, -1L, long.MinValue)] // the one quotient beyond 64 bits
    public void DivTruncatesTowardZero(long a, long b, long expected)
        => Assert.Equal(expected, (Raw(a) / Raw(b)).GetRaw);

    /// <summary>
    /// A zero divisor is a defined case that gives zero whatever the sign or size of the dividend;
    /// no exception and no saturated value is expected.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(65536L)]
    [InlineData(-98304L)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    public void DivByZeroYieldsZero(long a) => Assert.Equal(0, (Raw(a) / FixDecimal.Zero).GetRaw);

    /// <summary>
    /// The negated raw value keeps its low 48 bits and is sign-extended from bit 47. Thus
    /// long.MinValue, whose low 48 bits are zero, gives 0, and long.MaxValue gives 1. Only
    /// magnitudes below 2^47 negate exactly.
    /// </summary>
    [Theory]
    [InlineData(65536L, -65536L)]
    [InlineData(-98304L, 98304L)]
    [InlineData(140737488355327L, -140737488355327L)] // 2^47 - 1: still exact
    [InlineData(-140737488355327L, 140737488355327L)]
    [InlineData(long.MinValue, 0L)]
    [InlineData(long.MaxValue, 1L)]
    [InlineData(-140737488355328L, -140737488355328L)] // -2^47 negates to itself
    [InlineData(140737488355328L, -140737488355328L)]
    public void NegationIsReducedToTheSigned48BitBand(long a, long expected)
        => Assert.Equal(expected, (-Raw(a)).GetRaw);

    /// <summary>
    /// Unlike negation, addition and subtraction use the full 64 bits and wrap there without an
    /// exception.
    /// </summary>
    [Fact]
    public void SumAndDifferenceWrap()
    {
        Assert.Equal(long.MinValue, (FixDecimal.MaxValue + Raw(1)).GetRaw);
        Assert.Equal(long.MaxValue, (FixDecimal.MinValue - Raw(1)).GetRaw);
    }

    /// <summary>
    /// Floor goes toward minus infinity and Ceil toward plus infinity, so raw -1 gives -65536 and
    /// 0. Truncation would fail the negative rows.
    /// </summary>
    [Theory]
    [InlineData(-98304L, -131072L, -65536L)] // -1.5: floor -2, ceil -1
    [InlineData(81920L, 65536L, 131072L)] // 1.25: floor 1, ceil 2
    [InlineData(131072L, 131072L, 131072L)] // whole numbers stay
    [InlineData(-65536L, -65536L, -65536L)]
    [InlineData(1L, 0L, 65536L)]
    [InlineData(-1L, -65536L, 0L)]
    public void FloorAndCeil(long a, long floor, long ceil)
    {
        Assert.Equal(floor, FixDecimal.Floor(Raw(a)).GetRaw);
        Assert.Equal(ceil, FixDecimal.Ceil(Raw(a)).GetRaw);
        // FixMath offers the same two functions and must agree with the FixDecimal ones bit for
        // bit.
        Assert.Equal(floor, FixMath.Floor(Raw(a)).GetRaw);
        Assert.Equal(ceil, FixMath.Ceil(Raw(a)).GetRaw);
    }

    [Fact]
    public void ComparisonsFollowTheSignedRawValue()
    {
        FixDecimal small = Raw(-5), large = Raw(3);
        Assert.True(small < large && large > small && small <= large && large >= small && small != large);
        Assert.True(Raw(3) == large && Raw(3) >= large && Raw(3) <= large);
        Assert.Equal(-1, small.CompareTo(large));
        Assert.Equal(1, large.CompareTo(small));
        Assert.Equal(0, large.CompareTo(Raw(3)));
        Assert.Equal(-1, FixDecimal.MinValue.CompareTo(FixDecimal.MaxValue));
    }

    /// <summary>
    /// A boxed long holding the same number is not equal, and null gives false rather than an
    /// exception.
    /// </summary>
    [Fact]
    public void EqualsTakesOnlyFixDecimalsOfTheSameRaw()
    {
        Assert.True(Raw(7).Equals((object)Raw(7)));
        Assert.False(Raw(7).Equals((object)7L));
        Assert.False(Raw(7).Equals(null));
        Assert.Equal(Raw(123456789012).GetHashCode(), Raw(123456789012).GetHashCode());
    }

    /// <summary>
    /// The integer type decides the meaning: a long is taken as the raw value, an int as a whole
    /// number that is scaled by 65536. So 5L is five steps, while 1 is raw 65536; changing a
    /// literal's suffix changes the value.
    /// </summary>
    [Fact]
    public void IntegerConversionsAndConstructors()
    {
        FixDecimal fromLong = 65536L;
        FixDecimal fromInt = 1;
        FixDecimal five = 5L;
        Assert.Equal(65536, fromLong.GetRaw);
        Assert.Equal(65536, fromInt.GetRaw);
        Assert.Equal(5, five.GetRaw);
        Assert.Equal(-196608, new FixDecimal(-3).GetRaw);
        Assert.Equal(-140737488355328, new FixDecimal(int.MinValue).GetRaw);
        Assert.Equal(0, default(FixDecimal).GetRaw);
    }

    /// <summary>
    /// Exponents of zero or below give 1 instead of a fraction.
    /// </summary>
    [Theory]
    [InlineData(0, 1L)]
    [InlineData(-3, 1L)]
    [InlineData(1, 10L)]
    [InlineData(9, 1000000000L)]
    [InlineData(14, 100000000000000L)]
    public void PowersOfTen(int d, long expected)
    {
        Assert.Equal(expected, FixDecimal.GetLongPowByBits(d));
        // The int variant keeps the low 32 bits of the power, so the expected value is cut the
        // same way; for 14 it no longer equals 10^14.
        Assert.Equal(unchecked((int)expected), FixDecimal.GetIntPowByBits(d));
    }

    /// <summary>
    /// 10^10 less 2 * 2^32 is 1410065408.
    /// </summary>
    [Fact]
    public void PowerOfTenWrapsIn32Bits() => Assert.Equal(1410065408, FixDecimal.GetIntPowByBits(10));

    [Fact]
    public void ConstantsHoldTheirRawValues()
    {
        Assert.Equal(-65536, FixDecimal.Nega_One.GetRaw);
        Assert.Equal(0, FixDecimal.Zero.GetRaw);
        Assert.Equal(6553, FixDecimal.ZeroPointOne.GetRaw); // parsed, so truncated
        Assert.Equal(32768, FixDecimal.Half.GetRaw);
        Assert.Equal(65536, FixDecimal.One.GetRaw);
        Assert.Equal(131072, FixDecimal.Two.GetRaw);
        Assert.Equal(655360, FixDecimal.Ten.GetRaw);
        Assert.Equal(6553600, FixDecimal.OneHundred.GetRaw);
        Assert.Equal(65536000, FixDecimal.OneThousand.GetRaw);
        Assert.Equal(655360000, FixDecimal.TenThousand.GetRaw);
        Assert.Equal(long.MinValue, FixDecimal.MinValue.GetRaw);
        Assert.Equal(long.MaxValue, FixDecimal.MaxValue.GetRaw);
        Assert.Equal(64, FixDecimal.m_totalBits);
        Assert.Equal(16, FixDecimal.m_decimalBits);
        Assert.Equal(48, FixDecimal.m_intBits);
        Assert.Equal(65535, FixDecimal.f_mask);
        Assert.Equal(65536, FixDecimal.f_range);
        Assert.Equal(-65536, FixDecimal.c_negaRaw);
        Assert.Equal(100000000000000, FixDecimal.ll);
    }

    /// <summary>
    /// The whole part is the raw value shifted right by 16, which floors, and the low 16 bits are
    /// added as a fraction. Raw -32768 therefore splits into -1 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(-32768L, -0.5)] // fraction term stays non-negative: 0.5 + (-1)
    [InlineData(98304L, 1.5)]
    [InlineData(1L, 1.52587890625E-05)]
    [InlineData(-1L, -1.52587890625E-05)]
    [InlineData(long.MinValue, -140737488355328.0)]
    public void ConversionToDoubleAndFloat(long raw, double expected)
    {
        Assert.Equal(expected, (double)Raw(raw));
        Assert.Equal(expected, FixDecimal.Todouble(raw));
        Assert.Equal((float)expected, (float)Raw(raw));
    }

    [Fact]
    public void FloatConversionAddsInSinglePrecision()
    {
        // 2^24 + 0.5 has no single-precision form: the sum rounds to even in float, not in double.
        FixDecimal v = Raw((16777216L << 16) + 32768);
        Assert.Equal(16777216f, (float)v);
        Assert.Equal(16777216.5, (double)v);
    }
}
