using System.Runtime.CompilerServices;
using System.Text;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Contact;
using Kelto.Moltrix.Core.World.Distance;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Kelto.Moltrix.Core.World;

/// <summary>
/// The physics world: the bodies in sort-key order, their contacts (through <see cref="ContactsManager"/>)
/// and the fixed step. Bodies can only be created or destroyed outside a step; the step lock refuses
/// such requests from listener callbacks, and a disposed world keeps the lock for good.
/// </summary>
public partial class World : VurnObject, IDisposable
{
    private InternalRaycastCallback m_internalRaycastCallback;

    private LinkedList<RigidBody> m_bodyList;

    private HashSet<int> m_bodyIDSet;

    /// <summary>False only after a time-of-impact pass that stopped after one event (sub-stepping).</summary>
    private bool m_stepComplete;

    /// <summary>Inverse time step of the last step with a positive time step.</summary>
    private FixDecimal m_invDt;

    private bool _allowSleep;

    private bool m_isStepLock;

    private ShapeCastInput ShapeCastInput;

    private readonly StringBuilder sb;

    /// <summary>Depth-first stack of island building: an array of its own, doubled when full, so a push stores
    /// without the collection's checks.</summary>
    private RigidBody[] _solveStack;

    private readonly Island _solveIsland;

    private readonly Island _solveToiIsland;

    private bool _disposed;

    private bool _disposeRequested;

    public World(FixVector2 gravity)
    {
        WarmStarting = true;
        sb = new StringBuilder(256);
        _solveStack = new RigidBody[256];
        _solveIsland = new Island();
        _solveToiIsland = new Island();
        Gravity = gravity;
        ContinuousDetection = true;
        IsAutoClearForces = true;
        m_bodyList = new LinkedList<RigidBody>();
        m_bodyIDSet = new HashSet<int>();
        ContactsManager = new ContactsManager();
        m_internalRaycastCallback = new InternalRaycastCallback();
        ShapeCastInput = new ShapeCastInput();
        m_invDt = FixDecimal.Zero;
        m_stepComplete = true;
        SubStepping = false;
        AllowSleep = true;
        m_isStepLock = false;
    }

    public FixVector2 Gravity { get; private set; }

    /// <summary>Time-of-impact pass on (always).</summary>
    public bool ContinuousDetection { get; private set; }

    /// <summary>Forces are cleared after each step (always).</summary>
    public bool IsAutoClearForces { get; private set; }

    /// <summary>Contact list, factory table, broad phase and contact listener.</summary>
    public ContactsManager ContactsManager { get; private set; }

    /// <summary>All bodies, ascending by sort key; equal keys in order of creation.</summary>
    public LinkedList<RigidBody> BodyList => m_bodyList;

    /// <summary>The time-of-impact pass handles one event per step.</summary>
    public bool SubStepping { get; set; }

    /// <summary>Passed to the solver through the step record.</summary>
    public bool WarmStarting { get; set; }

    /// <summary>New broad-phase pairs must become contacts before the next step.</summary>
    public bool NeedCheckNewContacts { get; set; }

    /// <summary>Set while a step runs, and for good once the world is disposed.</summary>
    public bool IsStepLock => m_isStepLock;

    internal bool IsDisposed => _disposed;

    /// <summary>Only the island solve reads it. Switching it off wakes every body.</summary>
    public bool AllowSleep
    {
        get => _allowSleep;
        set
        {
            if (value == _allowSleep) return;
            _allowSleep = value;
            if (value || _disposed) return;
            for (LinkedListNode<RigidBody>? node = m_bodyList.First; node != null; node = node.Next)
            {
                node.Value.IsAwake = true;
            }
        }
    }

    /// <summary>The continuous pass for fast movers (World.Toi.cs); runs after the island solve when the step is positive.</summary>
    partial void SolveToiPass(in FixedTimeStep step);

