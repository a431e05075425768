using Kelto.FixedNumber;
using Kelto.Moltrix.Common;

namespace Kelto.Moltrix.Core.World;

/// <summary>What survives between two distance calls on the same pair; a zeroed cache carries no history.</summary>
public struct SimplexCache
{
    public FixDecimal Metric;

    public ushort Count;

    public FixedArray3<byte> IndexA;

    public FixedArray3<byte> IndexB;
}
