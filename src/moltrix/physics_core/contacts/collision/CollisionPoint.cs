using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World.Contact.Collision;

/// <summary>One manifold point: its feature tag, its place in the secondary body's frame and the solver's impulses.</summary>
public struct CollisionPoint
{
    public CollisionPointTag Tag;

    public FixVector2 m_localPoint_Secondary;

    public FixDecimal m_normalImpulse;

    public FixDecimal m_tangentImpulse;
}
