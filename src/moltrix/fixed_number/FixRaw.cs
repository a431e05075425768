using System.Runtime.CompilerServices;

namespace Kelto.FixedNumber;

/// <summary>
/// The <see cref="FixDecimal"/> operators on raw values, for loops that keep their quantities in plain 64-bit
/// locals (the JIT keeps those in registers where long chains of one-field structs spill to the stack). The
/// operators themselves are defined through these, so both forms round alike by construction.
/// </summary>
internal static class FixRaw
{
    public const long One = FixDecimal.f_range;

    /// <summary>Rounded product: (a·b + 2^15) >> 16 modulo 2^64, halves toward plus infinity.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Mul(long a, long b) => unchecked(a * b + 32768) >> FixDecimal.m_decimalBits;

    /// <summary>Truncating quotient of a shifted by 16 bits; 0 for a zero divisor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Div(long a, long b)
    {
        if (b == 0) return 0;
        long dividend = unchecked(a << FixDecimal.m_decimalBits);
        // The one quotient beyond 64 bits would trap in hardware; it wraps back to the dividend.
        if (b == -1) return unchecked(-dividend);
        return dividend / b;
    }

    /// <summary>Negation reduced to the signed 48-bit range (exact for magnitudes below 2^31).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Neg(long a) => unchecked(-a << FixDecimal.m_decimalBits) >> FixDecimal.m_decimalBits;

    /// <summary>The product with One, without the multiplication: the low 48 bits, sign-extended.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Low48(long a) => (a << FixDecimal.m_decimalBits) >> FixDecimal.m_decimalBits;

    /// <summary>The lower bound is tested first, as in <see cref="FixMath.Clamp"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Clamp(long a, long low, long high) => a < low ? low : (a > high ? high : a);

    /// <summary>The vector of two raw coordinates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixVector2 Vector(long x, long y) => new(new FixDecimal(x), new FixDecimal(y));

    /// <summary>
    /// <see cref="FixVector2.Normalize"/> on a freshly made vector (its length not cached yet): the exact zero vector
    /// becomes (1, 0); otherwise both components are divided by the same length.
    /// </summary>
    public static void Normalize(ref long x, ref long y)
    {
        if (x == 0 && y == 0)
        {
            x = One;
            return;
        }

        long m = FixMath.Sqrt(new FixDecimal(Mul(y, y) + Mul(x, x))).m_raw;
        x = Div(x, m);
        y = Div(y, m);
    }
}
