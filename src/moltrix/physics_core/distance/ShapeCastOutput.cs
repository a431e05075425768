using Kelto.Engine;
using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World;

/// <summary>Hit point on A, the normal there, and the fraction of the translation at the hit.</summary>
public struct ShapeCastOutput
{
    public FixVector2 Point;

    public FixVector2 Normal;

    public FixDecimal Lambda;

    public int Iterations;

    /// <summary>Held for the caller; the cast itself leaves it null.</summary>
    public SceneTransform? Transform;
}
