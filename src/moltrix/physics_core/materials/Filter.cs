namespace Kelto.Moltrix.Core.World.Material;

/// <summary>
/// Collision filter of a material. The defaults (category 1, mask 0xFFFF) live in the getters, so copying
/// a default filter copies the unset state.
/// </summary>
public struct Filter
{
    /// <summary>Collision group: equal non-zero groups always collide when positive and never when negative; 0 means no group.</summary>
    public short GroupIndex;

    private ushort? m_categoryBits;

    private ushort? m_maskBits;

    public ushort CategoryBits
    {
        readonly get => m_categoryBits ?? 1;
        set => m_categoryBits = value;
    }

    public ushort MaskBits
    {
        readonly get => m_maskBits ?? 0xFFFF;
        set => m_maskBits = value;
    }

    /// <summary>Category = <paramref name="layer"/>; mask = the OR of the layers it collides with (0 without any). The group is kept.</summary>
    public void SetLayer(ushort layer, IReadOnlyList<ushort>? conflict)
    {
        CategoryBits = layer;
        MaskBits = 0;
        if (conflict == null) return;
        for (int i = 0; i < conflict.Count; i++)
        {
            MaskBits = (ushort)(MaskBits | conflict[i]);
        }
    }
}
