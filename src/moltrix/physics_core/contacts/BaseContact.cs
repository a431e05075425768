using System.Runtime.CompilerServices;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.World.Contact.Collision;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>
/// Two materials of different bodies whose fat boxes overlap, with their local manifold and mixed
/// coefficients. Pooled per class: the instance number, the two edges and the list node stay with the
/// object through every reuse.
/// </summary>
public abstract class BaseContact : VurnObject
{
    /// <summary>Sort key: A's body key × 10000 + B's body key, 32-bit wrapping.</summary>
    public int m_sortingOrder;

    /// <summary>The link in A's body's contact-edge list (its other body is B's).</summary>
    public ContactEdge ContactEdgeA;

    /// <summary>The link in B's body's contact-edge list (its other body is A's).</summary>
    public ContactEdge ContactEdgeB;

    /// <summary>The local manifold from the last update.</summary>
    public CollisionInfo CollisionInfo;

    /// <summary>Cached time of impact of the current step.</summary>
    public FixDecimal Toi;

    private ContactFlag _flags;

    /// <summary>
    /// Whether the time-of-impact pass looks at the pair: not two dynamic bodies of which neither is continuous.
    /// Set at initialisation; the bodies refresh it when their continuous flag changes, and a type change ends the
    /// contact anyway.
    /// </summary>
    internal bool ContinuousPair;

    protected BaseContact()
    {
        ContactEdgeA = new ContactEdge(this);
        ContactEdgeB = new ContactEdge(this);
        Node = new LinkedListNode<BaseContact>(this);
    }

    public VurnMaterial? MaterialA { get; set; }

    /// <summary>Instance number of material A's body, taken at initialisation.</summary>
    public int BodyAID { get; set; }

    public VurnMaterial? MaterialB { get; set; }

    public int BodyBID { get; set; }

    public int ProxyIndexA { get; set; }

    public int ProxyIndexB { get; set; }

    /// <summary>The contact's node in the manager's contact list.</summary>
    public LinkedListNode<BaseContact> Node { get; set; }

