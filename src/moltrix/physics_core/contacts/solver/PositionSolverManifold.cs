using System.ComponentModel;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Contact.Collision;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>One point of a position constraint in world space.</summary>
public struct PositionSolverManifold
{
    /// <summary>World normal from A to B.</summary>
    public FixVector2 Normal;

    /// <summary>World point at which the correction acts.</summary>
    public FixVector2 Point;

    /// <summary>Signed gap at that point, radii subtracted.</summary>
    public FixDecimal Separation;

    public void Initialize(ref ContactPositionConstraint pc, ref VurnTransform xfA, ref VurnTransform xfB, int index)
    {
        CollisionTypeEnum type = pc.Type;
        if (type == CollisionTypeEnum.PolygonB)
        {
            Normal = FixMath.Mul(in xfB.rotation, in pc.LocalNormal);
            FixVector2 planePoint = FixMath.Mul(in xfB, in pc.LocalPoint);
            FixVector2 clipPoint = FixMath.Mul(in xfA, in pc.LocalPoints[index == 0 ? 0 : 1]);
            Separation = FixVector2.Dot(clipPoint - planePoint, Normal) - pc.RadiusA - pc.RadiusB;
            Point = clipPoint;
            Normal = -Normal;
        }
        else if (type == CollisionTypeEnum.PolygonA)
        {
            Normal = FixMath.Mul(in xfA.rotation, in pc.LocalNormal);
            FixVector2 planePoint = FixMath.Mul(in xfA, in pc.LocalPoint);
            FixVector2 clipPoint = FixMath.Mul(in xfB, in pc.LocalPoints[index == 0 ? 0 : 1]);
            Separation = FixVector2.Dot(clipPoint - planePoint, Normal) - pc.RadiusA - pc.RadiusB;
            Point = clipPoint;
        }
        else if (type == CollisionTypeEnum.Circles)
        {
            FixVector2 pointA = FixMath.Mul(in xfA, in pc.LocalPoint);
            FixVector2 pointB = FixMath.Mul(in xfB, in pc.LocalPoints[0]);
            Normal = pointB - pointA;
            Normal.Normalize();
            Point = (pointA + pointB) / FixDecimal.Two;
            Separation = FixVector2.Dot(pointB - pointA, Normal) - pc.RadiusA - pc.RadiusB;
        }
        else
        {
            ThrowInvalidType(type);
        }
    }

    private static void ThrowInvalidType(CollisionTypeEnum type)
        => throw new InvalidEnumArgumentException(string.Format("Invalid ManifoldType: {0}", type.ToString()));
}
