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
        output = default;
        FixVector2 position = transform.position + FixMath.Mul(in transform.rotation, _circleCenter);
        FixVector2 s = input.P1 - position;
        FixDecimal radius = base.Radius;
        FixDecimal b = FixVector2.Dot(s, s) - radius * radius;

        FixVector2 r = input.P2 - input.P1;
        FixDecimal c = FixVector2.Dot(s, r);
        FixDecimal rr = FixVector2.Dot(r, r);
        FixDecimal sigma = c * c - b * rr;

        if (sigma < FixDecimal.Zero || rr < Settings.Epsilon)
        {
            return false;
        }

        FixDecimal a = -(c + FixMath.Sqrt(sigma));

        // A start inside the circle gives a negative a: no hit from inside.
        if (a < FixDecimal.Zero || a > rr * input.MaxFraction)
        {
            return false;
        }

        a = a / rr;
        output.Normal = s + a * r;
        output.Normal.Normalize();
        output.Fraction = a;
        return true;
    }

    public override BoundBox ComputeBoundBox(ref VurnTransform transform, int proxyIndex)
    {
        new RawTransform(in transform).Apply(_circleCenter.x.m_raw, _circleCenter.y.m_raw, out long x, out long y);
        long radius = base.Radius.m_raw;
        return new BoundBox(
            new FixVector2(new FixDecimal(x - radius), new FixDecimal(y - radius)),
            new FixVector2(new FixDecimal(x + radius), new FixDecimal(y + radius)));
    }

    public override void ComputeMass(out MassData massData, FixDecimal density)
    {
        FixDecimal radius = base.Radius;
        massData.Mass = radius * (radius * (density * Settings.Pi));
        massData.Center = _circleCenter;
        massData.RotationInertia = massData.Mass * ((radius * radius) / FixDecimal.Two + FixVector2.Dot(_circleCenter, _circleCenter));
    }
}
