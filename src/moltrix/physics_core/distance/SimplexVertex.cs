using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World;

/// <summary>One vertex of the simplex: a support point of each shape and their difference.</summary>
public struct SimplexVertex
{
    public FixVector2 Wa;

    public FixVector2 Wb;

    public int IndexA;

    public int IndexB;

    /// <summary>Wb − Wa, a point of the Minkowski difference.</summary>
    public FixVector2 W;

    /// <summary>Barycentric coefficient for the closest point.</summary>
    public FixDecimal A;
}
