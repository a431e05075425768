namespace Kelto.Moltrix.Core.World.Contact.Collision;

/// <summary>Kind of a local manifold; the polygon kinds name the shape that owns the reference face.</summary>
public enum CollisionTypeEnum
{
    Unknown = 0,
    Circles = 1,
    PolygonA = 2,
    PolygonB = 3,
}
