using System.Numerics;
using Kelto;
using Kelto.Engine;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Moltrix;

/// <summary>
/// Binds a scene object to one body of the physics world: builds the body and one material per collider component
/// from the editor texts, forwards the game logic's changes, copies the pose to the transform every rendered frame
/// when asked, and passes begin-contact events to the game logic's collision listener. A body whose world has been
/// disposed counts as absent, so the component never touches a dead world and a later CreateBody builds anew.
/// </summary>
[RunsOutsidePlayMode]
[SingleComponent]
[RequiresTransform]
public class VurnRigidbody : Behaviour
{
    [StoredField]
    [ChinesizationNameAttributeAttribute("组件创建时自动创建物理刚体")]
    internal bool m_createWhenAwake;

    [StoredField]
    [ChinesizationNameAttributeAttribute("是否需要修正Transform")]
    internal bool m_needFixTransform;

    private bool m_hasBindingUpdate;

    [StoredField]
    internal string posX;

    [StoredField]
    internal string posY;

    [StoredField]
    internal string angle;

    private Vector3 m_lastPositionCache;

    private float m_lastAngleCache;

    [StoredField]
    [ChinesizationNameAttributeAttribute("刚体类型")]
    internal RigidbodyTypeEnum m_rigidbodyType;

    [StoredField]
    internal string m_mass;

    [StoredField]
    [ChinesizationNameAttributeAttribute("运动阻尼")]
    internal string m_drag;

    [StoredField]
    [ChinesizationNameAttributeAttribute("旋转阻尼")]
    internal string m_angularDrag;

    [StoredField]
    [ChinesizationNameAttributeAttribute("连续碰撞检测")]
    internal bool m_continuousDynamic;

    [StoredField]
    [ChinesizationNameAttributeAttribute("锁定旋转")]
    internal bool m_freezeRotation;

    [StoredField]
    [ChinesizationNameAttributeAttribute("重力因子")]
    internal string m_gravityFactor;

    private RigidBody? m_rigidbody;

    /// <summary>The last value given to <see cref="IsEnable"/> while a body existed.</summary>
    [NonSerialized]
    public bool __isEnable;

    private Func<FixVector2, FixVector2>? onCaculatePosisionFunc;

    [NonSerialized]
    public IVurnCollisionEnter? onIVurnCollisionEnterCallback;

    private World? m_world;

    // Exact run-time values beside the texts: a 14-digit text read back can come out one raw step nearer zero,
    // and a body rebuilt in a new world must get what the game logic set.
    private FixDecimal? __mass;
    private FixDecimal? __drag;

    private VurnHandle? _boundHost;
    private readonly Action _onUpdate;
    private readonly Action<RigidBody> _onContact;

    public VurnRigidbody()
    {
        m_createWhenAwake = false;
        m_needFixTransform = true;
        m_hasBindingUpdate = false;
        posX = string.Empty;
        posY = string.Empty;
        angle = string.Empty;
        m_rigidbodyType = RigidbodyTypeEnum.Dynamic;
        m_mass = "0";
        m_drag = "0";
        m_angularDrag = "0";
        m_continuousDynamic = false;
        m_freezeRotation = false;
        m_gravityFactor = "1";
        _onUpdate = OnUpdate;
        _onContact = OnContactEvent;
    }

    public bool NeedFixTransform
    {
        get => m_needFixTransform;
        set
        {
            if (m_needFixTransform == value) return;
            m_needFixTransform = value;
            if (LiveBody == null) return;
            if (value) BindingUpdate();
            else UnbindingUpdate();
        }
    }

    public RigidbodyTypeEnum RigidbodyType
    {
        get => LiveBody?.RigidbodyType ?? RigidbodyTypeEnum.Static;
        set
        {
            m_rigidbodyType = value;
            RigidBody? body = LiveBody;
            if (body != null) body.RigidbodyType = value;
        }
    }

    /// <summary>The body, or null before CreateBody, after DestoryBody and once its world is disposed.</summary>
    public RigidBody? Body => LiveBody;

    public bool IsEnable
    {
        get => LiveBody?.IsEnabled ?? false;
        set
        {
            RigidBody? body = LiveBody;
            if (body == null)
            {
                __isEnable = false;
                return;
            }
            body.IsEnabled = value;
            __isEnable = value;
        }
    }

    public bool IsAwake
    {
        get => LiveBody?.IsAwake ?? false;
        set
        {
            RigidBody? body = LiveBody;
            if (body != null && body.IsAwake != value) body.IsAwake = value;
        }
    }

    /// <summary>Without a body 0. Setting 0 or below gives the body mass 1 (the body's rule).</summary>
    public FixDecimal Mass
    {
        get => LiveBody?.GetMassData().Mass ?? FixDecimal.Zero;
        set
        {
            m_mass = value.ToString();
            __mass = value;
            RigidBody? body = LiveBody;
            if (body == null) return;
            MassData md = body.GetMassData();
            md.Mass = value;
            body.SetMassData(ref md);
        }
    }

