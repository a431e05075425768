using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Rigidbody;
using Moltrix;

namespace Kelto.Moltrix.Core.World.Material;

/// <summary>
/// One shape attached to a body with the surface properties collisions use, and the broad-phase proxies
/// through which the shape takes part in pair finding.
/// </summary>
public class VurnMaterial : VurnObject, IDisposable
{
    /// <summary>The collider component the material was made for; the core reads only its scene object's name.</summary>
    public BaseVurnCollider? m_userData;

    private Filter m_filter;

    private bool _isTrigger;

    public VurnMaterial(RigidBody rigidBody, ref VurnMaterialDef def)
    {
        Rigidbody = rigidBody;
        m_userData = def.m_userData;
        Shape = def.Shape;
        Restitution = def.Restitution;
        RestitutionThreshold = def.RestitutionThreshold;
        Friction = def.Friction;
        IsTrigger = def.IsTrigger;
        Density = def.Density;
        m_filter = def.Filter;
        Refilter();

        int count = Shape?.ProxyCount ?? 0;
        Proxies = new Proxy[count];
        for (int i = 0; i < count; i++)
        {
            Proxies[i] = new Proxy();
        }

        ProxyCount = 0;
    }

    /// <summary>The owning body; null once the material or its body is destroyed.</summary>
    public RigidBody? Rigidbody { get; set; }

    /// <summary>Shared with the collider that built it, so a change of its size reaches the narrow phase at once.</summary>
    public BaseShape? Shape { get; set; }

    /// <summary>Mixed into contacts created afterwards.</summary>
    public FixDecimal Restitution { get; set; }

    /// <summary>Mixed into contacts created afterwards.</summary>
    public FixDecimal RestitutionThreshold { get; set; }

    /// <summary>Reaches the body's mass at its next recomputation.</summary>
    public FixDecimal Density { get; set; }

    /// <summary>Mixed into contacts created afterwards.</summary>
    public FixDecimal Friction { get; set; }

    /// <summary>One proxy per shape child, allocated once.</summary>
    public Proxy[]? Proxies { get; set; }

    /// <summary>Proxies registered in the broad phase: 0 or the shape's proxy count.</summary>
    public int ProxyCount { get; set; }

    public ShapeTypeEnum ShapeType => Shape!.ShapeType;

    /// <summary>Setting it stores the filter and flags the material's contacts for filtering, also when unchanged.</summary>
    public Filter Filter
    {
        get => m_filter;
        set
        {
            m_filter = value;
            Refilter();
        }
    }

    /// <summary>A trigger reports touching but gets no points and no response. A change wakes the body.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (value == _isTrigger) return;
            if (Rigidbody != null) Rigidbody.IsAwake = true;
            _isTrigger = value;
        }
    }

    public void CreateProxy(ref BroadPhase broadPhase, ref VurnTransform xf)
    {
        BaseShape shape = Shape!;
        Proxy[] proxies = Proxies!;
        ProxyCount = shape.ProxyCount;
        for (int i = 0; i < ProxyCount; i++)
        {
            Proxy proxy = proxies[i];
            proxy.m_boundBox = shape.ComputeBoundBox(ref xf, i);
            proxy.m_material = this;
            proxy.m_proxyIndex = i;
            proxy.ProxyId = broadPhase.CreateBroadTreeProxyNode(proxy);
        }
    }

    /// <summary>Removes the registered proxies from the broad phase; a second call does nothing.</summary>
    public void DestroyProxy(ref BroadPhase broadPhase)
    {
        Proxy[]? proxies = Proxies;
        for (int i = 0; i < ProxyCount; i++)
        {
            broadPhase.DestroyBroadTreeProxyNode(proxies![i].ProxyId);
            proxies[i].ProxyId = Proxy.NullProxy;
        }

        ProxyCount = 0;
    }

    /// <summary>Moves each registered proxy to the union of its boxes at the two transforms.</summary>
    public void Synchronize(ref BroadPhase broadPhase, ref VurnTransform transform1, ref VurnTransform transform2)
    {
        if (ProxyCount == 0) return;
        BaseShape shape = Shape!;
        Proxy[] proxies = Proxies!;
        for (int i = 0; i < ProxyCount; i++)
        {
            Proxy proxy = proxies[i];
            BoundBox box1 = shape.ComputeBoundBox(ref transform1, proxy.m_proxyIndex);
            BoundBox box2 = shape.ComputeBoundBox(ref transform2, proxy.m_proxyIndex);
            proxy.m_boundBox.Combine(in box1, in box2);
            FixVector2 displacement = box2.Center - box1.Center;
            broadPhase.MoveProxy(ref proxy, ref displacement);
        }
    }

    /// <summary>
    /// Flags the material's contacts for filtering at the next collide pass and touches its proxies,
    /// so that pairs the filter now admits are found again.
    /// </summary>
    public void Refilter()
    {
        RigidBody? body = Rigidbody;
        if (body == null) return;

        for (LinkedListNode<ContactEdge>? node = body.ContactEdges.First; node != null; node = node.Next)
        {
            BaseContact contact = node.Value.Contact;
            if (contact.MaterialA == this || contact.MaterialB == this) contact.FlagForFiltering();
        }

        World? world = body.m_world;
        if (world == null || world.IsDisposed) return;
        BroadPhase broadPhase = world.ContactsManager.BroadPhase;
        for (int i = 0; i < ProxyCount; i++)
        {
            broadPhase.TouchProxy(Proxies![i].ProxyId);
        }
    }

    public void GetMassData(out MassData massData) => Shape!.ComputeMass(out massData, Density);

    /// <summary>The ray against the shape placed at the body's current transform.</summary>
    public bool RayCast(out RaycastOutput output, ref RaycastInput input, int proxyIndex)
        => Shape!.Raycast(out output, ref input, ref Rigidbody!.Transform, proxyIndex);

    /// <summary>
    /// Drops the proxies, body and shape. A material still attached to a body of a live world is destroyed
    /// through its body first, so that the broad phase and the contacts never meet a material without a shape;
    /// during a step that is refused and so is the disposal.
    /// </summary>
    public void Dispose()
    {
        RigidBody? body = Rigidbody;
        if (body != null && body.LinkedListNode?.List != null && body.m_world != null && !body.m_world.IsDisposed)
        {
            if (body.m_world.IsStepLock) return;
            body.DestroyFixture(this);
        }

        Proxies = null;
        Rigidbody = null;
        Shape = null;
    }
}
