using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World;

/// <summary>A segment P1→P2 cast over the fractions 0 to <see cref="MaxFraction"/>.</summary>
public struct RaycastInput
{
    public FixVector2 P1;

    public FixVector2 P2;

    public FixDecimal MaxFraction;
}
