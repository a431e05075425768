/*
 * Supplies the manifold step for mixed pairs, relying on the manager to order the two materials.
 */
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World.Contact.Collision;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>Polygon (material A) against circle (material B).</summary>
public class Contact_Circle_Polygon : BaseContact
{
    /// <summary>
    /// Reversed materials would fail these casts, so CreateContact swaps them beforehand.
    /// </summary>
    public override void Evaluate(ref CollisionInfo collisionInfo, ref VurnTransform xfA, VurnTransform xfB)
        => CollisionCompute.CollidePolygonAndCircle(ref collisionInfo, (Shape_Polygon)MaterialA!.Shape!, ref xfA, (Shape_Circle)MaterialB!.Shape!, ref xfB);
}
