using System.Numerics;
using Kelto.Engine;

namespace Moltrix;

/// <summary>
/// Settings asset "VurnLayerSettings": up to 16 layer names and the colliding pairs, each coded i × 100 + j with
/// layer indices 1 to 16. Layer k has the 16-bit value 2^(k−1); 0 means no layer.
/// </summary>
public class LayerSettings : SettingsAsset
{
    public string m_layer_1 = string.Empty;
    public string m_layer_2 = string.Empty;
    public string m_layer_3 = string.Empty;
    public string m_layer_4 = string.Empty;
    public string m_layer_5 = string.Empty;
    public string m_layer_6 = string.Empty;
    public string m_layer_7 = string.Empty;
    public string m_layer_8 = string.Empty;
    public string m_layer_9 = string.Empty;
    public string m_layer_10 = string.Empty;
    public string m_layer_11 = string.Empty;
    public string m_layer_12 = string.Empty;
    public string m_layer_13 = string.Empty;
    public string m_layer_14 = string.Empty;
    public string m_layer_15 = string.Empty;
    public string m_layer_16 = string.Empty;
    public int[]? m_conflict;

    /// <summary>The value of the first slot whose name equals <paramref name="_name"/> (ordinal; the lower slot wins), else 0.</summary>
    public ushort ToLayer(string? _name)
    {
        for (int index = 1; index <= 16; index++)
        {
            if (string.Equals(NameAt(index), _name, StringComparison.Ordinal)) return ToLayer(index);
        }
        return 0;
    }

    /// <summary>The name of a single-bit layer value; the empty text for 0 and for several bits.</summary>
    public string ToName(ushort _layer)
    {
        int index = ToIndex(_layer);
        return index == 0 ? string.Empty : NameAt(index) ?? string.Empty;
    }

    /// <summary>The index 1 to 16 of a single-bit layer value, else 0.</summary>
    public int ToIndex(ushort _layer)
    {
        if (_layer == 0 || (_layer & (_layer - 1)) != 0) return 0;
        return BitOperations.TrailingZeroCount((uint)_layer) + 1;
    }

    /// <summary>The value of layer index 1 to 16, else 0.</summary>
    public ushort ToLayer(int _index) => _index is >= 1 and <= 16 ? (ushort)(1 << (_index - 1)) : (ushort)0;

    /// <summary>
    /// The layers paired with the layer of index <paramref name="_index"/>, in code order; a code pairing the layer
    /// with itself adds it once, repeated codes add repeated entries. A new list on every call.
    /// </summary>
    public List<ushort> GetConflictLayers(int _index)
    {
        var result = new List<ushort>();
        int[]? codes = m_conflict;
        if (codes == null) return result;
        foreach (int code in codes)
        {
            int i = code / 100;
            int j = code % 100;
            if (_index == i) result.Add(ToLayer(j));
            else if (_index == j) result.Add(ToLayer(i));
        }
        return result;
    }

    public List<ushort> GetConflictLayers(ushort _layer) => GetConflictLayers(ToIndex(_layer));

    private string? NameAt(int index) => index switch
    {
        1 => m_layer_1,
        2 => m_layer_2,
        3 => m_layer_3,
        4 => m_layer_4,
        5 => m_layer_5,
        6 => m_layer_6,
        7 => m_layer_7,
        8 => m_layer_8,
        9 => m_layer_9,
        10 => m_layer_10,
        11 => m_layer_11,
        12 => m_layer_12,
        13 => m_layer_13,
        14 => m_layer_14,
        15 => m_layer_15,
        16 => m_layer_16,
        _ => null,
    };
}
