/*
 * Supplies the circle-circle manifold step that the base Update runs when neither material is a
 * trigger.
 */
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World.Contact.Collision;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>Circle against circle.</summary>
public class Contact_Circle : BaseContact
{
    /// <summary>
    /// Either cast throws if its material's shape is not a circle.
    /// </summary>
    public override void Evaluate(ref CollisionInfo collisionInfo, ref VurnTransform xfA, VurnTransform xfB)
        => CollisionCompute.CollideCircles(ref collisionInfo, (Shape_Circle)MaterialA!.Shape!, ref xfA, (Shape_Circle)MaterialB!.Shape!, ref xfB);
}
