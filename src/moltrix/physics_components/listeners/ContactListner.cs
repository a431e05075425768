using Kelto.Engine;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Contact.Collision;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Moltrix;

/// <summary>
/// The world's contact listener: during a step it only keeps the contacts that begin touching; after the step
/// the driver has it deliver them to both bodies, outside the step, where bodies may be created and destroyed.
/// </summary>
public class ContactListner : IContactListener
{
    private readonly List<BaseContact> m_contactList;
    private readonly HashSet<int> m_contactIDSet;

    // Bumped by Clear, so a delivery loop notices that a callback ended physics and stops walking emptied state.
    private int _clearCount;

    public ContactListner()
    {
        m_contactList = new List<BaseContact>();
        m_contactIDSet = new HashSet<int>();
    }

    internal int Count => m_contactList.Count;

    /// <summary>Keeps the contact once, however often it begins touching before the next dispatch.</summary>
    public void BeginContact(BaseContact contact)
    {
        if (m_contactIDSet.Add(contact.InstanceID)) m_contactList.Add(contact);
    }

    public void EndContact(BaseContact contact)
    {
    }

    public void PreSolve(BaseContact contact, ref CollisionInfo oldCollisionInfo)
    {
    }

    public void PostSolve(BaseContact contact, ref ContactImpulse contactImpulse)
    {
    }

    void IContactListener.PreSolve(BaseContact _contact, ref CollisionInfo _oldCollisionInfo)
    {
    }

    void IContactListener.PostSolve(BaseContact _contact, ref ContactImpulse _contactImpulse)
    {
    }

    /// <summary>
    /// Delivers the kept contacts, last begun first, each as A's event with B and then B's with A, and empties the
    /// listener. Materials and bodies are read now: a contact that went back to its pool since names none and is skipped.
    /// </summary>
    public void DispatchAndReset()
    {
        if (m_contactIDSet.Count == 0) return;
        int clears = _clearCount;
        try
        {
            for (int i = m_contactList.Count - 1; i >= 0; i--)
            {
                if (clears != _clearCount || i >= m_contactList.Count) return;
                BaseContact contact = m_contactList[i];
                VurnMaterial? materialA = contact.MaterialA;
                VurnMaterial? materialB = contact.MaterialB;
                RigidBody? bodyA = materialA?.Rigidbody;
                RigidBody? bodyB = materialB?.Rigidbody;
                if (bodyA == null || bodyB == null) continue;
                Deliver(bodyA, bodyB);
                if (clears != _clearCount) return;
                Deliver(bodyB, bodyA);
            }
        }
        finally
        {
            // Emptied even when a callback failed, so no contact is delivered twice.
            if (clears == _clearCount)
            {
                m_contactList.Clear();
                m_contactIDSet.Clear();
            }
        }
    }

    /// <summary>Empties the list and the set without delivering.</summary>
    public void Clear()
    {
        m_contactList.Clear();
        m_contactIDSet.Clear();
        _clearCount++;
    }

    private static void Deliver(RigidBody body, RigidBody other)
    {
        try
        {
            body.OnContactEvent(other);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
