using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World;

namespace Kelto.Moltrix.Core.Shape;

/// <summary>
/// The circle ray cast for rays whose 64-bit products can wrap (a long segment, or a start far from the circle).
/// It evaluates the same formula with 128-bit intermediates, so it agrees with the 64-bit cast wherever that one
/// was right; beyond the 128-bit room it halves the problem first (the fraction does not depend on the scale).
/// </summary>
internal static class LongCircleRay
{
    // Dot products and the squared radius stay below this, so that every later product fits in 128 bits.
    private static readonly Int128 Room = (Int128)1 << 62;

    /// <param name="s">ray start minus circle centre</param>
    /// <param name="r">ray end minus ray start</param>
    public static bool Cast(out RaycastOutput output, FixVector2 s, FixVector2 r, FixDecimal radius, FixDecimal maxFraction)
    {
        output = default;
        Int128 sx = s.x.m_raw, sy = s.y.m_raw, rx = r.x.m_raw, ry = r.y.m_raw, rad = radius.m_raw;
        Int128 b, c, rr;
        while (true)
        {
            b = Mul(sy, sy) + Mul(sx, sx) - Mul(rad, rad);
            c = Mul(sy, ry) + Mul(sx, rx);
            rr = Mul(ry, ry) + Mul(rx, rx);
            if (Int128.Abs(b) < Room && Int128.Abs(c) < Room && rr < Room) break;
            sx >>= 1;
            sy >>= 1;
            rx >>= 1;
            ry >>= 1;
            rad >>= 1;
        }

        Int128 sigma = Mul(c, c) - Mul(b, rr);
        if (sigma < 0 || rr < Settings.Epsilon.m_raw) return false;

        Int128 a = -(c + Sqrt(sigma));
        if (a < 0 || a > Mul(rr, maxFraction.m_raw)) return false;

        // The normal from the entry point itself, not from the truncated fraction: over a long segment one raw step
        // of the fraction is longer than the radius.
        Int128 nx = sx + a * rx / rr;
        Int128 ny = sy + a * ry / rr;
        output.Normal = FixRaw.Vector((long)nx, (long)ny);
        output.Normal.Normalize();
        output.Fraction = new FixDecimal((long)Int128.Min((a << 16) / rr, long.MaxValue));
        return true;
    }

    /// <summary>The fixed-point product: rounded half up, here without wrapping.</summary>
    private static Int128 Mul(Int128 a, Int128 b) => (a * b + 32768) >> 16;

    /// <summary>As <see cref="FixMath.Sqrt"/>: its own result wherever the value fits, else ⌊√(raw · 2^16)⌋ as beyond its Newton limit.</summary>
    private static Int128 Sqrt(Int128 value)
    {
        if (value <= long.MaxValue) return FixMath.Sqrt(new FixDecimal((long)value)).m_raw;

        UInt128 n = (UInt128)value << 16;
        UInt128 x = UInt128.One << ((128 - (int)UInt128.LeadingZeroCount(n) + 1) / 2);
        while (true)
        {
            UInt128 y = (x + n / x) >> 1;
            if (y >= x) return (Int128)x;
            x = y;
        }
    }
}
