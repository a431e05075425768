using Kelto.Moltrix.Core.World.Rigidbody;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>A contact's link in one body's contact-edge list; the contact owns it for its whole life.</summary>
public class ContactEdge
{
    public BaseContact Contact;

    /// <summary>The node in the body's list. It holds this edge, so walks of a body's list reach the contact.</summary>
    public LinkedListNode<ContactEdge> Node;

    /// <summary>The contact's other body; null while the contact is pooled.</summary>
    public RigidBody? OtherBody;

    public ContactEdge(BaseContact contact)
    {
        Contact = contact;
        Node = new LinkedListNode<ContactEdge>(this);
        OtherBody = null;
    }
}
