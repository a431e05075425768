using Kelto.FixedNumber;

namespace Moltrix.Tests.FixedNumber;

public class FixDecimalTextTests
{
    [Theory]
    [InlineData(null, 0L)]
    [InlineData("", 0L)]
    [InlineData("0.1", 6553L)] // truncated, not rounded
    [InlineData("0.5", 32768L)]
    [InlineData("0.25", 16384L)]
    [InlineData("0.001", 65L)]
    [InlineData("3.141592654", 205887L)]
    [InlineData(".5", 32768L)]
    [InlineData("1.", 65536L)]
    [InlineData("1", 65536L)]
    [InlineData("-1", -65536L)]
    [InlineData("180", 11796480L)]
    [InlineData("abc", 0L)]
    [InlineData("1.2.3", 65536L)] // the fraction piece "2.3" is not an integer
    [InlineData(" 1.5", 98304L)]
    [InlineData("1.5 ", 68812L)] // the digit count is the piece's length in characters: 1.05
    [InlineData("\t7\r", 458752L)]
    [InlineData("1.1234567891", 73626L)] // only nine fraction digits count
    [InlineData("-", 0L)]
    [InlineData("-0", 0L)]
    [InlineData("3000000000", 0L)] // beyond 32 bits
    [InlineData("2147483647.5", 140737488322560L)]
    [InlineData("2147483648.5", 32768L)] // the integer piece alone reads as 0
    [InlineData("-2147483648", 0L)] // the sign is removed first, and 2147483648 is beyond 32 bits
    [InlineData("--2147483648", -140737488355328L)] // -(-2^31) at the 48-bit band negates to itself
    [InlineData("--5", 327680L)]
    [InlineData("+5", 327680L)]
    [InlineData("1.-5", 62260L)] // a sign inside a piece counts
    [InlineData("1.+5", 68812L)] // and the sign counts as a digit place: 1.05
    [InlineData("-1.5", -98304L)]
    [InlineData("-0.25", -16384L)]
    [InlineData("1e3", 0L)]
    [InlineData("1,5", 0L)] // "," is never a decimal point
    [InlineData("1 2", 0L)]
    [InlineData("1.5\0", 65536L)] // a trailing NUL makes the fraction piece no integer
    [InlineData("\u0661", 0L)] // only ASCII digits count
    [InlineData("1.\u00a05", 65536L)] // only the space and characters 9 to 13 are white space
    [InlineData("1.000000000000000000001", 65536L)]
    [InlineData("0.999999999", 65535L)]
    public void TextConstructorReadsDecimalText(string? text, long expected)
        => Assert.Equal(expected, new FixDecimal(text).GetRaw);

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(65536L, "1.0")]
    [InlineData(11796480L, "180.0")]
    [InlineData(98304L, "1.50000000000000")]
    [InlineData(32768L, "0.50000000000000")]
    [InlineData(1L, "0.00001525878906")]
    [InlineData(205887L, "3.14158630371093")]
    [InlineData(-65536L, "-1.0")]
    [InlineData(-98304L, "-1.50000000000000")]
    [InlineData(-32768L, "-0.50000000000000")]
    [InlineData(-16384L, "-0.25000000000000")]
    [InlineData(-1L, "-0.00001525878907")] // negative fractions round the last digit away from zero
    [InlineData(-65535L, "-0.99998474121094")]
    [InlineData(long.MinValue, "-140737488355328.0")]
    [InlineData(long.MaxValue, "140737488355327.99998474121093")]
    [InlineData(-131073L, "-2.00001525878907")]
    public void ToStringWritesFourteenFractionDigits(long raw, string expected)
    {
        FixDecimal value = new FixDecimal(raw);
        Assert.Equal(expected, value.ToString());
        Assert.Equal(expected, value.DisplayValue);
        string implicitText = value;
        Assert.Equal(expected, implicitText);
    }

    [Theory]
    [InlineData(32769L, 32768L)] // only 9 of 14 digits are read back: one step nearer to zero
    [InlineData(1L, 0L)]
    [InlineData(-1L, 0L)]
    [InlineData(-32769L, -32768L)]
    [InlineData(65536L, 65536L)]
    [InlineData(-655360L, -655360L)]
    [InlineData(128L, 128L)] // multiples of raw 128 are exact in nine digits
    [InlineData(-384L, -384L)]
    [InlineData(205887L, 205886L)]
    [InlineData(long.MaxValue, 65534L)] // the integer piece is beyond 32 bits and reads as 0
    [InlineData(-140737488355328L, 0L)] // "-2147483648.0": the "-" goes first, and 2147483648 is beyond 32 bits
    public void TextRoundTrip(long raw, long expected)
        => Assert.Equal(expected, new FixDecimal(new FixDecimal(raw).ToString()).GetRaw);

    [Theory]
    [InlineData(98304L, "F2", "1.50")]
    [InlineData(-32768L, "F3", "-0.500")]
    [InlineData(65536000000L, "N2", "1000000.00")] // group separators vanish
    public void ToStringWithFormatUsesTheDoubleForm(long raw, string format, string expected)
        => Assert.Equal(expected, new FixDecimal(raw).ToString(format));
}
