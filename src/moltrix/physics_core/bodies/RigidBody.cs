using System.Collections.ObjectModel;
using System.Runtime.CompilerServices;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Material;
using Moltrix;

namespace Kelto.Moltrix.Core.World.Rigidbody;

/// <summary>
/// One simulated object: pose, motion, gathered forces, mass data, state flags, its materials and
/// the contacts it takes part in. Created and destroyed only by its <see cref="World"/>.
/// </summary>
public class RigidBody : VurnObject, IDisposable
{
    /// <summary>Sort key: place in the world's body list and part of every contact's key.</summary>
    public int m_sortingOrder;

    /// <summary>The body component; the core reads only its scene object's name (debug text).</summary>
    public VurnRigidbody? m_userData;

    private RigidbodyTypeEnum __type;

    private RigidbodyFlags _flags;

    /// <summary>Position of the body origin and its rotation.</summary>
    public VurnTransform Transform;

    internal FixDecimal m_inertia;

    internal FixDecimal m_mass;

    /// <summary>Motion of the centre of mass for continuous collision.</summary>
    public Sweep Sweep;

    /// <summary>Index in the island being solved (written by <see cref="Island.Add(RigidBody)"/>).</summary>
    public int IslandIndex;

    /// <summary>One node per contact of the body, linked and unlinked by the contacts manager; newest first.</summary>
    public LinkedList<ContactEdge> ContactEdges;

    private readonly List<VurnMaterial> m_materials;

    private readonly ReadOnlyCollection<VurnMaterial> _materialsView;

    /// <summary>The body's node in its world's body list, set by the world.</summary>
    public LinkedListNode<RigidBody>? LinkedListNode;

    private Action<RigidBody>? onEvent;

    private bool _disposed;

    public RigidBody(World world, ref RigidBodyDef def)
    {
        m_sortingOrder = def.m_sortOrdering;
        m_userData = def.m_userData;
        m_world = world;
        __type = def.BodyType;
        SleepTime = FixDecimal.Zero;

        Transform.position = def.Position;
        Transform.rotation = new FixRotation(def.Radian);

        velocity = def.LinearVelocity;
        angularVelocity = def.AngularVelocity;
        damping = def.LinearDamping;
        angularDamping = def.AngularDamping;
        gravityFactor = def.GravityFactor;

        Force = FixVector2.zero;
        Torque = FixDecimal.Zero;
        ContactEdges = new LinkedList<ContactEdge>();
        m_materials = new List<VurnMaterial>();
        _materialsView = m_materials.AsReadOnly();
        LinkedListNode = null;

        _flags = 0;
        if (def.Awake && __type != RigidbodyTypeEnum.Static) _flags |= RigidbodyFlags.IsAwake;
        if (def.AllowSleep) _flags |= RigidbodyFlags.AutoSleep;
        if (def.ContinuousDynamic) _flags |= RigidbodyFlags.IsContinuousDynamic;
        if (def.FreezeRotation) _flags |= RigidbodyFlags.FreezeRotation;
        if (def.Enabled) _flags |= RigidbodyFlags.IsEnabled;

        Sweep.LocalCenter = FixVector2.zero;
        Sweep.C0 = Transform.position;
        Sweep.C = Transform.position;
        Sweep.A0 = def.Radian;
        Sweep.A = def.Radian;
        Sweep.Alpha0 = FixDecimal.Zero;

        // Mass data comes only from ResetMassData or SetMassData, whatever the type.
        m_mass = FixDecimal.Zero;
        InvMass = FixDecimal.Zero;
        m_inertia = FixDecimal.Zero;
        InverseInertia = FixDecimal.Zero;
    }

    public World m_world { get; set; }

