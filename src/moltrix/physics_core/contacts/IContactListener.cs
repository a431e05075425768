using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Contact.Collision;

namespace Kelto.Moltrix.Core.World;

/// <summary>Contact callbacks of a world; they run inside the step, while the step lock is set.</summary>
public interface IContactListener
{
    /// <summary>After an update that found the (non-trigger) materials touching, with the manifold from before it.</summary>
    void PreSolve(BaseContact _contact, ref CollisionInfo _oldCollisionInfo);

    /// <summary>After the island's solve, with the accumulated impulses.</summary>
    void PostSolve(BaseContact _contact, ref ContactImpulse _contactImpulse);

    void BeginContact(BaseContact _contact);

    void EndContact(BaseContact _contact);
}
