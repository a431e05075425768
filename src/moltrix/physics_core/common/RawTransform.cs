using System.Runtime.CompilerServices;
using Kelto.FixedNumber;
using static Kelto.FixedNumber.FixRaw;

namespace Kelto.Moltrix.Core;

/// <summary>
/// A <see cref="VurnTransform"/> as four raw values, for the solver and narrow-phase loops: applying it is
/// <see cref="FixMath.Mul(in VurnTransform, in FixVector2)"/> term for term.
/// </summary>
internal struct RawTransform
{
    public long Px;
    public long Py;
    public long Sin;
    public long Cos;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public RawTransform(in VurnTransform xf)
    {
        Px = xf.position.x.m_raw;
        Py = xf.position.y.m_raw;
        Sin = xf.rotation.sin.m_raw;
        Cos = xf.rotation.cos.m_raw;
    }

    /// <summary>
    /// The origin placed from a centre of mass: rotation q of the angle, origin = centre − q·localCenter. The sine
    /// and cosine are kept lookups (no memo of the last angle: a missed guess costs more than the lookups).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public RawTransform(long cx, long cy, long angle, long lcx, long lcy)
    {
        long sin = FixMath.SinRaw(angle);
        long cos = FixMath.CosRaw(angle);
        Sin = sin;
        Cos = cos;
        if ((lcx | lcy) == 0)
        {
            // A body whose centre of mass is its origin (every box and circle about its centre): each product
            // with a zero coordinate rounds to 0.
            Px = cx;
            Py = cy;
            return;
        }

        Px = cx - (Mul(cos, lcx) - Mul(sin, lcy));
        Py = cy - (Mul(sin, lcx) + Mul(cos, lcy));
    }

    /// <summary>The transform applied to a local point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Apply(long x, long y, out long rx, out long ry)
    {
        rx = Px + Mul(Cos, x) - Mul(Sin, y);
        ry = Py + Mul(Sin, x) + Mul(Cos, y);
    }

    /// <summary>The rotation alone applied to a vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Rotate(long x, long y, out long rx, out long ry)
    {
        rx = Mul(Cos, x) - Mul(Sin, y);
        ry = Mul(Sin, x) + Mul(Cos, y);
    }

    /// <summary>
    /// The rotation undone on a vector, as <see cref="FixMath.MulT(in FixRotation, in FixVector2)"/>: the sine is
    /// negated before its product.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void RotateT(long x, long y, out long rx, out long ry)
    {
        rx = Mul(Cos, x) + Mul(Sin, y);
        ry = Mul(Neg(Sin), x) + Mul(Cos, y);
    }

    /// <summary>A world point in this transform's frame, as <see cref="FixMath.MulT(in VurnTransform, in FixVector2)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void ApplyT(long x, long y, out long rx, out long ry) => RotateT(x - Px, y - Py, out rx, out ry);
}
