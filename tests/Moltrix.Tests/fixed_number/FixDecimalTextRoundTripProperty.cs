using CsCheck;
using Kelto.FixedNumber;

namespace Moltrix.Tests.FixedNumber;

public class FixDecimalTextRoundTripProperty
{
    // Whole parts must fit the 32-bit integer piece of the reader. -2^31 itself does not: its "-" is taken off before
    // the piece is read, and 2147483648 is beyond 32 bits. The margin of 128 keeps the rounded-down multiples above it.
    private static readonly Gen<long> ReadableRaw = Gen.Long[((long)int.MinValue << 16) + 128, ((long)int.MaxValue << 16) + 65535];

    [Fact]
    public void WrittenTextReadsBackWithinOneStepTowardZero()
    {
        ReadableRaw.Sample(raw =>
        {
            long back = new FixDecimal(new FixDecimal(raw).ToString()).GetRaw;
            long towardZero = raw > 0 ? raw - 1 : raw < 0 ? raw + 1 : 0;
            return back == raw || back == towardZero;
        });
    }

    [Fact]
    public void MultiplesOf128ReadBackExactly()
    {
        ReadableRaw.Select(raw => raw & ~127L).Sample(raw => new FixDecimal(new FixDecimal(raw).ToString()).GetRaw == raw);
    }
}