    /// <summary>Lets the continuous pass drop its reusable input when the world is disposed.</summary>
    partial void DisposeToiPass();

    /// <summary>A new body, or null while the world steps (or is disposed) or when its instance number is already listed.</summary>
    public RigidBody? CreateRigidbody(ref RigidBodyDef def)
    {
        if (m_isStepLock) return null;

        var body = new RigidBody(this, ref def);
        if (m_bodyIDSet.Contains(body.InstanceID)) return null;

        // Before the first greater key, so a new body goes after the bodies of equal key.
        LinkedListNode<RigidBody>? at = m_bodyList.First;
        while (at != null && at.Value.m_sortingOrder <= def.m_sortOrdering) at = at.Next;
        body.LinkedListNode = at == null ? m_bodyList.AddLast(body) : m_bodyList.AddBefore(at, body);

        m_bodyIDSet.Add(body.InstanceID);
        return body;
    }

    /// <summary>Ends the body's contacts, detaches its materials and unlists it; ignored while stepping or for a body not listed here.</summary>
    public void DestroyBody(RigidBody body)
    {
        if (m_isStepLock || body == null || !m_bodyIDSet.Contains(body.InstanceID)) return;

        ContactsManager manager = ContactsManager;
        body.EndContacts(manager);

        BroadPhase broadPhase = manager.BroadPhase;
        IReadOnlyList<VurnMaterial> materials = body.Materials;
        for (int i = materials.Count - 1; i >= 0; i--)
        {
            VurnMaterial material = materials[i];
            material.DestroyProxy(ref broadPhase);
            material.Proxies = null;
            material.Rigidbody = null;
            material.Shape = null;
        }

        m_bodyList.Remove(body.LinkedListNode!);
        m_bodyIDSet.Remove(body.InstanceID);
    }

    public void Step(FixDecimal timestep, int velocityIterations, int positionIterations)
        => Step(new FixedTimeStep(timestep, velocityIterations, positionIterations));

    /// <summary>
    /// One simulation step. The record is taken by value, so the caller's copy is not changed. Ignored while
    /// the lock is set: a step started from a listener of the running step, or on a disposed world.
    /// </summary>
    public void Step(FixedTimeStep step)
    {
        if (m_isStepLock) return;

        if (NeedCheckNewContacts)
        {
            ContactsManager.CheckNewContacts();
            NeedCheckNewContacts = false;
        }

        m_isStepLock = true;
        bool completed = false;
        try
        {
            FixDecimal dt = step.Timestep;
            step.InvTimestep = dt > FixDecimal.Zero ? FixDecimal.One / dt : FixDecimal.Zero;
            step.Ratio = m_invDt * dt;
            step.WarmStarting = WarmStarting;

            ContactsManager.Collide();

            if (m_stepComplete && dt > FixDecimal.Zero) Solve(ref step);
            if (ContinuousDetection && dt > FixDecimal.Zero) SolveToiPass(in step);
            if (dt > FixDecimal.Zero) m_invDt = step.InvTimestep;
            if (IsAutoClearForces) ClearForces();
            completed = true;
        }
        finally
        {
            // A listener that throws must not leave the world locked (later creations would silently fail)
            // nor keep the islands' pooled arrays.
            if (!completed)
            {
                _solveIsland.Reset();
                _solveToiIsland.Reset();
            }

            m_isStepLock = false;
            if (_disposeRequested) DisposeCore();
        }
    }

