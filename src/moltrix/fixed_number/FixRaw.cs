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
    /// becomes (1, 0); otherwise both components are divided by the same length, taken after halving a vector whose
    /// squares would wrap.
    /// </summary>
    public static void Normalize(ref long x, ref long y)
    {
        if (x == 0 && y == 0)
        {
            x = One;
            return;
        }

        if (SquareWraps(x) || SquareWraps(y)) ScaleDownForLength(ref x, ref y);
        long m = FixMath.Sqrt(new FixDecimal(Mul(y, y) + Mul(x, x))).m_raw;
        x = Div(x, m);
        y = Div(y, m);
    }

    // The largest raw component whose rounded square (raw² + 32768) still fits in 64 bits: about 46340.95.
    private const long SquareLimit = 3037000499L;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool SquareWraps(long raw) => raw > SquareLimit || raw < -SquareLimit;

    /// <summary>
    /// Halves both components until neither square wraps: the direction stays (to far below a raw step of the
    /// normalised result) and the length can be taken. Only vectors whose length would wrap come here, so every
    /// other vector normalizes with the bits it always had.
    /// </summary>
    public static void ScaleDownForLength(ref long x, ref long y)
    {
        while (SquareWraps(x) || SquareWraps(y))
        {
            x >>= 1;
            y >>= 1;
        }
    }
}
