/*
 * Collects contact callbacks in call order so that tests can count them by kind, keeps the
 * impulses of each PostSolve, and runs an optional test action on begin and after solving.
 */
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Contact.Collision;

namespace Moltrix.Tests.PhysicsCore.Contacts;

/// <summary>Records every contact event as "Begin", "End", "Pre" or "Post" with the contact, and can act inside a callback.</summary>
internal sealed class RecordingContactListener : IContactListener
{
    public readonly List<(string Kind, BaseContact Contact)> Events = new();

    public readonly List<ContactImpulse> Impulses = new();

    public Action<BaseContact>? OnBegin { get; set; }

    public Action<BaseContact>? OnPost { get; set; }

    public int Count(string kind) => Events.Count(e => e.Kind == kind);

    public void PreSolve(BaseContact _contact, ref CollisionInfo _oldCollisionInfo) => Events.Add(("Pre", _contact));

    public void PostSolve(BaseContact _contact, ref ContactImpulse _contactImpulse)
    {
        // Recording comes before the action, so code run by OnPost already finds this event and
        // its impulse in the lists, even if it changes the world or throws.
        Events.Add(("Post", _contact));
        Impulses.Add(_contactImpulse);
        OnPost?.Invoke(_contact);
    }

    public void BeginContact(BaseContact _contact)
    {
        Events.Add(("Begin", _contact));
        OnBegin?.Invoke(_contact);
    }

    public void EndContact(BaseContact _contact) => Events.Add(("End", _contact));
}