    private void Solve(ref FixedTimeStep step)
    {
        ContactsManager manager = ContactsManager;
        Island island = _solveIsland;
        island.InitSetup(m_bodyList.Count, manager.ContactList.Count, manager.ContactListener);

        for (LinkedListNode<RigidBody>? node = m_bodyList.First; node != null; node = node.Next)
        {
            node.Value.UnsetFlag(RigidbodyFlags.Island);
        }

        if (!manager.IslandFlagsCleared)
        {
            for (LinkedListNode<BaseContact>? node = manager.ContactList.First; node != null; node = node.Next)
            {
                node.Value.Flags &= ~ContactFlag.IslandFlag;
            }
        }

        manager.IslandFlagsCleared = false;

        int depth = 0;
        const ContactFlag touchingAndEnabled = ContactFlag.TouchingFlag | ContactFlag.EnableFlag;

        LinkedListNode<RigidBody>? seedNode = m_bodyList.First;
        while (seedNode != null)
        {
            LinkedListNode<RigidBody>? nextSeed = seedNode.Next;
            RigidBody seed = seedNode.Value;
            seedNode = nextSeed;

            RigidbodyFlags seedFlags = seed.Flags;
            if ((seedFlags & RigidbodyFlags.Island) != 0) continue;
            if ((seedFlags & (RigidbodyFlags.IsAwake | RigidbodyFlags.IsEnabled)) != (RigidbodyFlags.IsAwake | RigidbodyFlags.IsEnabled)) continue;
            if (seed.RigidbodyType == RigidbodyTypeEnum.Static) continue;

            island.Clear();
            Push(seed, ref depth);
            seed.SetFlag(RigidbodyFlags.Island);

            // Depth first, last in first out: the solver's order follows the body list and each body's edge order.
            while (depth > 0)
            {
                RigidBody[] stack = _solveStack;
                RigidBody b = stack[--depth];
                stack[depth] = null!;
                island.Add(b);
                if (b.RigidbodyType == RigidbodyTypeEnum.Static) continue;

                b.SetFlag(RigidbodyFlags.IsAwake);
                for (LinkedListNode<ContactEdge>? edgeNode = b.ContactEdges.First; edgeNode != null; edgeNode = edgeNode.Next)
                {
                    ContactEdge edge = edgeNode.Value;
                    BaseContact contact = edge.Contact;
                    ContactFlag flags = contact.Flags;
                    if ((flags & touchingAndEnabled) != touchingAndEnabled) continue;
                    if ((flags & ContactFlag.IslandFlag) != 0) continue;
                    if (contact.MaterialA!.IsTrigger || contact.MaterialB!.IsTrigger) continue;

                    island.Add(contact);
                    contact.Flags = flags | ContactFlag.IslandFlag;

                    RigidBody other = edge.OtherBody!;
                    if ((other.Flags & RigidbodyFlags.Island) != 0) continue;
                    Push(other, ref depth);
                    other.SetFlag(RigidbodyFlags.Island);
                }
            }

            FixVector2 gravity = Gravity;
            island.Solve(ref step, ref gravity, _allowSleep);

            // A static body may join later islands too.
            RigidBody[] bodies = island.Bodies!;
            for (int i = 0; i < island.BodyCount; i++)
            {
                RigidBody b = bodies[i];
                if (b.RigidbodyType == RigidbodyTypeEnum.Static) b.UnsetFlag(RigidbodyFlags.Island);
            }
        }

        for (LinkedListNode<RigidBody>? node = m_bodyList.First; node != null; node = node.Next)
        {
            RigidBody b = node.Value;
            if ((b.Flags & RigidbodyFlags.Island) == 0 || b.RigidbodyType == RigidbodyTypeEnum.Static) continue;
            b.SynchronizeMaterials();
        }

        manager.CheckNewContacts();
        island.Reset();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push(RigidBody body, ref int depth)
    {
        if (depth == _solveStack.Length) Array.Resize(ref _solveStack, depth * 2);
        PooledArray.Store(_solveStack, depth++, body);
    }

    /// <summary>Zeroes the gathered force and torque of every body.</summary>
    public void ClearForces()
    {
        if (_disposed) return;
        for (LinkedListNode<RigidBody>? node = m_bodyList.First; node != null; node = node.Next)
        {
            RigidBody b = node.Value;
            b.Force = FixVector2.zero;
            b.Torque = FixDecimal.Zero;
        }
    }

    /// <summary>Casts the segment origin→destination through the broad phase, reporting every hit to the listener.</summary>
    public void Raycast(ref IRaycastListener listener, ref FixVector2 origin, ref FixVector2 destination)
    {
        if (_disposed) return;
        RaycastInput input = default;
        input.P1 = origin;
        input.P2 = destination;
        input.MaxFraction = FixDecimal.One;

        m_internalRaycastCallback.Set(ContactsManager, ref listener);
        try
        {
            ContactsManager.BroadPhase.Raycast(ref m_internalRaycastCallback, ref input);
        }
        finally
        {
            m_internalRaycastCallback.Reset();
        }
    }

    /// <summary>
    /// The same cast for a caller that holds its listener as its own type; the game logic binds to the
    /// by-reference form above, whose listener parameter is a different signature.
    /// </summary>
    public void Raycast(IRaycastListener listener, ref FixVector2 origin, ref FixVector2 destination)
        => Raycast(ref listener, ref origin, ref destination);

    /// <summary>Sweeps B's shape along <paramref name="dir"/> against A's shape; no hit when the mask excludes A's category.</summary>
    public bool ShapeCast(VurnMaterial A, VurnMaterial B, FixVector2 dir, ushort layerMaskBits, out ShapeCastOutput output)
    {
        output = default;
        if ((layerMaskBits & A.Filter.CategoryBits) == 0) return false;
        if (_disposed || A.Shape == null || B.Shape == null || A.Rigidbody == null || B.Rigidbody == null) return false;

        ShapeCastInput input = ShapeCastInput;
        DistanceProxy proxyA = default;
        proxyA.Set(A.Shape, 0);
        DistanceProxy proxyB = default;
        proxyB.Set(B.Shape, 0);
        input.DisProxyA = proxyA;
        input.DisProxyB = proxyB;
        input.TransformA = A.Rigidbody.Transform;
        input.TransformB = B.Rigidbody.Transform;
        input.TranslationB = dir;
        return DistanceAlgorithm.ShapeCast(ref output, ref input);
    }

    /// <summary>Each body's scene-object name, ":", its sort key and " ， ", in list order.</summary>
    public string BodyListToData()
    {
        sb.Clear();
        if (_disposed) return string.Empty;
        for (LinkedListNode<RigidBody>? node = m_bodyList.First; node != null; node = node.Next)
        {
            RigidBody b = node.Value;
            sb.Append(b.m_userData?.Name).Append(':').Append(b.m_sortingOrder).Append(" \uFF0C ");
        }

        return sb.ToString();
    }

    /// <summary>Each contact's two collider object names joined by "-", " $ ", its sort key and " ， ", in list order.</summary>
    public string CotactListToData()
    {
        sb.Clear();
        if (_disposed) return string.Empty;
        for (LinkedListNode<BaseContact>? node = ContactsManager.ContactList.First; node != null; node = node.Next)
        {
            BaseContact c = node.Value;
            sb.Append(c.MaterialA?.m_userData?.Name).Append('-').Append(c.MaterialB?.m_userData?.Name)
              .Append(" $ ").Append(c.m_sortingOrder).Append(" \uFF0C ");
        }

        return sb.ToString();
    }

    /// <summary>
    /// Ends the world's use and leaves the lock set for good. Called from a listener during a step, the
    /// disposal waits until the step has finished, so the step never runs on a torn-down world.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (m_isStepLock)
        {
            _disposeRequested = true;
            return;
        }

        DisposeCore();
    }

    private void DisposeCore()
    {
        _disposeRequested = false;
        _disposed = true;
        m_isStepLock = true;
        m_bodyList.Clear();
        m_bodyList = null!;
        m_bodyIDSet.Clear();
        m_bodyIDSet = null!;
        ContactsManager.Dispose();
        ContactsManager = null!;
        m_internalRaycastCallback = null!;
        ShapeCastInput = null!;
        DisposeToiPass();
    }
}
