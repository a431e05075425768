using Kelto.FixedNumber;
using Kelto.Moltrix.Common;
using Kelto.Moltrix.Core.World.Contact.Collision;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>The position constraint of one contact, stored inline in the solver's pooled array.</summary>
public struct ContactPositionConstraint
{
    /// <summary>The manifold points in the frame of the body without the reference face.</summary>
    public FixedArray2<FixVector2> LocalPoints;

    public int IndexA;

    public int IndexB;

    public FixDecimal InvIa;

    public FixDecimal InvIb;

    public FixDecimal InvMassA;

    public FixDecimal InvMassB;

    public FixVector2 LocalCenterA;

    public FixVector2 LocalCenterB;

    public FixVector2 LocalNormal;

    public FixVector2 LocalPoint;

    /// <summary>The manifold's point count (never lowered).</summary>
    public int PointCount;

    public FixDecimal RadiusA;

    public FixDecimal RadiusB;

    public CollisionTypeEnum Type;
}
