using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Material;

namespace Kelto.Moltrix.Core.Shape;

/// <summary>Geometry of a material: a circle or a convex polygon, always with exactly one child.</summary>
public abstract class BaseShape
{
    protected BaseShape(ShapeTypeEnum shapeType)
    {
        ShapeType = shapeType;
    }

    /// <summary>Circle radius, or the skin around a polygon.</summary>
    public FixDecimal Radius { get; internal set; }

    public ShapeTypeEnum ShapeType { get; }

    public int ProxyCount => 1;

    public abstract bool Raycast(out RaycastOutput output, ref RaycastInput input, ref VurnTransform transform, int proxyIndex);

    public abstract BoundBox ComputeBoundBox(ref VurnTransform transform, int proxyIndex);

    public abstract void ComputeMass(out MassData massData, FixDecimal density);
}
