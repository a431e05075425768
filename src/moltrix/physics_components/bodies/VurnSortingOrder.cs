using Kelto.Engine;

namespace Moltrix;

/// <summary>Gives the body on the same object its sort key, which fixes its place in the world's body list.</summary>
public class VurnSortingOrder : Component
{
    [StoredField]
    private string m_sortingName = string.Empty;

    [StoredField]
    private int m_order;

    public void SetSortingOrder(string _sortingName, int _order)
    {
        m_sortingName = _sortingName;
        m_order = _order;
    }

    /// <summary>
    /// m_order plus, for each UTF-16 unit c at index i of the name, c × c + i + 1, in wrapping 32-bit arithmetic,
    /// so the key is the same on every device.
    /// </summary>
    public int GetSortingOrder()
    {
        int key = m_order;
        string name = m_sortingName;
        if (!string.IsNullOrEmpty(name))
        {
            unchecked
            {
                for (int i = 0; i < name.Length; i++)
                {
                    int c = name[i];
                    key += c * c + i + 1;
                }
            }
        }
        return key;
    }
}
