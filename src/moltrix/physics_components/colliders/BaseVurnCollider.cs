using System.Numerics;
using Kelto;
using Kelto.Engine;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;
using Kelto.Moltrix.Core.World.Material;
using Kelto.Moltrix.Core.World.Rigidbody;

namespace Moltrix;

/// <summary>
/// One material of the body on the same scene object: shape, density, friction, restitution, trigger flag and
/// layer. The body component turns it into a <see cref="VurnMaterial"/>; afterwards the setters push changes into
/// that material. Run-time values are kept exactly beside their 14-digit texts.
/// </summary>
public abstract class BaseVurnCollider : Behaviour
{
    public static readonly Vector4 DrawGizmosColor = new Vector4(0f, 1f, 0f, 1f);

    public static readonly Vector4 DrawGizmosColor_Trigger = new Vector4(0f, 0f, 1f, 1f);

    [StoredField]
    [ChinesizationNameAttributeAttribute("物理层，默认全碰撞")]
    internal string m_layer;

    [StoredField]
    [ChinesizationNameAttributeAttribute("密度，默认为0")]
    internal string m_denstiy;

    [StoredField]
    [ChinesizationNameAttributeAttribute("弹性[0~1]")]
    internal string m_restitution;

    private FixDecimal? __restitution;

    // Not an editor field: it is not stored with the scene, so only code changes it from "0".
    internal string m_restitutionThreshold;

    [StoredField]
    [ChinesizationNameAttributeAttribute("摩擦力系统[0~1]")]
    internal string m_friction;

    private FixDecimal? __friction;

    [ChinesizationNameAttributeAttribute("是否是触发器")]
    public bool m_isTrigger;

    protected BaseVurnCollider()
    {
        m_layer = string.Empty;
        m_denstiy = "0";
        m_restitution = "0.1";
        m_restitutionThreshold = "0";
        m_friction = "0.1";
        m_isTrigger = false;
    }

    /// <summary>The material made for this collider by its body component.</summary>
    public VurnMaterial? Material { get; private set; }

    /// <summary>The body component that made the material.</summary>
    public VurnRigidbody? Rigidbody { get; private set; }

    /// <summary>The shape, created on first use from the editor texts and shared with the material.</summary>
    public abstract BaseShape Shape { get; }

    /// <summary>Layer name; empty means no layer. Changing it refilters the material's contacts.</summary>
    public string Layer
    {
        get => m_layer;
        set
        {
            m_layer = value;
            VurnMaterial? material = LiveMaterial;
            if (material != null) material.Filter = VurnLayer.FilterOf(value);
        }
    }

    public FixDecimal Denstiy => new FixDecimal(m_denstiy);

    public FixDecimal Restitution
    {
        get => __restitution ?? new FixDecimal(m_restitution);
        set
        {
            m_restitution = value.ToString();
            __restitution = value;
            VurnMaterial? material = LiveMaterial;
            if (material != null) material.Restitution = value;
        }
    }

    public FixDecimal RestitutionThreshold => new FixDecimal(m_restitutionThreshold);

    public FixDecimal Friction
    {
        get => __friction ?? new FixDecimal(m_friction);
        set
        {
            m_friction = value.ToString();
            __friction = value;
            VurnMaterial? material = LiveMaterial;
            if (material != null) material.Friction = value;
        }
    }

    public bool IsTrigger
    {
        get => m_isTrigger;
        set
        {
            m_isTrigger = value;
            VurnMaterial? material = LiveMaterial;
            if (material != null) material.IsTrigger = value;
        }
    }

    /// <summary>Links the collider to the material made for it and to the body component that made it.</summary>
    public void InitWhenAwake(VurnRigidbody _body, VurnMaterial _material)
    {
        Material = _material;
        Rigidbody = _body;
    }

    /// <summary>Wakes the material's sleeping body so that a changed shape takes part in the next step.</summary>
    protected void UpdateMaterial()
    {
        RigidBody? body = LiveMaterial?.Rigidbody;
        if (body != null && !body.IsAwake) body.IsAwake = true;
    }

    /// <summary>
    /// The material, unless its body belongs to a disposed world: such a world has dropped its contact manager,
    /// so refiltering or waking through it would fail. A detached material (no body) is still returned.
    /// </summary>
    private protected VurnMaterial? LiveMaterial
    {
        get
        {
            VurnMaterial? material = Material;
            if (material == null) return null;
            RigidBody? body = material.Rigidbody;
            if (body != null && (body.m_world == null || body.m_world.IsDisposed)) return null;
            return material;
        }
    }
}
