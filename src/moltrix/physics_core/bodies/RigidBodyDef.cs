using Kelto.FixedNumber;
using Moltrix;

namespace Kelto.Moltrix.Core.World.Rigidbody;

/// <summary>
/// What a body is created from. Left at its default it describes an enabled static body at the origin
/// (awake would be ignored for a static body), gravity factor one, sort key zero.
/// </summary>
public struct RigidBodyDef
{
    /// <summary>Sort key: place in the world's body list and part of every contact's key.</summary>
    public int m_sortOrdering;

    /// <summary>The body component the body is made for.</summary>
    public VurnRigidbody? m_userData;

    private bool? _enabled;

    private bool? _allowSleep;

    public FixDecimal AngularDamping;

    /// <summary>Initial angular velocity, radians per second.</summary>
    public FixDecimal AngularVelocity;

    private bool? _awake;

    public RigidbodyTypeEnum BodyType;

    public bool ContinuousDynamic;

    public bool FreezeRotation;

    private FixDecimal? _gravityFactor;

    public FixDecimal LinearDamping;

    public FixVector2 LinearVelocity;

    /// <summary>Initial position of the body origin.</summary>
    public FixVector2 Position;

    /// <summary>Initial angle in radians.</summary>
    public FixDecimal Radian;

    public bool Enabled
    {
        readonly get => _enabled ?? true;
        set => _enabled = value;
    }

    public bool AllowSleep
    {
        readonly get => _allowSleep ?? true;
        set => _allowSleep = value;
    }

    public bool Awake
    {
        readonly get => _awake ?? true;
        set => _awake = value;
    }

    public FixDecimal GravityFactor
    {
        readonly get => _gravityFactor ?? FixDecimal.One;
        set => _gravityFactor = value;
    }
}
