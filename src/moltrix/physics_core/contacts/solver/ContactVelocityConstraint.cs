using Kelto.FixedNumber;
using Kelto.Moltrix.Common;
using Kelto.Moltrix.Core.World.Constraint;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>The velocity constraint of one contact, stored inline in the solver's pooled array.</summary>
public struct ContactVelocityConstraint
{
    public FixedArray2<VelocityConstraintPoint> Points;

    /// <summary>Index of the contact in the solver's contacts (equal to the constraint's own index).</summary>
    public int ContactIndex;

    public FixDecimal Friction;

    /// <summary>Island index of material A's body.</summary>
    public int IndexA;

    /// <summary>Island index of material B's body.</summary>
    public int IndexB;

    public FixDecimal InvIa;

    public FixDecimal InvIb;

    public FixDecimal InvMassA;

    public FixDecimal InvMassB;

    /// <summary>Two-point effective-mass matrix; zero unless the block solver is used.</summary>
    public FixMatrix2x2 K;

    /// <summary>World normal from A to B.</summary>
    public FixVector2 Normal;

    /// <summary>Inverse of <see cref="K"/> when the block solver is used; zero otherwise.</summary>
    public FixMatrix2x2 NormalMass;

    /// <summary>Points solved: the manifold's count, lowered from 2 to 1 when <see cref="K"/> is ill-conditioned.</summary>
    public int PointCount;

    public FixDecimal Restitution;

    public FixDecimal Threshold;

    public FixDecimal TangentSpeed;
}
