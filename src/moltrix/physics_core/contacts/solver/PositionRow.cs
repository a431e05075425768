/*
 * Holds a contact's position constraint as raw longs, the form the geometry code computes on. From
 * unpacks a ContactPositionConstraint into a row and CopyTo packs a row back.
 * PositionSolverManifold.Compute and RawWorldManifold.Compute read rows in between.
 * RawWorldManifold also builds a row straight from a manifold with Bodies and the local centres
 * left at zero, so its computation must not come to depend on them.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Contact.Collision;
using static Kelto.FixedNumber.FixRaw;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>One contact's position constraint in the solver's own storage: the fields of
/// <see cref="ContactPositionConstraint"/> as raw values.</summary>
internal struct PositionRow
{
    /// <summary>
    /// For the face types both points lie in the incident body's frame; for Circles only point 0 is
    /// read, in B's frame.
    /// </summary>
    public long LocalPoint0X;
    public long LocalPoint0Y;
    public long LocalPoint1X;
    public long LocalPoint1Y;
    public long LocalCenterAX;
    public long LocalCenterAY;
    public long LocalCenterBX;
    public long LocalCenterBY;
    public long LocalNormalX;
    public long LocalNormalY;
    /// <summary>
    /// Lies in A's frame for Circles and PolygonA and in B's for PolygonB, where it fixes the
    /// reference plane.
    /// </summary>
    public long LocalPointX;
    public long LocalPointY;
    public SolverBodies Bodies;
    public long RadiusA;
    public long RadiusB;
    public int PointCount;
    public CollisionTypeEnum Type;

    /// <summary>
    /// Masses are taken as the constraint holds them; the Dynamic test in SolverBodies' constructor
    /// is not applied here.
    /// </summary>
    public static PositionRow From(in ContactPositionConstraint pc) => new()
    {
        LocalPoint0X = pc.LocalPoints.Value0.x.m_raw,
        LocalPoint0Y = pc.LocalPoints.Value0.y.m_raw,
        LocalPoint1X = pc.LocalPoints.Value1.x.m_raw,
        LocalPoint1Y = pc.LocalPoints.Value1.y.m_raw,
        LocalCenterAX = pc.LocalCenterA.x.m_raw,
        LocalCenterAY = pc.LocalCenterA.y.m_raw,
        LocalCenterBX = pc.LocalCenterB.x.m_raw,
        LocalCenterBY = pc.LocalCenterB.y.m_raw,
        LocalNormalX = pc.LocalNormal.x.m_raw,
        LocalNormalY = pc.LocalNormal.y.m_raw,
        LocalPointX = pc.LocalPoint.x.m_raw,
        LocalPointY = pc.LocalPoint.y.m_raw,
        Bodies = new SolverBodies
        {
            IndexA = pc.IndexA,
            IndexB = pc.IndexB,
            MassA = pc.InvMassA.m_raw,
            MassB = pc.InvMassB.m_raw,
            InertiaA = pc.InvIa.m_raw,
            InertiaB = pc.InvIb.m_raw,
        },
        RadiusA = pc.RadiusA.m_raw,
        RadiusB = pc.RadiusB.m_raw,
        PointCount = pc.PointCount,
        Type = pc.Type,
    };

    /// <summary>The public record of this row; points beyond the count are left as they are.</summary>
    public readonly void CopyTo(ref ContactPositionConstraint pc)
    {
        if (PointCount > 0) pc.LocalPoints.Value0 = Vector(LocalPoint0X, LocalPoint0Y);
        if (PointCount > 1) pc.LocalPoints.Value1 = Vector(LocalPoint1X, LocalPoint1Y);
        // The out arguments go by position, and swapping two of the same type would still compile.
        Bodies.CopyTo(out pc.IndexA, out pc.IndexB, out pc.InvMassA, out pc.InvMassB, out pc.InvIa, out pc.InvIb);
        pc.LocalCenterA = Vector(LocalCenterAX, LocalCenterAY);
        pc.LocalCenterB = Vector(LocalCenterBX, LocalCenterBY);
        pc.LocalNormal = Vector(LocalNormalX, LocalNormalY);
        pc.LocalPoint = Vector(LocalPointX, LocalPointY);
        pc.PointCount = PointCount;
        pc.RadiusA = new FixDecimal(RadiusA);
        pc.RadiusB = new FixDecimal(RadiusB);
        pc.Type = Type;
    }
}