    public ContactFlag Flags
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _flags;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => _flags = value;
    }

    public FixDecimal Friction { get; set; }

    public FixDecimal Restitution { get; set; }

    public FixDecimal RestitutionThreshold { get; set; }

    /// <summary>Surface speed along the tangent for the solver (0 unless the game logic sets it).</summary>
    public FixDecimal TangentSpeed { get; set; }

    /// <summary>Time-of-impact events handled for the contact in the current step.</summary>
    public int ToiCount { get; set; }

    public bool IsEnabled => (_flags & ContactFlag.EnableFlag) != 0;

    public bool IsTouching => (_flags & ContactFlag.TouchingFlag) != 0;

    public void SetEnabled(bool flag)
    {
        if (flag) _flags |= ContactFlag.EnableFlag;
        else _flags &= ~ContactFlag.EnableFlag;
    }

    public void FlagForFiltering() => _flags |= ContactFlag.FilterOnceFlag;

    /// <summary>Computes the manifold of A's shape at <paramref name="xfA"/> against B's shape at <paramref name="xfB"/>.</summary>
    public abstract void Evaluate(ref CollisionInfo collisionInfo, ref VurnTransform xfA, VurnTransform xfB);

    public void Init(VurnMaterial _materialA, int _proxyIndexA, VurnMaterial _materialB, int _proxyIndexB)
    {
        _flags = ContactFlag.EnableFlag;
        MaterialA = _materialA;
        ProxyIndexA = _proxyIndexA;
        MaterialB = _materialB;
        ProxyIndexB = _proxyIndexB;
        RigidBody bodyA = _materialA.Rigidbody!;
        RigidBody bodyB = _materialB.Rigidbody!;
        BodyAID = bodyA.InstanceID;
        BodyBID = bodyB.InstanceID;
        RefreshContinuousPair(bodyA, bodyB);
        ToiCount = 0;
        m_sortingOrder = unchecked(bodyA.m_sortingOrder * 10000 + bodyB.m_sortingOrder);
        Friction = MixFriction(_materialA.Friction, _materialB.Friction);
        Restitution = MixRestitution(_materialA.Restitution, _materialB.Restitution);
        RestitutionThreshold = MixRestitutionThreshold(_materialA.RestitutionThreshold, _materialB.RestitutionThreshold);
        TangentSpeed = FixDecimal.Zero;
        Node.Value = this;
        CollisionInfo = default;
    }

    internal void RefreshContinuousPair(RigidBody bodyA, RigidBody bodyB)
        => ContinuousPair = bodyA.RigidbodyType != RigidbodyTypeEnum.Dynamic || bodyB.RigidbodyType != RigidbodyTypeEnum.Dynamic
            || bodyA.IsContinuous || bodyB.IsContinuous;

    /// <summary>
    /// Blanks the contact before it goes back to its pool. Both edges forget their other body, so a pooled
    /// contact keeps no destroyed body (and its materials and components) alive.
    /// </summary>
    public void Reset()
    {
        _flags = 0;
        MaterialA = null;
        MaterialB = null;
        BodyAID = 0;
        BodyBID = 0;
        m_sortingOrder = 0;
        ToiCount = 0;
        ContinuousPair = false;
        Toi = FixDecimal.Zero;
        Friction = FixDecimal.Zero;
        Restitution = FixDecimal.Zero;
        RestitutionThreshold = FixDecimal.Zero;
        TangentSpeed = FixDecimal.Zero;
        ContactEdgeA.OtherBody = null;
        ContactEdgeB.OtherBody = null;
        Node.Value = null!;
        CollisionInfo = default;
    }

    /// <summary>Updates the manifold and the touching state, carries impulses over by feature key and raises the events.</summary>
    public void Update(IContactListener? _listener)
    {
        // The whole old manifold only goes to the listener; the impulse carry-over needs just its points.
        CollisionInfo oldManifold;
        if (_listener != null) oldManifold = CollisionInfo;
        else Unsafe.SkipInit(out oldManifold);
        int oldCount = CollisionInfo.m_pointCount;
        CollisionPoint old0 = CollisionInfo.m_points.Value0;
        CollisionPoint old1 = CollisionInfo.m_points.Value1;
        bool wasTouching = (_flags & ContactFlag.TouchingFlag) != 0;
        _flags |= ContactFlag.EnableFlag;

        VurnMaterial materialA = MaterialA!;
        VurnMaterial materialB = MaterialB!;
        bool sensor = materialA.IsTrigger || materialB.IsTrigger;
        RigidBody bodyA = materialA.Rigidbody!;
        RigidBody bodyB = materialB.Rigidbody!;
        bool touching;

        if (sensor)
        {
            touching = CollisionCompute.TestOverlap(materialA.Shape!, ProxyIndexA, materialB.Shape!, ProxyIndexB, ref bodyA.Transform, ref bodyB.Transform);
            CollisionInfo.m_pointCount = 0;
        }
        else
        {
            Evaluate(ref CollisionInfo, ref bodyA.Transform, bodyB.Transform);
            int pointCount = CollisionInfo.m_pointCount;
            touching = pointCount > 0;

            for (int i = 0; i < pointCount; i++)
            {
                // The first old point with the same feature key hands over its impulses.
                ref CollisionPoint mp2 = ref CollisionInfo.m_points[i];
                uint id2 = mp2.Tag.UniqueID;
                if (oldCount > 0 && old0.Tag.UniqueID == id2)
                {
                    mp2.m_normalImpulse = old0.m_normalImpulse;
                    mp2.m_tangentImpulse = old0.m_tangentImpulse;
                }
                else if (oldCount > 1 && old1.Tag.UniqueID == id2)
                {
                    mp2.m_normalImpulse = old1.m_normalImpulse;
                    mp2.m_tangentImpulse = old1.m_tangentImpulse;
                }
                else
                {
                    mp2.m_normalImpulse = FixDecimal.Zero;
                    mp2.m_tangentImpulse = FixDecimal.Zero;
                }
            }

            if (touching != wasTouching)
            {
                bodyA.IsAwake = true;
                bodyB.IsAwake = true;
            }
        }

        if (touching) _flags |= ContactFlag.TouchingFlag;
        else _flags &= ~ContactFlag.TouchingFlag;

        if (_listener == null) return;
        if (touching && !wasTouching) _listener.BeginContact(this);
        if (wasTouching && !touching) _listener.EndContact(this);
        if (touching && !sensor) _listener.PreSolve(this, ref oldManifold);
    }

    /// <summary>Square root of the product.</summary>
    public static FixDecimal MixFriction(FixDecimal _fric1, FixDecimal _fric2) => FixMath.Sqrt(_fric1 * _fric2);

    /// <summary>The larger.</summary>
    public static FixDecimal MixRestitution(FixDecimal _rest1, FixDecimal _rest2) => _rest1 > _rest2 ? _rest1 : _rest2;

    /// <summary>The smaller.</summary>
    public static FixDecimal MixRestitutionThreshold(FixDecimal _thresh1, FixDecimal _thresh2) => _thresh1 < _thresh2 ? _thresh1 : _thresh2;
}
