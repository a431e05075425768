using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kelto.FixedNumber;

/// <summary>
/// Fixed-point 2D vector of the physics plane; (x, y) stands for the engine point (x, 0, y). The length is cached
/// in the instance it was read from; every constructor and setter marks the cache stale (-1).
/// </summary>
public struct FixVector2 : IEquatable<FixVector2>
{
    private const long StaleCache = FixDecimal.c_negaRaw;

    public static readonly FixVector2 zero = new FixVector2(FixDecimal.Zero, FixDecimal.Zero);
    public static readonly FixVector2 right = new FixVector2(FixDecimal.One, FixDecimal.Zero);
    public static readonly FixVector2 left = new FixVector2(FixDecimal.Nega_One, FixDecimal.Zero);
    public static readonly FixVector2 up = new FixVector2(FixDecimal.Zero, FixDecimal.One);
    public static readonly FixVector2 down = new FixVector2(FixDecimal.Zero, FixDecimal.Nega_One);

    private FixDecimal __x;
    private FixDecimal __y;
    // The default vector holds 0 here, which is already the right length of the zero vector.
    private FixDecimal magnitudeCache;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FixVector2(FixDecimal x, FixDecimal y)
    {
        __x = x;
        __y = y;
        magnitudeCache = new FixDecimal(StaleCache);
    }

    public FixVector2(string? x, string? y) : this(new FixDecimal(x), new FixDecimal(y))
    {
    }

    public FixDecimal x
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        readonly get => __x;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set
        {
            __x = value;
            magnitudeCache = new FixDecimal(StaleCache);
        }
    }

    public FixDecimal X
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        readonly get => __x;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => x = value;
    }

    public FixDecimal y
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        readonly get => __y;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set
        {
            __y = value;
            magnitudeCache = new FixDecimal(StaleCache);
        }
    }

    public FixDecimal Y
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        readonly get => __y;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => y = value;
    }

    /// <summary>The cached length as stored (negative when stale); for tests of the cache rule.</summary>
    internal readonly FixDecimal MagnitudeCache => magnitudeCache;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(FixDecimal x, FixDecimal y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>Length, computed once per change and kept in this instance (a copy read through keeps its own).</summary>
    public FixDecimal magnitude
    {
        get
        {
            if (magnitudeCache.m_raw < 0) magnitudeCache = FixMath.Sqrt(__y * __y + __x * __x);
            return magnitudeCache;
        }
    }

    public readonly FixDecimal MagnitudeSquared
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => __y * __y + __x * __x;
    }

    /// <summary>
    /// Divides both components by the length (the same length for both) and returns the new length. The exact zero
    /// vector becomes (1, 0); a vector too short for a non-zero squared length becomes (0, 0).
    /// </summary>
    public FixDecimal Normalize()
    {
        if (__x.m_raw == 0 && __y.m_raw == 0)
        {
            x = FixDecimal.One;
            return FixDecimal.One;
        }
        if (FixRaw.SquareWraps(__x.m_raw) || FixRaw.SquareWraps(__y.m_raw)) ScaleDownForLength();
        FixDecimal m = magnitude;
        x = __x / m;
        y = __y / m;
        return magnitude;
    }

    /// <summary>Halves a vector whose squares would wrap (<see cref="FixRaw.ScaleDownForLength"/>).</summary>
    private void ScaleDownForLength()
    {
        long rx = __x.m_raw, ry = __y.m_raw;
        FixRaw.ScaleDownForLength(ref rx, ref ry);
        Set(new FixDecimal(rx), new FixDecimal(ry));
    }

    public readonly FixVector2 normalized
    {
        get
        {
            FixVector2 copy = this;
            copy.Normalize();
            return copy;
        }
    }

    public override readonly string ToString() => "(" + __x.ToString() + "," + __y.ToString() + ")";

    public readonly string ToString_Long()
        => "(" + __x.m_raw.ToString(CultureInfo.InvariantCulture) + "," + __y.m_raw.ToString(CultureInfo.InvariantCulture) + ")";

    public static implicit operator string(FixVector2 v) => v.ToString();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixVector2 operator +(FixVector2 a, FixVector2 b) => new FixVector2(a.__x + b.__x, a.__y + b.__y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixVector2 operator -(FixVector2 a, FixVector2 b) => new FixVector2(a.__x - b.__x, a.__y - b.__y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixVector2 operator -(FixVector2 a) => new FixVector2(-a.__x, -a.__y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixVector2 operator *(FixVector2 a, FixDecimal s) => new FixVector2(s * a.__x, s * a.__y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixVector2 operator *(FixDecimal s, FixVector2 a) => new FixVector2(s * a.__x, s * a.__y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixVector2 operator /(FixVector2 a, FixDecimal s) => new FixVector2(a.__x / s, a.__y / s);

    /// <summary>Components only; the length cache is not part of the value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(FixVector2 a, FixVector2 b) => a.__x == b.__x && a.__y == b.__y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(FixVector2 a, FixVector2 b) => !(a == b);

    public readonly bool Equals(FixVector2 other) => __x == other.__x && __y == other.__y;

    public override readonly bool Equals(object? obj) => obj is FixVector2 other && Equals(other);

    public override readonly int GetHashCode() => unchecked(__x.GetHashCode() * 31 + __y.GetHashCode());

    public static FixVector2 Abs(FixVector2 v) => new FixVector2(FixMath.Fabs(v.__x), FixMath.Fabs(v.__y));

    public static FixVector2 Max(FixVector2 a, FixVector2 b)
        => new FixVector2(FixMath.Max(a.__x, b.__x), FixMath.Max(a.__y, b.__y));

    public static FixVector2 Min(FixVector2 a, FixVector2 b)
        => new FixVector2(FixMath.Min(a.__x, b.__x), FixMath.Min(a.__y, b.__y));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal Cross(in FixVector2 a, in FixVector2 b) => a.__x * b.__y - a.__y * b.__x;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal Dot(in FixVector2 a, in FixVector2 b) => a.__y * b.__y + a.__x * b.__x;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FixDecimal DistanceSquared(in FixVector2 a, in FixVector2 b)
    {
        FixDecimal dx = a.__x - b.__x;
        FixDecimal dy = a.__y - b.__y;
        return dy * dy + dx * dx;
    }

    public static FixDecimal Distance(in FixVector2 a, in FixVector2 b) => FixMath.Sqrt(DistanceSquared(a, b));
}
