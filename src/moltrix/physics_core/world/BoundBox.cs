using System.Runtime.CompilerServices;
using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World;

/// <summary>Axis-aligned box of shapes, proxies and tree nodes.</summary>
public struct BoundBox
{
    public FixVector2 LowerBound;

    public FixVector2 UpperBound;

    public BoundBox(FixVector2 lower, FixVector2 upper)
    {
        LowerBound = lower;
        UpperBound = upper;
    }

    // The halves are the quotients by Two written with a constant divisor, which the compiler turns into shifts.
    public readonly FixVector2 Center
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => FixRaw.Vector(FixRaw.Div(LowerBound.x.m_raw + UpperBound.x.m_raw, 2 * FixRaw.One),
            FixRaw.Div(LowerBound.y.m_raw + UpperBound.y.m_raw, 2 * FixRaw.One));
    }

    public readonly FixVector2 Extents
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => FixRaw.Vector(FixRaw.Div(UpperBound.x.m_raw - LowerBound.x.m_raw, 2 * FixRaw.One),
            FixRaw.Div(UpperBound.y.m_raw - LowerBound.y.m_raw, 2 * FixRaw.One));
    }

    /// <summary>The tree's insertion cost: twice the sum of the side lengths, exact.</summary>
    public readonly FixDecimal Perimeter
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            FixDecimal wx = UpperBound.x - LowerBound.x;
            FixDecimal wy = UpperBound.y - LowerBound.y;
            return FixDecimal.Two * (wx + wy);
        }
    }

    /// <summary>True when <paramref name="box"/> lies inside this box; touching edges count as inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Contains(in BoundBox box) =>
        LowerBound.x <= box.LowerBound.x
        && LowerBound.y <= box.LowerBound.y
        && box.UpperBound.x <= UpperBound.x
        && box.UpperBound.y <= UpperBound.y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Combine(in BoundBox a, in BoundBox b)
    {
        LowerBound = FixVector2.Min(a.LowerBound, b.LowerBound);
        UpperBound = FixVector2.Max(a.UpperBound, b.UpperBound);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Combine(in BoundBox a, in BoundBox b, out BoundBox result)
    {
        result.LowerBound = FixVector2.Min(a.LowerBound, b.LowerBound);
        result.UpperBound = FixVector2.Max(a.UpperBound, b.UpperBound);
    }
}
