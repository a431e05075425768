using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World;

/// <summary>The solver's working copy of a body's centre of mass and angle.</summary>
public struct FixedPosition
{
    /// <summary>Centre of mass in world coordinates.</summary>
    public FixVector2 Center;

    /// <summary>Radians.</summary>
    public FixDecimal Angle;
}
