using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World.Distance;

/// <summary>Closest points (world frame), their distance and the number of support evaluations.</summary>
public struct DistanceOutput
{
    public FixVector2 PointA;

    public FixVector2 PointB;

    public FixDecimal Distance;

    public int Iterations;
}
