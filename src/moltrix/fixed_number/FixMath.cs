using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kelto.Moltrix.Core;

namespace Kelto.FixedNumber;

/// <summary>
/// Fixed-point functions: trigonometry, square root and friends in integer arithmetic with the rounding of the
/// <see cref="FixDecimal"/> operators, plus the vector, rotation, matrix and transform products. Nothing here runs
/// a floating-point instruction except the conversions at the engine edge.
/// </summary>
public static class FixMath
{
    public static readonly FixDecimal s_minSlop = new FixDecimal("0.001");
    public static readonly FixDecimal Pi = new FixDecimal("3.141592654");
    public static readonly FixDecimal Pi_Time2 = Pi * FixDecimal.Two;
    public static readonly FixDecimal Pi_Divide2 = Pi / FixDecimal.Two;
    public static readonly FixDecimal Angle180 = new FixDecimal(11796480L);
    public static readonly FixDecimal _025 = new FixDecimal("0.25");

    // Largest argument whose first Newton step keeps (v + g*g) << 16 inside 64 bits.
    private const long SqrtNewtonLimit = 3036951348L;

    /// <summary>Series sine after folding the argument into [0, 2*Pi]; each folded argument's series runs once.</summary>
    public static FixDecimal Sin(FixDecimal x) => new FixDecimal(SinRaw(x.m_raw));

    /// <summary>Sin on raw values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long SinRaw(long raw)
    {
        long period = Pi_Time2.m_raw;
        // Same result as adding or subtracting 2*Pi one period at a time, in constant time: negatives land in
        // [0, 2*Pi), positives in (0, 2*Pi] (exactly 2*Pi stays).
        if ((ulong)raw > (ulong)period)
        {
            // A small negative angle, as a resting body's often is, lands one period up without a division.
            raw = raw < 0 && raw > -period ? raw + period : Fold(raw, period);
        }

        return s_sinTable.Get(raw);
    }

    /// <summary>Cos on raw values: the quarter turn is added before folding, as a raw sum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long CosRaw(long raw) => SinRaw(unchecked(raw + Pi_Divide2.m_raw));

    private static long Fold(long raw, long period)
    {
        if (raw < 0)
        {
            raw %= period;
            return raw < 0 ? raw + period : raw;
        }

        raw %= period;
        return raw == 0 ? period : raw;
    }

    // Declared after the constants the series reads, so they are set before the first lookup can run.
    private static readonly LazyRawTable s_sinTable = new LazyRawTable(0, Pi_Time2.m_raw, SinSeries);

    private static readonly LazyRawTable s_atanTable = new LazyRawTable(-(FixDecimal.f_range - 1), FixDecimal.f_range - 1, AtanSeries);

    /// <summary>The sine series of a folded argument in [0, 2*Pi].</summary>
    internal static long SinSeries(long folded)
    {
        FixDecimal arg = new FixDecimal(folded);
        FixDecimal slop = s_minSlop;
        FixDecimal term = arg;
        FixDecimal sum = default;
        bool add = true;
        int k = 1;
        while (true)
        {
            if (Fabs(term) <= slop) return sum.m_raw;
            sum = add ? sum + term : sum - term;
            add = !add;
            // Every term of the chain is divided by its own k; skipping the even ones would change the bits.
            k++;
            term = (arg * term) / new FixDecimal(k);
            k++;
            term = (arg * term) / new FixDecimal(k);
        }
    }

    /// <summary>Sin of the argument moved by a quarter turn (raw sum before folding).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal Cos(FixDecimal x) => Sin(x + Pi_Divide2);

    public static FixDecimal Tan(FixDecimal x) => Sin(x) / Cos(x);

    /// <summary>Series arctangent; beyond +-1 reflected through Atan(1/a).</summary>
    public static FixDecimal Atan(FixDecimal a)
    {
        long raw = a.m_raw;
        if (raw == FixDecimal.f_range) return Pi / new FixDecimal(4);
        if (raw == -FixDecimal.f_range) return (-Pi) / new FixDecimal(4);
        if (raw > FixDecimal.f_range || raw < -FixDecimal.f_range)
        {
            FixDecimal m = raw < 0 ? -Pi_Divide2 : Pi_Divide2;
            return m - new FixDecimal(s_atanTable.Get((FixDecimal.One / a).m_raw));
        }
        return new FixDecimal(s_atanTable.Get(raw));
    }

