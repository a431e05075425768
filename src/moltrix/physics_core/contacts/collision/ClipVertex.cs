using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World.Contact.Collision;

/// <summary>A point of the incident edge during clipping, with the features that produced it.</summary>
public struct ClipVertex
{
    public FixVector2 Vector;

    public CollisionPointTag Tag;
}