    public FixDecimal Drag
    {
        get => LiveBody?.damping ?? FixDecimal.Zero;
        set
        {
            m_drag = value.ToString();
            __drag = value;
            RigidBody? body = LiveBody;
            if (body != null) body.damping = value;
        }
    }

    /// <summary>Written straight to the body: no wake, any body type.</summary>
    public FixVector2 Velocity
    {
        get => LiveBody?.velocity ?? FixVector2.zero;
        set
        {
            RigidBody? body = LiveBody;
            if (body != null) body.velocity = value;
        }
    }

    public bool ContinuousDynamic
    {
        get => LiveBody?.IsContinuous ?? false;
        set
        {
            m_continuousDynamic = value;
            RigidBody? body = LiveBody;
            if (body != null) body.IsContinuous = value;
        }
    }

    public bool FreezeRotation
    {
        get => LiveBody?.IsFreezeRotation ?? false;
        set
        {
            m_freezeRotation = value;
            RigidBody? body = LiveBody;
            if (body != null) body.IsFreezeRotation = value;
        }
    }

    /// <summary>The last position written to the transform.</summary>
    internal Vector3 LastPosition => m_lastPositionCache;

    /// <summary>The last yaw in degrees written to the transform (minus the body's angle).</summary>
    internal float LastAngle => m_lastAngleCache;

    // A body of a disposed world is dropped on sight: every later call then sees no body.
    private RigidBody? LiveBody
    {
        get
        {
            RigidBody? body = m_rigidbody;
            if (body == null) return null;
            if (m_world == null || m_world.IsDisposed)
            {
                m_rigidbody = null;
                UnbindingUpdate();
                return null;
            }
            return body;
        }
    }

    /// <summary>
    /// Creates the body once, in <paramref name="_world"/> or else the driver's world; without a world it does
    /// nothing (a later call may succeed).
    /// </summary>
    public void CreateBody(World? _world, bool _enable)
    {
        if (LiveBody != null) return;
        World? world = _world ?? VurnWorld.World;
        if (world == null || world.IsDisposed) return;
        m_world = world;

        var def = new RigidBodyDef
        {
            m_sortOrdering = GetComponent<VurnSortingOrder>()?.GetSortingOrder() ?? 0,
            m_userData = this,
            Enabled = _enable,
            AllowSleep = true,
            Awake = true,
            BodyType = m_rigidbodyType,
            ContinuousDynamic = m_continuousDynamic,
            FreezeRotation = m_freezeRotation,
            GravityFactor = new FixDecimal(m_gravityFactor),
            LinearDamping = __drag ?? new FixDecimal(m_drag),
            AngularDamping = new FixDecimal(m_angularDrag),
            Position = new FixVector2(new FixDecimal(posX), new FixDecimal(posY)),
            // Negated here and again by the frame copy, so the transform's yaw shows the text's degrees.
            Radian = -FixMath.ToRadian(new FixDecimal(angle)),
        };

        RigidBody? body = world.CreateRigidbody(ref def);
        if (body == null) return;
        m_rigidbody = body;

        foreach (BaseVurnCollider collider in GetComponents<BaseVurnCollider>())
        {
            var materialDef = new VurnMaterialDef
            {
                m_userData = collider,
                Shape = collider.Shape,
                Density = collider.Denstiy,
                Restitution = collider.Restitution,
                RestitutionThreshold = collider.RestitutionThreshold,
                Friction = collider.Friction,
                IsTrigger = collider.m_isTrigger,
                Filter = VurnLayer.FilterOf(collider.Layer),
            };
            VurnMaterial? material = body.CreateMaterial(materialDef);
            if (material != null) collider.InitWhenAwake(this, material);
        }

        // The text "0" means no override, also when the setter wrote it: zero's text form is exactly "0".
        if (!string.Equals(m_mass, "0", StringComparison.Ordinal))
        {
            Mass = __mass ?? new FixDecimal(m_mass);
        }

        // A listener set before a rebuild keeps receiving events from the new body.
        if (onIVurnCollisionEnterCallback != null) body.SetContactEvent(_onContact);

        if (m_needFixTransform) BindingUpdate();
    }

    /// <summary>Unsubscribes the frame copy and has the world destroy the body; the listener and links stay.</summary>
    public void DestoryBody()
    {
        UnbindingUpdate();
        RigidBody? body = LiveBody;
        if (body != null) m_world!.DestroyBody(body);
        m_rigidbody = null;
    }

    /// <summary>Ignored for a null listener and while there is no body (an earlier listener stays).</summary>
    public void SetCallbackListenter(IVurnCollisionEnter _listener)
    {
        RigidBody? body = LiveBody;
        if (_listener == null || body == null) return;
        onIVurnCollisionEnterCallback = _listener;
        body.SetContactEvent(_onContact);
    }

