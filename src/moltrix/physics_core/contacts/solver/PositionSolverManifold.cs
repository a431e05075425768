/*
 * Turns one point of a position constraint into a world normal, a point and a gap for the
 * transforms passed in. Initialize converts its arguments to raw values, calls Compute and wraps
 * the results. Compute keeps no state, so after a body moves it must be called again, or the gap
 * describes the old pose.
 */
using System.ComponentModel;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Contact.Collision;
using static Kelto.FixedNumber.FixRaw;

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
        PositionRow row = PositionRow.From(in pc);
        Compute(ref row, new RawTransform(in xfA), new RawTransform(in xfB), index, out long nx, out long ny, out long px, out long py, out long separation);
        Normal = Vector(nx, ny);
        Point = Vector(px, py);
        Separation = new FixDecimal(separation);
    }

    /// <summary>The point on raw values: the one implementation behind <see cref="Initialize"/> and the solver.</summary>
    internal static void Compute(ref PositionRow pc, in RawTransform xfA, in RawTransform xfB, int index,
        out long nx, out long ny, out long px, out long py, out long separation)
    {
        CollisionTypeEnum type = pc.Type;
        if (type == CollisionTypeEnum.PolygonB || type == CollisionTypeEnum.PolygonA)
        {
            bool faceOfB = type == CollisionTypeEnum.PolygonB;
            // The reference body owns the face and the incident body owns the point measured
            // against it; ref locals select them without copying a transform.
            ref readonly RawTransform reference = ref faceOfB ? ref xfB : ref xfA;
            ref readonly RawTransform incident = ref faceOfB ? ref xfA : ref xfB;
            reference.Rotate(pc.LocalNormalX, pc.LocalNormalY, out nx, out ny);
            reference.Apply(pc.LocalPointX, pc.LocalPointY, out long planeX, out long planeY);
            // Any index other than 0 reads the second point, so callers must keep index below
            // PointCount.
            if (index == 0) incident.Apply(pc.LocalPoint0X, pc.LocalPoint0Y, out px, out py);
            else incident.Apply(pc.LocalPoint1X, pc.LocalPoint1Y, out px, out py);
            // The offset from the plane is projected on the face normal and both radii come off: a
            // point 3 out with radii 2 and 2 gives -1, an overlap.
            separation = Mul(py - planeY, ny) + Mul(px - planeX, nx) - pc.RadiusA - pc.RadiusB;
            // B's face normal points towards A, so it is reversed only after the gap is taken;
            // reversing it earlier would flip the projection's sign.
            if (faceOfB)
            {
                nx = Neg(nx);
                ny = Neg(ny);
            }
        }
        else if (type == CollisionTypeEnum.Circles)
        {
            xfA.Apply(pc.LocalPointX, pc.LocalPointY, out long pAx, out long pAy);
            xfB.Apply(pc.LocalPoint0X, pc.LocalPoint0Y, out long pBx, out long pBy);
            nx = pBx - pAx;
            ny = pBy - pAy;
            Normalize(ref nx, ref ny);
            // Raw operands need a raw two, hence 2 * One.
            px = Div(pAx + pBx, 2 * One);
            py = Div(pAy + pBy, 2 * One);
            // Projecting the centre offset on its own direction gives the distance: offset (3, 4)
            // gives 5, and radii 2 and 1 leave 2.
            separation = Mul(pBy - pAy, ny) + Mul(pBx - pAx, nx) - pc.RadiusA - pc.RadiusB;
        }
        else
        {
            ThrowInvalidType(type);
            // Never reached, but the compiler requires the out parameters to be assigned.
            nx = ny = px = py = separation = 0;
        }
    }

    private static void ThrowInvalidType(CollisionTypeEnum type)
        => throw new InvalidEnumArgumentException(string.Format("Invalid ManifoldType: {0}", type.ToString()));
}
