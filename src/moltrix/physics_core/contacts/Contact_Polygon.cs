/*
 * Supplies the polygon-polygon manifold step for the base Update, which afterwards restores
 * impulses by feature key.
 */
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World.Contact.Collision;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>Polygon against polygon.</summary>
public class Contact_Polygon : BaseContact
{
    /// <summary>
    /// xfB arrives by value, so the ref passed on points to a local copy.
    /// </summary>
    public override void Evaluate(ref CollisionInfo collisionInfo, ref VurnTransform xfA, VurnTransform xfB)
        => CollisionCompute.CollidePolygons(ref collisionInfo, (Shape_Polygon)MaterialA!.Shape!, ref xfA, (Shape_Polygon)MaterialB!.Shape!, ref xfB);
}