    public RigidbodyFlags Flags
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _flags;
        private set => _flags = value;
    }

    /// <summary>Time spent below the sleep tolerances.</summary>
    public FixDecimal SleepTime { get; set; }

    /// <summary>Linear velocity of the centre of mass. Writing it neither wakes the body nor looks at its type.</summary>
    public FixVector2 velocity { get; set; }

    /// <summary>Radians per second.</summary>
    public FixDecimal angularVelocity { get; set; }

    public FixDecimal damping { get; set; }

    public FixDecimal angularDamping { get; set; }

    public FixDecimal gravityFactor { get; set; }

    /// <summary>Force gathered for the next step.</summary>
    public FixVector2 Force { get; set; }

    /// <summary>Torque gathered for the next step.</summary>
    public FixDecimal Torque { get; set; }

    /// <summary>Inverse of the rotational inertia about the centre of mass; zero when there is none, never negative.</summary>
    public FixDecimal InverseInertia { get; private set; }

    public FixDecimal Mass => m_mass;

    /// <summary>Inverse mass; zero when there is none.</summary>
    public FixDecimal InvMass { get; private set; }

    /// <summary>The body's materials in creation order.</summary>
    public IReadOnlyList<VurnMaterial> Materials => _materialsView;

    /// <summary>Rotational inertia about the body origin.</summary>
    public FixDecimal Inertia => m_inertia + m_mass * FixVector2.Dot(Sweep.LocalCenter, Sweep.LocalCenter);

    public RigidbodyTypeEnum RigidbodyType
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => __type;
        set => ChangeType(value);
    }

    public bool IsAwake
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (_flags & RigidbodyFlags.IsAwake) != 0;
        set => SetAwake(value);
    }

    public bool IsEnabled
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (_flags & RigidbodyFlags.IsEnabled) != 0;
        set => SetEnabled(value);
    }

    public bool IsContinuous
    {
        get => (_flags & RigidbodyFlags.IsContinuousDynamic) != 0;
        set
        {
            if (value) SetFlag(RigidbodyFlags.IsContinuousDynamic);
            else UnsetFlag(RigidbodyFlags.IsContinuousDynamic);
        }
    }

    /// <summary>Takes effect at the next mass recomputation.</summary>
    public bool IsFreezeRotation
    {
        get => (_flags & RigidbodyFlags.FreezeRotation) != 0;
        set
        {
            if (value) _flags |= RigidbodyFlags.FreezeRotation;
            else _flags &= ~RigidbodyFlags.FreezeRotation;
        }
    }

    /// <summary>True while the body is listed in a world that is not disposed.</summary>
    private bool IsInLiveWorld => LinkedListNode?.List != null && m_world != null && !m_world.IsDisposed;

    private bool IsStepLocked => m_world == null || m_world.IsStepLock;

    // The continuous test is on the argument first, so it vanishes where a constant flag is passed.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetFlag(RigidbodyFlags flag)
    {
        bool refresh = (flag & RigidbodyFlags.IsContinuousDynamic) != 0 && (_flags & RigidbodyFlags.IsContinuousDynamic) == 0;
        _flags |= flag;
        if (refresh) RefreshContinuousPairs();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void UnsetFlag(RigidbodyFlags flag)
    {
        bool refresh = (flag & RigidbodyFlags.IsContinuousDynamic) != 0 && (_flags & RigidbodyFlags.IsContinuousDynamic) != 0;
        _flags &= ~flag;
        if (refresh) RefreshContinuousPairs();
    }

    /// <summary>The contacts keep whether the time-of-impact pass looks at them; it depends on this flag.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RefreshContinuousPairs()
    {
        if (ContactEdges == null) return;
        for (LinkedListNode<ContactEdge>? node = ContactEdges.First; node != null; node = node.Next)
        {
            BaseContact contact = node.Value.Contact;
            contact.RefreshContinuousPair(contact.MaterialA!.Rigidbody!, contact.MaterialB!.Rigidbody!);
        }
    }

    public FixVector2 GetPosition() => Transform.position;

    public FixDecimal GetRadian() => Sweep.A;

    private void SetAwake(bool value)
    {
        if (__type == RigidbodyTypeEnum.Static) return;
        if (value)
        {
            _flags |= RigidbodyFlags.IsAwake;
            SleepTime = FixDecimal.Zero;
        }
        else
        {
            _flags &= ~RigidbodyFlags.IsAwake;
            SleepTime = FixDecimal.Zero;
            velocity = FixVector2.zero;
            angularVelocity = FixDecimal.Zero;
            Force = FixVector2.zero;
            Torque = FixDecimal.Zero;
        }
    }

    private void ChangeType(RigidbodyTypeEnum type)
    {
        if (m_world == null || m_world.IsStepLock || type == __type) return;
        if (!IsInLiveWorld) return;

        __type = type;
        if (type == RigidbodyTypeEnum.Static)
        {
            velocity = FixVector2.zero;
            angularVelocity = FixDecimal.Zero;
            Sweep.A0 = Sweep.A;
            Sweep.C0 = Sweep.C;
            _flags &= ~RigidbodyFlags.IsAwake;
            SynchronizeMaterials();
        }

        IsAwake = true;
        Force = FixVector2.zero;
        Torque = FixDecimal.Zero;

        EndAllContacts();

        BroadPhase broadPhase = m_world.ContactsManager.BroadPhase;
        for (int m = 0; m < m_materials.Count; m++)
        {
            VurnMaterial material = m_materials[m];
            for (int i = 0; i < material.ProxyCount; i++)
            {
                broadPhase.TouchProxy(material.Proxies![i].ProxyId);
            }
        }
    }

    private void SetEnabled(bool value)
    {
        if (m_world == null || value == IsEnabled) return;
        if (!IsInLiveWorld) return;

        BroadPhase broadPhase = m_world.ContactsManager.BroadPhase;
        if (value)
        {
            _flags |= RigidbodyFlags.IsEnabled;
            for (int m = 0; m < m_materials.Count; m++)
            {
                m_materials[m].CreateProxy(ref broadPhase, ref Transform);
            }

            m_world.NeedCheckNewContacts = true;
        }
        else
        {
            _flags &= ~RigidbodyFlags.IsEnabled;
            for (int m = 0; m < m_materials.Count; m++)
            {
                m_materials[m].DestroyProxy(ref broadPhase);
            }

            EndAllContacts();
        }
    }

    private void EndAllContacts()
    {
        EndContacts(m_world.ContactsManager);
        ContactEdges.Clear();
    }

    /// <summary>Ends every contact of the body; the successor is taken first because ending unlinks the node.</summary>
    internal void EndContacts(ContactsManager manager)
    {
        LinkedListNode<ContactEdge>? node = ContactEdges.First;
        while (node != null)
        {
            LinkedListNode<ContactEdge>? next = node.Next;
            manager.EndContact(node.Value.Contact);
            node = next;
        }
    }

    /// <summary>Attaches a new material; null while the world steps (or when the body is no longer in a world).</summary>
    public VurnMaterial? CreateMaterial(VurnMaterialDef def)
    {
        if (IsStepLocked || !IsInLiveWorld || def.Shape == null) return null;

        var material = new VurnMaterial(this, ref def);
        if (IsEnabled)
        {
            BroadPhase broadPhase = m_world.ContactsManager.BroadPhase;
            material.CreateProxy(ref broadPhase, ref Transform);
        }

        material.Rigidbody = this;
        m_materials.Add(material);
        if (material.Density > FixDecimal.Zero) ResetMassData();
        m_world.NeedCheckNewContacts = true;
        return material;
    }

    /// <summary>Detaches one of the body's materials; ignored while the world steps.</summary>
    public void DestroyFixture(VurnMaterial material)
    {
        if (material == null || IsStepLocked) return;
        if (material.Rigidbody != this || !IsInLiveWorld) return;

        ContactsManager manager = m_world.ContactsManager;
        LinkedListNode<ContactEdge>? node = ContactEdges.First;
        while (node != null)
        {
            LinkedListNode<ContactEdge>? next = node.Next;
            BaseContact contact = node.Value.Contact;
            if (contact.MaterialA == material || contact.MaterialB == material) manager.EndContact(contact);
            node = next;
        }

        if (IsEnabled)
        {
            BroadPhase broadPhase = manager.BroadPhase;
            material.DestroyProxy(ref broadPhase);
        }

        m_materials.Remove(material);
        material.Proxies = null;
        material.Rigidbody = null;
        material.Shape = null;
        ResetMassData();
    }

    /// <summary>Teleports the body; ignored while the world steps. Velocities, forces and contacts stay.</summary>
    public void SetTransform(ref FixVector2 position, ref FixDecimal radian)
    {
        if (IsStepLocked || !IsInLiveWorld) return;

        Transform.rotation = new FixRotation(radian);
        Transform.position = position;
        Sweep.C = FixMath.Mul(in Transform, in Sweep.LocalCenter);
        Sweep.C0 = Sweep.C;
        Sweep.A0 = radian;
        Sweep.A = radian;

        BroadPhase broadPhase = m_world.ContactsManager.BroadPhase;
        for (int m = 0; m < m_materials.Count; m++)
        {
            m_materials[m].Synchronize(ref broadPhase, ref Transform, ref Transform);
        }

        m_world.NeedCheckNewContacts = true;
    }

    /// <summary>Sets the velocity of a static or kinematic body; a dynamic body is left unchanged.</summary>
    public void SetVelocity(ref FixVector2 v)
    {
        if (__type == RigidbodyTypeEnum.Dynamic) return;
        if (!IsAwake && FixVector2.Dot(v, v) > FixDecimal.Zero) IsAwake = true;
        velocity = v;
    }

    /// <summary>Adds a force at a world point to a dynamic body.</summary>
    public void ApplyForce(ref FixVector2 force, ref FixVector2 point)
    {
        if (__type != RigidbodyTypeEnum.Dynamic) return;
        if (!IsAwake) IsAwake = true;
        Force = Force + force;
        FixVector2 r = point - Sweep.C;
        Torque = Torque + FixMath.Cross(in r, in force);
    }

    /// <summary>Adds an impulse at a world point to a dynamic body.</summary>
    public void ApplyImpulse(ref FixVector2 impulse, ref FixVector2 point)
    {
        if (__type != RigidbodyTypeEnum.Dynamic) return;
        if (!IsAwake) IsAwake = true;
        velocity = velocity + InvMass * impulse;
        FixVector2 r = point - Sweep.C;
        angularVelocity = angularVelocity + InverseInertia * FixMath.Cross(in r, in impulse);
    }

    public MassData GetMassData()
    {
        MassData md;
        md.Mass = m_mass;
        md.Center = Sweep.LocalCenter;
        md.RotationInertia = m_inertia + m_mass * FixVector2.Dot(Sweep.LocalCenter, Sweep.LocalCenter);
        return md;
    }

    /// <summary>Overrides the mass data; ignored while the world steps. A mass of zero or below becomes one.</summary>
    public void SetMassData(ref MassData md)
    {
        if (IsStepLocked) return;

        InvMass = FixDecimal.Zero;
        m_inertia = FixDecimal.Zero;
        InverseInertia = FixDecimal.Zero;
        m_mass = md.Mass;
        if (m_mass <= FixDecimal.Zero) m_mass = FixDecimal.One;
        InvMass = FixDecimal.One / m_mass;

        if (md.RotationInertia > FixDecimal.Zero && !IsFreezeRotation)
        {
            m_inertia = md.RotationInertia - m_mass * FixVector2.Dot(md.Center, md.Center);
            SetInverseInertiaFromInertia();
        }

        MoveCenterOfMass(md.Center);
    }

    /// <summary>Recomputes mass, centre of mass and inertia from the materials, in creation order.</summary>
    public void ResetMassData()
    {
        m_mass = FixDecimal.Zero;
        InvMass = FixDecimal.Zero;
        m_inertia = FixDecimal.Zero;
        InverseInertia = FixDecimal.Zero;
        Sweep.LocalCenter = FixVector2.zero;

        if (__type != RigidbodyTypeEnum.Dynamic)
        {
            Sweep.C0 = Transform.position;
            Sweep.C = Transform.position;
            Sweep.A0 = Sweep.A;
            return;
        }

        FixVector2 sum = FixVector2.zero;
        for (int i = 0; i < m_materials.Count; i++)
        {
            VurnMaterial material = m_materials[i];
            if (material.Density == FixDecimal.Zero || material.Shape == null) continue;
            material.Shape.ComputeMass(out MassData md, material.Density);
            m_mass = m_mass + md.Mass;
            sum = sum + md.Mass * md.Center;
            m_inertia = m_inertia + md.RotationInertia;
        }

        FixVector2 localCenter = FixVector2.zero;
        if (m_mass > FixDecimal.Zero)
        {
            InvMass = FixDecimal.One / m_mass;
            localCenter = sum * InvMass;
        }

        if (m_inertia > FixDecimal.Zero && !IsFreezeRotation)
        {
            m_inertia = m_inertia - m_mass * FixVector2.Dot(localCenter, localCenter);
            SetInverseInertiaFromInertia();
        }
        else
        {
            m_inertia = FixDecimal.Zero;
            InverseInertia = FixDecimal.Zero;
        }

        MoveCenterOfMass(localCenter);
    }

    /// <summary>
    /// Rounding in the shift to the centre of mass (or a caller's inertia about the origin below m·|c|²)
    /// can leave the inertia at or below zero; such a body gets no rotational response rather than a negative one.
    /// </summary>
    private void SetInverseInertiaFromInertia()
    {
        if (m_inertia > FixDecimal.Zero)
        {
            InverseInertia = FixDecimal.One / m_inertia;
        }
        else
        {
            m_inertia = FixDecimal.Zero;
            InverseInertia = FixDecimal.Zero;
        }
    }

    private void MoveCenterOfMass(FixVector2 localCenter)
    {
        FixVector2 old = Sweep.C;
        Sweep.LocalCenter = localCenter;
        Sweep.C = FixMath.Mul(in Transform, in Sweep.LocalCenter);
        Sweep.C0 = Sweep.C;
        FixVector2 shift = Sweep.C - old;
        FixDecimal w = angularVelocity;
        velocity = velocity + FixMath.Cross(w, in shift);
    }

    /// <summary>Moves the broad-phase proxies over the motion of the last step.</summary>
    internal void SynchronizeMaterials()
    {
        if (m_world == null || m_world.IsDisposed) return;
        BroadPhase broadPhase = m_world.ContactsManager.BroadPhase;
        if (IsAwake)
        {
            VurnTransform xf1 = Placed(Sweep.C0, Sweep.A0);
            for (int m = 0; m < m_materials.Count; m++)
            {
                m_materials[m].Synchronize(ref broadPhase, ref xf1, ref Transform);
            }
        }
        else
        {
            for (int m = 0; m < m_materials.Count; m++)
            {
                m_materials[m].Synchronize(ref broadPhase, ref Transform, ref Transform);
            }
        }
    }

    /// <summary>Places the body origin from the sweep's end state.</summary>
    internal void SynchronizeTransform() => Transform = Placed(Sweep.C, Sweep.A);

    /// <summary>The body origin's transform when the centre of mass is at <paramref name="center"/> turned by <paramref name="angle"/>:
    /// rotation of the angle, position = centre − rotation·localCenter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private VurnTransform Placed(in FixVector2 center, FixDecimal angle)
    {
        var xf = new RawTransform(center.x.m_raw, center.y.m_raw, angle.m_raw, Sweep.LocalCenter.x.m_raw, Sweep.LocalCenter.y.m_raw);
        return new VurnTransform(
            FixRaw.Vector(xf.Px, xf.Py),
            new FixRotation(new FixDecimal(xf.Sin), new FixDecimal(xf.Cos)));
    }

    /// <summary>Moves the body back to step fraction <paramref name="alpha"/> (time of impact); the broad phase is not updated.</summary>
    public void Advance(FixDecimal alpha)
    {
        Sweep.Advance(alpha);
        Sweep.C = Sweep.C0;
        Sweep.A = Sweep.A0;
        SynchronizeTransform();
    }

    /// <summary>Stores the contact event hook (null removes it).</summary>
    public void SetContactEvent(Action<RigidBody>? callback) => onEvent = callback;

    internal void OnContactEvent(RigidBody other) => onEvent?.Invoke(other);

    /// <summary>At least one of the two bodies must be dynamic for a contact.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ShouldCollide(RigidBody a, RigidBody b)
        => a.__type == RigidbodyTypeEnum.Dynamic || b.__type == RigidbodyTypeEnum.Dynamic;

    /// <summary>
    /// Releases the body's lists. A body still listed in a live world is destroyed through the world first,
    /// so that no proxy, contact or list entry keeps naming an emptied body; during a step that is refused
    /// and so is the disposal.
    /// </summary>
    public virtual void Dispose()
    {
        if (_disposed) return;
        if (IsInLiveWorld)
        {
            if (m_world.IsStepLock) return;
            m_world.DestroyBody(this);
        }

        _disposed = true;
        SleepTime = FixDecimal.Zero;
        ContactEdges?.Clear();
        m_materials?.Clear();
    }
}
