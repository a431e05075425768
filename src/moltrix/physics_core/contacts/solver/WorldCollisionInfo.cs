using Kelto.FixedNumber;
using Kelto.Moltrix.Common;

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
        int pointCount = manifold.m_pointCount;
        if (pointCount == 0) return;

        switch (manifold.m_collisionType)
        {
            case CollisionTypeEnum.Circles:
            {
                Normal.Set(FixDecimal.One, FixDecimal.Zero);
                FixVector2 pointA = FixMath.Mul(in xfA, in manifold.m_localPoint);
                FixVector2 pointB = FixMath.Mul(in xfB, in manifold.m_points[0].m_localPoint_Secondary);
                if (FixVector2.DistanceSquared(pointA, pointB) > Settings.Epsilon * Settings.Epsilon)
                {
                    Normal = pointB - pointA;
                    Normal.Normalize();
                }

                FixVector2 cA = pointA + radiusA * Normal;
                FixVector2 cB = pointB - radiusB * Normal;
                Points[0] = (cA + cB) / FixDecimal.Two;
                Separations[0] = FixVector2.Dot(cB - cA, Normal);
                break;
            }

            case CollisionTypeEnum.PolygonA:
            {
                Normal = FixMath.Mul(in xfA.rotation, in manifold.m_localNormal);
                FixVector2 planePoint = FixMath.Mul(in xfA, in manifold.m_localPoint);
                for (int i = 0; i < pointCount; i++)
                {
                    FixVector2 clipPoint = FixMath.Mul(in xfB, in manifold.m_points[i].m_localPoint_Secondary);
                    FixVector2 cA = clipPoint + (radiusA - FixVector2.Dot(clipPoint - planePoint, Normal)) * Normal;
                    FixVector2 cB = clipPoint - radiusB * Normal;
                    Points[i] = (cA + cB) / FixDecimal.Two;
                    Separations[i] = FixVector2.Dot(cB - cA, Normal);
                }

                break;
            }

            case CollisionTypeEnum.PolygonB:
            {
                Normal = FixMath.Mul(in xfB.rotation, in manifold.m_localNormal);
                FixVector2 planePoint = FixMath.Mul(in xfB, in manifold.m_localPoint);
                for (int i = 0; i < pointCount; i++)
                {
                    FixVector2 clipPoint = FixMath.Mul(in xfA, in manifold.m_points[i].m_localPoint_Secondary);
                    FixVector2 cB = clipPoint + (radiusB - FixVector2.Dot(clipPoint - planePoint, Normal)) * Normal;
                    FixVector2 cA = clipPoint - radiusA * Normal;
                    Points[i] = (cA + cB) / FixDecimal.Two;
                    Separations[i] = FixVector2.Dot(cA - cB, Normal);
                }

                // The reference face was B's; the solver wants the normal from A to B.
                Normal = -Normal;
                break;
            }
        }
    }
}
