using Kelto.FixedNumber;
using Kelto.Moltrix.Common;

namespace Kelto.Moltrix.Core.World.Contact.Collision;

/// <summary>The local contact manifold: up to two points sharing one normal; no points means not touching.</summary>
public struct CollisionInfo
{
    public CollisionTypeEnum m_collisionType;

    public FixVector2 m_localPoint;

    public FixVector2 m_localNormal;

    public int m_pointCount;

    public FixedArray2<CollisionPoint> m_points;
}
