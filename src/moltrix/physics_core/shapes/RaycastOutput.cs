using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World;

/// <summary>Surface normal at the hit (world frame) and the hit's fraction along P1→P2.</summary>
public struct RaycastOutput
{
    public FixVector2 Normal;

    public FixDecimal Fraction;
}
