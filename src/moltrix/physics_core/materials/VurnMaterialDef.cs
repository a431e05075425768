using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Moltrix;

namespace Kelto.Moltrix.Core.World.Material;

/// <summary>
/// What a material is created from. Left at its default: density 0, the default filter, friction 0,
/// restitution 0, restitution threshold 1.0, no shape, no trigger.
/// </summary>
public struct VurnMaterialDef
{
    /// <summary>The collider component the material is made for.</summary>
    public BaseVurnCollider? m_userData;

    public FixDecimal Density;

    public Filter Filter;

    private FixDecimal? _friction;

    private FixDecimal? _restitution;

    private FixDecimal? _restitutionThreshold;

    /// <summary>The shape to attach; shared by reference with the collider that built it.</summary>
    public BaseShape? Shape;

    public bool IsTrigger;

    public FixDecimal Friction
    {
        readonly get => _friction ?? FixDecimal.Zero;
        set => _friction = value;
    }

    public FixDecimal Restitution
    {
        readonly get => _restitution ?? FixDecimal.Zero;
        set => _restitution = value;
    }

    public FixDecimal RestitutionThreshold
    {
        readonly get => _restitutionThreshold ?? Settings.LengthUnit;
        set => _restitutionThreshold = value;
    }
}
