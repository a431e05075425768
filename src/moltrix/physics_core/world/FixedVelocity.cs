using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World;

/// <summary>The solver's working copy of a body's velocities.</summary>
public struct FixedVelocity
{
    /// <summary>Linear velocity.</summary>
    public FixVector2 V;

    /// <summary>Angular velocity.</summary>
    public FixDecimal W;
}
