using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>
/// Owns the broad phase, turns its new pairs into contacts through a factory per pair of shape types,
/// keeps every contact in one list ordered by the contact sort key, updates them once per step and ends
/// them when their boxes part or the filter forbids them.
/// </summary>
public class ContactsManager : IDisposable
{
    private Dictionary<ShapeTupleKey, IContactFactory> m_factory;

    private BroadPhase m_broadPhase;

    private readonly Action<Proxy, Proxy> m_addPairAction;

    private ShapeTupleKey key;

    public ContactsManager()
    {
        ContactList = new LinkedList<BaseContact>();
        m_factory = new Dictionary<ShapeTupleKey, IContactFactory>
        {
            { new ShapeTupleKey(ShapeTypeEnum.Circle, ShapeTypeEnum.Circle, 0, 0), new Contact_Circle_Factory() },
            { new ShapeTupleKey(ShapeTypeEnum.Polygon, ShapeTypeEnum.Polygon, 0, 0), new Contact_Polygon_Factory() },
            { new ShapeTupleKey(ShapeTypeEnum.Polygon, ShapeTypeEnum.Circle, 0, 0), new Contact_Circle_Polygon_Factory() },
        };
        m_broadPhase = new BroadPhase();
        m_addPairAction = AddPairCallback;
        ContactListener = null;
    }

    /// <summary>Every live contact, ascending by sort key; equal keys in order of creation.</summary>
    public LinkedList<BaseContact> ContactList { get; set; }

    /// <summary>Receives contact events; null sends none.</summary>
    public IContactListener? ContactListener { get; set; }

    public BroadPhase BroadPhase => m_broadPhase;

    public void SetContactListener(IContactListener? listener) => ContactListener = listener;

    /// <summary>New broad-phase pairs become contacts; repeats are ignored by the existing-contact test.</summary>
    public void CheckNewContacts() => m_broadPhase.UpdatePairs(m_addPairAction);

    public void AddPairCallback(Proxy proxyUserDataA, Proxy proxyUserDataB)
    {
        VurnMaterial materialA = proxyUserDataA.m_material!;
        VurnMaterial materialB = proxyUserDataB.m_material!;
        RigidBody bodyA = materialA.Rigidbody!;
        RigidBody bodyB = materialB.Rigidbody!;
        if (bodyA == bodyB) return;

        int indexA = proxyUserDataA.m_proxyIndex;
        int indexB = proxyUserDataB.m_proxyIndex;
        for (LinkedListNode<ContactEdge>? node = bodyB.ContactEdges.First; node != null; node = node.Next)
        {
            BaseContact existing = node.Value.Contact;
            VurnMaterial? fA = existing.MaterialA;
            VurnMaterial? fB = existing.MaterialB;
            int iA = existing.ProxyIndexA;
            int iB = existing.ProxyIndexB;
            if (fA == materialA && fB == materialB && iA == indexA && iB == indexB) return;
            if (fA == materialB && fB == materialA && iA == indexB && iB == indexA) return;
        }

        if (!RigidBody.ShouldCollide(bodyB, bodyA)) return;
        if (!ShouldCollide(materialA, materialB)) return;

        BaseContact? contact = CreateContact(materialA, materialB);
        if (contact == null) return;

        // Before the first strictly greater key, so equal keys keep their creation order. The list is sorted, so
        // that is right after the last key not greater, found from the tail: one step when the new key is the
        // largest, as when many contacts share one key (a walk from the head would cross all of them).
        contact.Node.Value = contact;
        LinkedListNode<BaseContact>? at = ContactList.Last;
        int sortKey = contact.m_sortingOrder;
        while (at != null && at.Value.m_sortingOrder > sortKey) at = at.Previous;
        if (at == null) ContactList.AddFirst(contact.Node);
        else ContactList.AddAfter(at, contact.Node);

        // Link with the contact's own A and B, which CreateContact may have exchanged; newest edge first.
        RigidBody ownA = contact.MaterialA!.Rigidbody!;
        RigidBody ownB = contact.MaterialB!.Rigidbody!;
        contact.ContactEdgeA.Contact = contact;
        contact.ContactEdgeA.OtherBody = ownB;
        contact.ContactEdgeA.Node.Value = contact.ContactEdgeA;
        ownA.ContactEdges.AddFirst(contact.ContactEdgeA.Node);
        contact.ContactEdgeB.Contact = contact;
        contact.ContactEdgeB.OtherBody = ownA;
        contact.ContactEdgeB.Node.Value = contact.ContactEdgeB;
        ownB.ContactEdges.AddFirst(contact.ContactEdgeB.Node);
    }

