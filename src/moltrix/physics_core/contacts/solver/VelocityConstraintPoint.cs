using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World.Constraint;

/// <summary>One solved point of a contact velocity constraint.</summary>
public struct VelocityConstraintPoint
{
    /// <summary>Accumulated normal impulse.</summary>
    public FixDecimal NormalImpulse;

    /// <summary>One over the effective mass along the normal; 0 when that mass is not above 0.</summary>
    public FixDecimal NormalMass;

    /// <summary>World offset of the point from A's centre of mass.</summary>
    public FixVector2 Ra;

    /// <summary>World offset of the point from B's centre of mass.</summary>
    public FixVector2 Rb;

    /// <summary>Accumulated friction impulse.</summary>
    public FixDecimal TangentImpulse;

    /// <summary>One over the effective mass along the tangent; 0 when that mass is not above 0.</summary>
    public FixDecimal TangentMass;

    /// <summary>Target normal velocity from restitution; 0 below the threshold.</summary>
    public FixDecimal VelocityBias;
}
