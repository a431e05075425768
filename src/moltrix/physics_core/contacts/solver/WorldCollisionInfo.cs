using Kelto.FixedNumber;
using Kelto.Moltrix.Common;
using static Kelto.FixedNumber.FixRaw;

namespace Kelto.Moltrix.Core.World.Contact.Collision;

/// <summary>A contact manifold in world space, for the velocity constraints.</summary>
public struct WorldCollisionInfo
{
    /// <summary>World normal from A to B.</summary>
    public FixVector2 Normal;

    /// <summary>World contact points, each midway between the two surfaces.</summary>
    public FixedArray2<FixVector2> Points;

    /// <summary>Signed gap between the surfaces along the normal (negative when overlapping).</summary>
    public FixedArray2<FixDecimal> Separations;

    /// <summary>Fills the record from a local manifold; expects a zeroed record, and entries beyond the point count stay zero.</summary>
    public void Initialize(ref CollisionInfo manifold, ref VurnTransform xfA, FixDecimal radiusA, ref VurnTransform xfB, FixDecimal radiusB)
    {
        var a = new RawTransform(in xfA);
        var b = new RawTransform(in xfB);
        if (!RawWorldManifold.Compute(ref manifold, in a, radiusA.m_raw, in b, radiusB.m_raw, out RawWorldManifold wm)) return;

        Normal = Vector(wm.Nx, wm.Ny);
        for (int i = 0; i < manifold.m_pointCount; i++)
        {
            Points[i] = i == 0 ? Vector(wm.P0X, wm.P0Y) : Vector(wm.P1X, wm.P1Y);
            Separations[i] = new FixDecimal(i == 0 ? wm.S0 : wm.S1);
        }
    }
}

/// <summary>The world manifold as raw values: the one implementation behind <see cref="WorldCollisionInfo"/> and the solver.</summary>
internal struct RawWorldManifold
{
    public long Nx;
    public long Ny;
    public long P0X;
    public long P0Y;
    public long P1X;
    public long P1Y;
    public long S0;
    public long S1;

    /// <summary>False, with nothing computed, for a manifold without points or of an unknown type.</summary>
    public static bool Compute(ref CollisionInfo manifold, in RawTransform xfA, long radiusA, in RawTransform xfB, long radiusB, out RawWorldManifold wm)
    {
        ref FixVector2 local0 = ref manifold.m_points.Value0.m_localPoint_Secondary;
        ref FixVector2 local1 = ref manifold.m_points.Value1.m_localPoint_Secondary;
        var row = new PositionRow
        {
            PointCount = manifold.m_pointCount,
            Type = manifold.m_collisionType,
            LocalNormalX = manifold.m_localNormal.x.m_raw,
            LocalNormalY = manifold.m_localNormal.y.m_raw,
            LocalPointX = manifold.m_localPoint.x.m_raw,
            LocalPointY = manifold.m_localPoint.y.m_raw,
            LocalPoint0X = local0.x.m_raw,
            LocalPoint0Y = local0.y.m_raw,
            LocalPoint1X = local1.x.m_raw,
            LocalPoint1Y = local1.y.m_raw,
            RadiusA = radiusA,
            RadiusB = radiusB,
        };
        return Compute(ref row, in xfA, in xfB, out wm);
    }

    /// <summary>
    /// The same from a solver row, which holds the manifold's local data and the radii as the solve began: the
    /// velocity setup reads them there rather than from each contact object again.
    /// </summary>
    public static bool Compute(ref PositionRow manifold, in RawTransform xfA, in RawTransform xfB, out RawWorldManifold wm)
    {
        wm = default;
        if (manifold.PointCount == 0) return false;
        long radiusA = manifold.RadiusA;
        long radiusB = manifold.RadiusB;

        switch (manifold.Type)
        {
            case CollisionTypeEnum.Circles:
            {
                wm.Nx = One;
                xfA.Apply(manifold.LocalPointX, manifold.LocalPointY, out long pAx, out long pAy);
                xfB.Apply(manifold.LocalPoint0X, manifold.LocalPoint0Y, out long pBx, out long pBy);
                long dx = pAx - pBx;
                long dy = pAy - pBy;
                long epsilon = Settings.Epsilon.m_raw;
                if (Mul(dy, dy) + Mul(dx, dx) > Mul(epsilon, epsilon))
                {
                    wm.Nx = pBx - pAx;
                    wm.Ny = pBy - pAy;
                    Normalize(ref wm.Nx, ref wm.Ny);
                }

                long cAx = pAx + Mul(radiusA, wm.Nx);
                long cAy = pAy + Mul(radiusA, wm.Ny);
                long cBx = pBx - Mul(radiusB, wm.Nx);
                long cBy = pBy - Mul(radiusB, wm.Ny);
                wm.P0X = Div(cAx + cBx, 2 * One);
                wm.P0Y = Div(cAy + cBy, 2 * One);
                wm.S0 = Mul(cBy - cAy, wm.Ny) + Mul(cBx - cAx, wm.Nx);
                return true;
            }

            case CollisionTypeEnum.PolygonA:
                Faces(ref manifold, in xfA, radiusA, in xfB, radiusB, ref wm);
                return true;

            case CollisionTypeEnum.PolygonB:
                Faces(ref manifold, in xfB, radiusB, in xfA, radiusA, ref wm);
                // The reference face was B's; the solver wants the normal from A to B, and the gaps measured from A.
                wm.Nx = Neg(wm.Nx);
                wm.Ny = Neg(wm.Ny);
                return true;

            default:
                return false;
        }
    }

    /// <summary>
    /// The points of a face manifold, the reference body's transform first. The gap is measured from the incident
    /// surface to the reference one (cB − cA for A's face, cA − cB for B's face: the same difference here).
    /// </summary>
    private static void Faces(ref PositionRow manifold, in RawTransform reference, long referenceRadius, in RawTransform incident, long incidentRadius, ref RawWorldManifold wm)
    {
        reference.Rotate(manifold.LocalNormalX, manifold.LocalNormalY, out long nx, out long ny);
        reference.Apply(manifold.LocalPointX, manifold.LocalPointY, out long planeX, out long planeY);
        wm.Nx = nx;
        wm.Ny = ny;

        for (int i = 0; i < manifold.PointCount; i++)
        {
            incident.Apply(i == 0 ? manifold.LocalPoint0X : manifold.LocalPoint1X, i == 0 ? manifold.LocalPoint0Y : manifold.LocalPoint1Y, out long clipX, out long clipY);
            long toSurface = referenceRadius - (Mul(clipY - planeY, ny) + Mul(clipX - planeX, nx));
            long onReferenceX = clipX + Mul(toSurface, nx);
            long onReferenceY = clipY + Mul(toSurface, ny);
            long onIncidentX = clipX - Mul(incidentRadius, nx);
            long onIncidentY = clipY - Mul(incidentRadius, ny);
            long px = Div(onReferenceX + onIncidentX, 2 * One);
            long py = Div(onReferenceY + onIncidentY, 2 * One);
            long separation = Mul(onIncidentY - onReferenceY, ny) + Mul(onIncidentX - onReferenceX, nx);
            if (i == 0)
            {
                wm.P0X = px;
                wm.P0Y = py;
                wm.S0 = separation;
            }
            else
            {
                wm.P1X = px;
                wm.P1Y = py;
                wm.S1 = separation;
            }
        }
    }
}