    /// <summary>
    /// A polygon is always material A against a circle; between equal shape types the material whose body
    /// has the lower sort key is A, the given order deciding a tie. Null for a pair without a factory.
    /// </summary>
    public BaseContact? CreateContact(VurnMaterial _materialA, VurnMaterial _materialB)
    {
        bool keep = key.Set(_materialA.ShapeType, _materialB.ShapeType, _materialA.Rigidbody!.m_sortingOrder, _materialB.Rigidbody!.m_sortingOrder);
        if (!m_factory.TryGetValue(key, out IContactFactory? factory)) return null;
        return keep ? factory.Create(_materialA, _materialB) : factory.Create(_materialB, _materialA);
    }

    /// <summary>Re-filters flagged contacts, ends those whose fat boxes parted and updates the others with an active body.</summary>
    public void Collide()
    {
        // Without a listener no outside code runs during the pass, so it can also clear every contact's island
        // mark, which the island solve that follows would otherwise clear in a walk of its own.
        bool clearIslandFlags = ContactListener == null;
        LinkedListNode<BaseContact>? node = ContactList.First;
        while (node != null)
        {
            // The successor first: the current contact may be ended and unlinked.
            LinkedListNode<BaseContact>? next = node.Next;
            BaseContact contact = node.Value;
            VurnMaterial materialA = contact.MaterialA!;
            VurnMaterial materialB = contact.MaterialB!;
            RigidBody bodyA = materialA.Rigidbody!;
            RigidBody bodyB = materialB.Rigidbody!;
            if (clearIslandFlags) contact.Flags &= ~ContactFlag.IslandFlag;

            if ((contact.Flags & ContactFlag.FilterOnceFlag) != 0)
            {
                if (RigidBody.ShouldCollide(bodyA, bodyB) && ShouldCollide(materialA, materialB))
                {
                    contact.Flags &= ~ContactFlag.FilterOnceFlag;
                }
                else
                {
                    EndContact(contact);
                    node = next;
                    continue;
                }
            }

            bool activeA = bodyA.IsAwake && bodyA.RigidbodyType != RigidbodyTypeEnum.Static;
            bool activeB = bodyB.IsAwake && bodyB.RigidbodyType != RigidbodyTypeEnum.Static;
            if (activeA || activeB)
            {
                int proxyIdA = materialA.Proxies![contact.ProxyIndexA].ProxyId;
                int proxyIdB = materialB.Proxies![contact.ProxyIndexB].ProxyId;
                if (m_broadPhase.TestOverlap(proxyIdA, proxyIdB)) contact.Update(ContactListener);
                else EndContact(contact);
            }

            // A listener may disable a body (not refused during a step) and so end the contact we were
            // about to visit; go on from the current contact when it is still listed, else stop this pass.
            if (next != null && next.List == null) next = node.List != null ? node.Next : null;
            node = next;
        }

        IslandFlagsCleared = clearIslandFlags;
    }

    /// <summary>
    /// Set by a <see cref="Collide"/> pass that cleared the island mark of every listed contact; the world's island
    /// solve right after it takes the marks as cleared and resets this.
    /// </summary>
    internal bool IslandFlagsCleared;

    /// <summary>Tells the listener when the contact was touching, unlinks it everywhere and returns it to its pool.</summary>
    public void EndContact(BaseContact c)
    {
        if (c.IsTouching) ContactListener?.EndContact(c);

        ContactList.Remove(c.Node);
        c.MaterialA!.Rigidbody!.ContactEdges.Remove(c.ContactEdgeA.Node);
        c.MaterialB!.Rigidbody!.ContactEdges.Remove(c.ContactEdgeB.Node);
        DestroyContact(c);
    }

    public void DestroyContact(BaseContact _contact)
    {
        ShapeTypeEnum a = _contact.MaterialA!.ShapeType;
        ShapeTypeEnum b = _contact.MaterialB!.ShapeType;
        if (a <= b)
        {
            key.shapeA = a;
            key.shapeB = b;
        }
        else
        {
            key.shapeA = b;
            key.shapeB = a;
        }

        if (m_factory.TryGetValue(key, out IContactFactory? factory)) factory.Destroy(_contact);
    }

    /// <summary>
    /// Equal non-zero groups collide exactly when the group is positive; otherwise each mask must
    /// share a bit with the other's category.
    /// </summary>
    public bool ShouldCollide(VurnMaterial fixtureA, VurnMaterial fixtureB)
    {
        Filter filterA = fixtureA.Filter;
        Filter filterB = fixtureB.Filter;
        if (filterA.GroupIndex == filterB.GroupIndex && filterA.GroupIndex != 0) return filterA.GroupIndex > 0;
        return (filterB.MaskBits & filterA.CategoryBits) != 0 && (filterB.CategoryBits & filterA.MaskBits) != 0;
    }

    /// <summary>Drops the list (no events, nothing pooled), the factory table and the broad phase. The listener stays.</summary>
    public void Dispose()
    {
        if (ContactList != null)
        {
            ContactList.Clear();
            ContactList = null!;
        }

        if (m_factory != null)
        {
            m_factory.Clear();
            m_factory = null!;
        }

        if (m_broadPhase != null)
        {
            m_broadPhase.Dispose();
            m_broadPhase = null!;
        }
    }
}
