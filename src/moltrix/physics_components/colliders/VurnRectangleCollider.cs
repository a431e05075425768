using Kelto;
using Kelto.Engine;
using Kelto.FixedNumber;
using Kelto.Moltrix.Core.Shape;

namespace Moltrix;

/// <summary>An axis-aligned box collider centred on the body origin; width along physics x, height along y.</summary>
public class VurnRectangleCollider : BaseVurnCollider
{
    [StoredField]
    [ChinesizationNameAttributeAttribute("宽")]
    internal string m_width;

    [StoredField]
    [ChinesizationNameAttributeAttribute("高")]
    internal string m_height;

    private FixVector2? __size;

    private Shape_Polygon? m_shape;

    public VurnRectangleCollider()
    {
        m_width = "1";
        m_height = "1";
    }

    /// <summary>Full width and height. While playing, a change reshapes the shared box at once (the mass is not recomputed).</summary>
    public FixVector2 Size
    {
        get => __size ?? new FixVector2(new FixDecimal(m_width), new FixDecimal(m_height));
        set
        {
            m_width = value.x.ToString();
            m_height = value.y.ToString();
            __size = value;
            if (!Application.IsPlaying) return;
            // Half-extents are truncating quotients, so an odd raw width loses its last raw step.
            ((Shape_Polygon)Shape).SetAsBox(value.x / FixDecimal.Two, value.y / FixDecimal.Two);
            UpdateMaterial();
        }
    }

    public override BaseShape Shape
    {
        get
        {
            if (m_shape == null)
            {
                var box = new Shape_Polygon();
                box.SetAsBox(new FixDecimal(m_width) / FixDecimal.Two, new FixDecimal(m_height) / FixDecimal.Two);
                m_shape = box;
            }
            return m_shape;
        }
    }
}
