using Kelto;
using Kelto.Engine;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;

namespace Moltrix;

/// <summary>A circle collider centred on the body origin.</summary>
public class VurnCircleCollider : BaseVurnCollider
{
    [StoredField]
    [ChinesizationNameAttributeAttribute("半径")]
    internal string m_radius;

    private FixDecimal? __radius;

    private Shape_Circle? __shape;

    public VurnCircleCollider()
    {
        m_radius = "0.5";
    }

    /// <summary>While playing, a change resizes the shared shape at once (the mass is not recomputed).</summary>
    public FixDecimal Radius
    {
        get => __radius ?? new FixDecimal(m_radius);
        set
        {
            m_radius = value.ToString();
            __radius = value;
            if (!Application.IsPlaying) return;
            ((Shape_Circle)Shape).Radius = value;
            UpdateMaterial();
        }
    }

    public override BaseShape Shape => __shape ??= new Shape_Circle(new FixDecimal(m_radius));

    /// <summary>Fits an engine capsule to the circle (centre zero, height 1), then re-applies the radius.</summary>
    public void SetCapsuleColliderBySelf(CapsuleBounds? capsule)
    {
        if (EngineObject.IsAlive(capsule))
        {
            capsule.Center = System.Numerics.Vector3.Zero;
            capsule.Radius = (float)Radius;
            capsule.Height = 1.0f;
        }
        Radius = Radius;
    }
}