    /// <summary>
    /// The arctangent series; |a| is below one here (1/a of a value beyond one is always inside), so it converges,
    /// after some 490 terms next to ±1. Each argument's series runs once.
    /// </summary>
    internal static long AtanSeries(long aRaw)
    {
        FixDecimal a = new FixDecimal(aRaw);
        FixDecimal slop = s_minSlop;
        FixDecimal sum = default;
        FixDecimal p = a;
        int k = 3;
        FixDecimal r;
        do
        {
            sum += p / new FixDecimal(k - 2);
            p = ((-p) * a) * a;
            r = Fabs(p / new FixDecimal(k));
            k += 2;
        } while (r > slop);
        return sum.m_raw;
    }

    public static FixDecimal Atan2(FixDecimal y, FixDecimal x)
    {
        if (x.m_raw > 0) return Atan(y / x);
        if (x.m_raw < 0) return y.m_raw >= 0 ? Atan(y / x) + Pi : Atan(y / x) - Pi;
        if (y.m_raw > 0) return Pi_Divide2;
        if (y.m_raw < 0) return -Pi_Divide2;
        return default;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal Fabs(FixDecimal value) => value.m_raw < 0 ? -value : value;

    public static FixDecimal Pow(FixDecimal value, int n)
    {
        FixDecimal result = FixDecimal.One;
        for (int i = 0; i < n; i++) result = value * result;
        return result;
    }

    /// <summary>
    /// Newton iteration from v + 0.25, stopping within <see cref="s_minSlop"/> or on a two-cycle. Negative arguments
    /// give 0; arguments beyond the range where the iteration stays inside 64 bits get the exact truncated root.
    /// </summary>
    public static FixDecimal Sqrt(FixDecimal v)
    {
        long raw = v.m_raw;
        if (raw <= 0) return default;
        if (raw > SqrtNewtonLimit) return new FixDecimal(WideSqrt(raw));

        FixDecimal slop = s_minSlop;
        FixDecimal two = FixDecimal.Two;
        FixDecimal guess = v + _025;
        FixDecimal previous = guess;
        while (true)
        {
            FixDecimal next = (v + guess * guess) / (two * guess);
            if (Fabs(next - guess) <= slop) return next;
            if (next == previous) return next;
            previous = guess;
            guess = next;
        }
    }

    // floor(sqrt(raw * 2^16)) by the bitwise method on a 128-bit radicand held in two words.
    private static long WideSqrt(long raw)
    {
        ulong hi = (ulong)raw >> 48;
        ulong lo = (ulong)raw << 16;
        ulong root = 0;
        ulong remHi = 0, remLo = 0;
        for (int i = 0; i < 64; i++)
        {
            // Bring down the next two bits of the radicand.
            remHi = (remHi << 2) | (remLo >> 62);
            remLo = (remLo << 2) | (hi >> 62);
            hi = (hi << 2) | (lo >> 62);
            lo <<= 2;
            // Trial = 4 * root + 1 as a 128-bit value.
            ulong trialLo = (root << 2) | 1;
            ulong trialHi = root >> 62;
            root <<= 1;
            if (remHi > trialHi || (remHi == trialHi && remLo >= trialLo))
            {
                ulong borrow = remLo < trialLo ? 1UL : 0UL;
                remLo -= trialLo;
                remHi = remHi - trialHi - borrow;
                root |= 1;
            }
        }
        return (long)root;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal Max(FixDecimal a, FixDecimal b) => a > b ? a : b;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal Min(FixDecimal a, FixDecimal b) => a < b ? a : b;

    /// <summary>The lower bound is tested first, so an inverted range yields the lower bound for small values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal Clamp(FixDecimal a, FixDecimal low, FixDecimal high)
        => a < low ? low : (a > high ? high : a);

    public static FixDecimal Lerp(FixDecimal a, FixDecimal b, FixDecimal t)
    {
        if (t.m_raw < 0) return a;
        if (t.m_raw > FixDecimal.f_range) return b;
        return a + (b - a) * t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal Floor(FixDecimal a) => FixDecimal.Floor(a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal Ceil(FixDecimal a) => FixDecimal.Ceil(a);

    public static FixDecimal ToRadian(FixDecimal degrees) => (degrees * Pi) / Angle180;

    public static FixDecimal ToAngle(FixDecimal radians) => (radians * Angle180) / Pi;

    /// <summary>Engine float to fixed point through its five-decimal invariant text, so the fraction is truncated
    /// to raw steps the way editor text is.</summary>
    public static FixDecimal FloatToFix(float f)
    {
        Span<char> text = stackalloc char[64];
        if (!f.TryFormat(text, out int written, "F5", CultureInfo.InvariantCulture)) return default;
        return new FixDecimal(FixDecimal.ParseRaw(text[..written]));
    }

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    // ---- vector, matrix, rotation and transform products ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixVector2 Cross(in FixVector2 a, FixDecimal s) => new FixVector2(s * a.y, (-s) * a.x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixVector2 Cross(FixDecimal s, in FixVector2 a) => new FixVector2((-s) * a.y, s * a.x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal Cross(in FixVector2 a, in FixVector2 b) => FixVector2.Cross(a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal Dot(in FixVector2 a, in FixVector2 b) => FixVector2.Dot(a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixVector2 Mul(in FixMatrix2x2 M, in FixVector2 v)
        => new FixVector2(v.x * M.Ex.x + v.y * M.Ey.x, v.x * M.Ex.y + v.y * M.Ey.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixVector2 MulT(in FixMatrix2x2 M, in FixVector2 v)
        => new FixVector2(FixVector2.Dot(v, M.Ex), FixVector2.Dot(v, M.Ey));

    public static FixMatrix2x2 Mul(in FixMatrix2x2 A, in FixMatrix2x2 B)
    {
        FixVector2 c1 = Mul(A, B.Ex);
        FixVector2 c2 = Mul(A, B.Ey);
        return new FixMatrix2x2(c1, c2);
    }

    public static FixMatrix2x2 MulT(in FixMatrix2x2 A, in FixMatrix2x2 B)
    {
        FixVector2 c1 = new FixVector2(Dot(A.Ex, B.Ex), Dot(A.Ey, B.Ex));
        FixVector2 c2 = new FixVector2(Dot(A.Ex, B.Ey), Dot(A.Ey, B.Ey));
        return new FixMatrix2x2(c1, c2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixRotation Mul(in FixRotation q, in FixRotation r)
        => new FixRotation(q.cos * r.sin + q.sin * r.cos, q.cos * r.cos - q.sin * r.sin);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixRotation MulT(in FixRotation q, in FixRotation r)
        => new FixRotation(q.cos * r.sin - q.sin * r.cos, q.cos * r.cos + q.sin * r.sin);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixVector2 Mul(in FixRotation q, in FixVector2 v)
        => new FixVector2(q.cos * v.x - q.sin * v.y, q.sin * v.x + q.cos * v.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixVector2 MulT(in FixRotation q, in FixVector2 v)
        => new FixVector2(q.cos * v.x + q.sin * v.y, (-q.sin) * v.x + q.cos * v.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixVector2 Mul(in VurnTransform T, in FixVector2 v)
    {
        FixDecimal s = T.rotation.sin;
        FixDecimal c = T.rotation.cos;
        return new FixVector2(T.position.x + c * v.x - s * v.y, T.position.y + s * v.x + c * v.y);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixVector2 MulT(in VurnTransform T, in FixVector2 v)
    {
        FixDecimal s = T.rotation.sin;
        FixDecimal c = T.rotation.cos;
        FixDecimal dx = v.x - T.position.x;
        FixDecimal dy = v.y - T.position.y;
        return new FixVector2(c * dx + s * dy, (-s) * dx + c * dy);
    }

    public static VurnTransform MulT(in VurnTransform A, in VurnTransform B)
    {
        FixRotation rotation = MulT(A.rotation, B.rotation);
        FixVector2 offset = B.position - A.position;
        FixVector2 position = MulT(A.rotation, offset);
        return new VurnTransform(position, rotation);
    }

    /// <summary>Outside [0, 1] the end point itself is returned, cache included.</summary>
    public static FixVector2 Lerp(in FixVector2 a, in FixVector2 b, FixDecimal t)
    {
        if (t.m_raw < 0) return a;
        if (t.m_raw > FixDecimal.f_range) return b;
        return ((b - a) * t) + a;
    }

    /// <summary>Engine point (x, y, z) to the physics plane (x, z); the engine's height is dropped.</summary>
    public static FixVector2 V3ToFix(Vector3 v) => new FixVector2(FloatToFix(v.X), FloatToFix(v.Z));

    public static Vector3 FixToV3(in FixVector2 v, float y) => new Vector3((float)v.x, y, (float)v.y);

    public static Vector2 FixToV2(in FixVector2 v) => new Vector2((float)v.x, (float)v.y);
}