    /// <summary>An optional rewrite of the position the frame copy writes to the transform (null removes it).</summary>
    public void SetCaculatePosisionFunc(Func<FixVector2, FixVector2>? func) => onCaculatePosisionFunc = func;

    /// <summary>Moves the body and keeps its angle. Does nothing without a body.</summary>
    public void SetPosition(FixVector2 _pos)
    {
        RigidBody? body = LiveBody;
        if (body == null) return;
        FixDecimal radian = body.GetRadian();
        body.SetTransform(ref _pos, ref radian);
    }

    /// <summary>The body origin; the zero vector without a body.</summary>
    public FixVector2 GetPosition() => LiveBody?.GetPosition() ?? FixVector2.zero;

    public void SetVelocity(FixVector2 _velocity)
    {
        RigidBody? body = LiveBody;
        if (body != null) body.velocity = _velocity;
    }

    /// <summary>At the body origin. <see cref="VurnForceMode.Velocity"/> adds to the velocity, which a dynamic body ignores.</summary>
    public void AddForce(FixVector2 _force, VurnForceMode _mode)
    {
        RigidBody? body = LiveBody;
        if (body == null) return;
        Apply(body, _force, body.GetPosition(), _mode);
    }

    public void AddForce(FixDecimal _forceX, FixDecimal _forceY, VurnForceMode _mode)
        => AddForce(new FixVector2(_forceX, _forceY), _mode);

    /// <summary>As <see cref="AddForce(FixVector2, VurnForceMode)"/> at the world point <paramref name="_pos"/>.</summary>
    public void AddForceAtPosition(FixVector2 _force, FixVector2 _pos, VurnForceMode _mode)
    {
        RigidBody? body = LiveBody;
        if (body == null) return;
        Apply(body, _force, _pos, _mode);
    }

    public void ClearForce()
    {
        RigidBody? body = LiveBody;
        if (body != null) body.Force = FixVector2.zero;
    }

    private static void Apply(RigidBody body, FixVector2 force, FixVector2 point, VurnForceMode mode)
    {
        switch (mode)
        {
            case VurnForceMode.Force:
                body.ApplyForce(ref force, ref point);
                break;
            case VurnForceMode.Impulse:
                body.ApplyImpulse(ref force, ref point);
                break;
            case VurnForceMode.Velocity:
                FixVector2 v = body.velocity + force;
                body.SetVelocity(ref v);
                break;
        }
    }

    private void OnContactEvent(RigidBody _rigidBody) => onIVurnCollisionEnterCallback?.OnVurnCollisionEnter(_rigidBody.m_userData);

    private void BindingUpdate()
    {
        // A host destroyed since (the engine was reset) no longer runs the copy; subscribe to the current one.
        if (m_hasBindingUpdate && !EngineObject.IsAlive(_boundHost)) m_hasBindingUpdate = false;
        if (m_hasBindingUpdate) return;
        VurnHandle? host = VurnHandle.Instance;
        if (host == null) return;
        host.onUpdateAction += _onUpdate;
        _boundHost = host;
        m_hasBindingUpdate = true;
    }

    private void UnbindingUpdate()
    {
        if (!m_hasBindingUpdate) return;
        if (EngineObject.IsAlive(_boundHost)) _boundHost.onUpdateAction -= _onUpdate;
        _boundHost = null;
        m_hasBindingUpdate = false;
    }

    /// <summary>
    /// The frame copy: the physics plane is the engine's horizontal X–Z plane, so (x, y) goes to (x, 0, y) and the
    /// angle becomes a turn about the vertical axis by minus the body's angle (a right-handed yaw turns x away from z).
    /// </summary>
    private void OnUpdate()
    {
        RigidBody? body = LiveBody;
        if (body == null) return;
        FixVector2 p = body.GetPosition();
        Func<FixVector2, FixVector2>? func = onCaculatePosisionFunc;
        if (func != null) p = func(p);
        var position = new Vector3((float)p.x, 0f, (float)p.y);
        SceneTransform transform = Transform;
        transform.Position = position;
        m_lastPositionCache = position;
        float d = (float)FixMath.ToAngle(body.GetRadian());
        m_lastAngleCache = -d;
        transform.Rotation = Quaternion.CreateFromYawPitchRoll(d * -0.017453292f, 0f, 0f);
    }

    protected override void Awake()
    {
        if (!Application.IsPlaying) return;
        if (m_createWhenAwake) CreateBody(null, true);
    }

    protected override void OnEnable()
    {
        if (!Application.IsPlaying) return;
        RigidBody? body = LiveBody;
        if (body != null && !body.IsEnabled) body.IsEnabled = true;
    }

    protected override void OnDisable()
    {
        if (!Application.IsPlaying) return;
        RigidBody? body = LiveBody;
        if (body != null && body.IsEnabled) body.IsEnabled = false;
    }

    protected override void OnDestroy()
    {
        if (!Application.IsPlaying) return;
        if (m_rigidbody != null) DestoryBody();
        else UnbindingUpdate();
    }
}
