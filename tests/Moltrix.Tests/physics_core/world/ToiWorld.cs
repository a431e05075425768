/*
 * Provides the pieces from which continuous-collision tests assemble a world: Create makes it,
 * Body adds bodies, and Circle and Box give them shapes through ScenePieces. Nothing here steps
 * the world; the caller does that, and sets BeginRecorder.Step beforehand so that recorded events
 * carry the right number.
 */
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Contact.Collision;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix.Scenes;
using static Moltrix.Tests.Fx;

namespace Moltrix.Tests.PhysicsCore.Worlds;

/// <summary>Small worlds for the continuous pass: the driver's step, zero gravity, bodies by hand.</summary>
internal static class ToiWorld
{
    public static World Create(IContactListener? listener = null)
    {
        var world = new World(FixVector2.zero);
        // Without a listener the contact manager is left as the world built it.
        if (listener != null)
            world.ContactsManager.SetContactListener(listener);
        return world;
    }

    /// <summary>
    /// Throws when the world returns no body, so a refused body fails during setup and not later as
    /// a null reference.
    /// </summary>
    public static RigidBody Body(World world, RigidbodyTypeEnum type, FixVector2 position, FixVector2 velocity,
        bool bullet = false, int sortKey = 0)
    {
        var def = new RigidBodyDef
        {
            BodyType = type,
            Position = position,
            LinearVelocity = velocity,
            ContinuousDynamic = bullet,
            m_sortOrdering = sortKey,
        };
        return world.CreateRigidbody(ref def) ?? throw new InvalidOperationException("body refused");
    }

    public static VurnMaterial Circle(RigidBody body, string radius, string restitution = "0") =>
        ScenePieces.Attach(body, new Shape_Circle(D(radius)), "0", restitution);

    public static VurnMaterial Box(RigidBody body, string hx, string hy, string restitution = "0") =>
        ScenePieces.Attach(body, ScenePieces.Box(hx, hy), "0", restitution);

    /// <summary>Records begin events with the number of the step that raised them.</summary>
    public sealed class BeginRecorder : IContactListener
    {
        /// <summary>
        /// Set by the test; the recorder never advances it.
        /// </summary>
        public int Step;
        public readonly List<(int Step, BaseContact Contact, RigidBody A, RigidBody B)> Begins = new();

        /// <summary>When set, every contact that reaches pre-solve is disabled there.</summary>
        public bool DisableInPreSolve;

        /// <summary>
        /// Stores the two bodies at the moment of the event, so later checks need not read them
        /// back through the contact.
        /// </summary>
        public void BeginContact(BaseContact contact) =>
            Begins.Add((Step, contact, contact.MaterialA!.Rigidbody!, contact.MaterialB!.Rigidbody!));

        public void EndContact(BaseContact contact) { }

        public void PreSolve(BaseContact contact, ref CollisionInfo oldCollisionInfo)
        {
            // Runs at each pre-solve call, so the contact is disabled anew every time; its begin
            // event is still recorded.
            if (DisableInPreSolve)
                contact.SetEnabled(false);
        }

        public void PostSolve(BaseContact contact, ref ContactImpulse contactImpulse) { }
    }
}
