using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Material;

namespace Kelto.Moltrix.Core.Shape;

/// <summary>A circle about <see cref="CircleCenter"/> in the body's frame.</summary>
public sealed class Shape_Circle : BaseShape
{
    private FixVector2 _circleCenter;

    public Shape_Circle(FixDecimal radius)
        : base(ShapeTypeEnum.Circle)
    {
        base.Radius = radius;
        _circleCenter = FixVector2.zero;
        m_proxyVertices = new FixVector2[] { _circleCenter };
    }

    public FixVector2 CircleCenter
    {
        get => _circleCenter;
        private set => _circleCenter = value;
    }

    public new FixDecimal Radius
    {
        get => base.Radius;
        set => base.Radius = value;
    }

    // The one-point set the distance algorithm sees; the centre never changes, so one array serves every query.
    internal FixVector2[] m_proxyVertices;

    public override bool Raycast(out RaycastOutput output, ref RaycastInput input, ref VurnTransform transform, int proxyIndex)
    {
        FixVector2 position = transform.position + FixMath.Mul(in transform.rotation, _circleCenter);
        FixVector2 s = input.P1 - position;
        FixVector2 r = input.P2 - input.P1;
        FixDecimal radius = base.Radius;
        bool hit = ShortRaycast(out output, in s, in r, radius, input.MaxFraction);
        if (ProductsStayShort(in s, in r, radius, input.MaxFraction)) return hit;

        // A product of the 64-bit cast may have wrapped. Where its answer was right anyway it stands, bits and all;
        // else the wide cast's answer.
        bool longHit = LongCircleRay.Cast(out RaycastOutput longOutput, s, r, radius, input.MaxFraction);
        if (hit == longHit && (!hit || output.Fraction == longOutput.Fraction)) return hit;
        output = longOutput;
        return longHit;
    }

    /// <summary>The cast in 64-bit fixed point, the way every ray within the world's extent is cast.</summary>
    private static bool ShortRaycast(out RaycastOutput output, in FixVector2 s, in FixVector2 r, FixDecimal radius, FixDecimal maxFraction)
    {
        output = default;
        FixDecimal b = FixVector2.Dot(s, s) - radius * radius;
        FixDecimal c = FixVector2.Dot(s, r);
        FixDecimal rr = FixVector2.Dot(r, r);
        FixDecimal sigma = c * c - b * rr;

        if (sigma < FixDecimal.Zero || rr < Settings.Epsilon)
        {
            return false;
        }

        FixDecimal a = -(c + FixMath.Sqrt(sigma));

        // A start inside the circle gives a negative a: no hit from inside.
        if (a < FixDecimal.Zero || a > rr * maxFraction)
        {
            return false;
        }

        a = a / rr;
        output.Normal = s + a * r;
        output.Normal.Normalize();
        output.Fraction = a;
        return true;
    }

    // Below 2^22 raw (64 units) for the offsets and the radius, and 2^17 for the fraction bound, no product, shift or
    // negation of the 64-bit cast can leave its range.
    private const long ShortRaw = 1L << 22;

    private static bool ProductsStayShort(in FixVector2 s, in FixVector2 r, FixDecimal radius, FixDecimal maxFraction)
        => Short(s.x.m_raw) && Short(s.y.m_raw) && Short(r.x.m_raw) && Short(r.y.m_raw) && Short(radius.m_raw)
           && maxFraction.m_raw >= -(1L << 17) && maxFraction.m_raw <= 1L << 17;

    private static bool Short(long raw) => raw > -ShortRaw && raw < ShortRaw;

    public override BoundBox ComputeBoundBox(ref VurnTransform transform, int proxyIndex)
    {
        new RawTransform(in transform).Apply(_circleCenter.x.m_raw, _circleCenter.y.m_raw, out long x, out long y);
        long radius = base.Radius.m_raw;
        return new BoundBox(
            FixRaw.Vector(x - radius, y - radius),
            FixRaw.Vector(x + radius, y + radius));
    }

    public override void ComputeMass(out MassData massData, FixDecimal density)
    {
        FixDecimal radius = base.Radius;
        massData.Mass = radius * (radius * (density * Settings.Pi));
        massData.Center = _circleCenter;
        massData.RotationInertia = massData.Mass * ((radius * radius) / FixDecimal.Two + FixVector2.Dot(_circleCenter, _circleCenter));
    }
}
