using System.Text;

namespace Kelto.Engine.Raylib;

/// <summary>
/// The codepoints the font atlas must hold: printable ASCII plus every character of the texts seen so
/// far. Grows only, so the atlas is rebuilt once per new character, not per frame.
/// </summary>
internal sealed class GlyphSet
{
    private readonly HashSet<int> _codepoints = new();

    public GlyphSet()
    {
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
    }

    public int Count => _codepoints.Count;

    /// <summary>Adds the text's characters; true when one of them was new.</summary>
    public bool Add(string text)
    {
        bool grew = false;
        foreach (Rune r in text.EnumerateRunes())
        {
            int v = r.Value;
            if (v < 32) continue;
            grew |= _codepoints.Add(v);
        }
        return grew;
    }

    public int[] ToSortedArray()
    {
        int[] all = new int[_codepoints.Count];
        _codepoints.CopyTo(all);
        Array.Sort(all);
        return all;
    }
}
