using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Kelto.Engine.Raylib;

/// <summary>
/// The fonts texts are drawn with: a primary font chosen for its Chinese glyphs and a Latin font for
/// the characters it lacks (Chinese-only fonts may carry no ASCII at all). Both atlases hold exactly
/// the codepoints of the texts seen so far and are rebuilt when a new one appears, which is rare.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private readonly string? _primaryPath;
    private readonly string? _latinPath;
    private readonly int _atlasSize;
    private readonly HashSet<int> _inPrimary = new();
    private Font _primary;
    private Font _latin;
    private bool _primaryLoaded;
    private bool _latinLoaded;

    public FontSet(string? primaryPath, string? latinPath, int atlasSize)
    {
        _primaryPath = primaryPath;
        _latinPath = latinPath;
        _atlasSize = atlasSize;
        _latin = RL.GetFontDefault();
    }

    public void Load(int[] codepoints)
    {
        if (_primaryPath is not null && TryLoad(_primaryPath, codepoints, out Font primary))
        {
            if (_primaryLoaded) RL.UnloadFont(_primary);
            _primary = primary;
            _primaryLoaded = true;
            _inPrimary.Clear();
            for (int i = 0; i < primary.GlyphCount; i++)
            {
                // A codepoint the file lacks comes back with no advance and an empty box.
                GlyphInfo g = primary.Glyphs[i];
                if (g.AdvanceX > 0 || primary.Recs[i].Width > 0) _inPrimary.Add(g.Value);
            }
        }
        if (_latinPath is not null && TryLoad(_latinPath, codepoints, out Font latin))
        {
            if (_latinLoaded) RL.UnloadFont(_latin);
            _latin = latin;
            _latinLoaded = true;
        }
    }

    /// <summary>Width of a single line in pixels at the given glyph height.</summary>
    public float Measure(string line, float size)
    {
        float width = 0f;
        foreach (Rune r in line.EnumerateRunes())
        {
            width += Advance(FontFor(r.Value), r.Value, size);
        }
        return width;
    }

    /// <summary>Draws a single line with its top-left corner at <paramref name="origin"/>.</summary>
    public void Draw(string line, Vector2 origin, float size, RlColor color)
    {
        float x = origin.X;
        foreach (Rune r in line.EnumerateRunes())
        {
            int cp = r.Value;
            Font font = FontFor(cp);
            if (cp != ' ' && cp != '\t') RL.DrawTextCodepoint(font, cp, new Vector2(x, origin.Y), size, color);
            x += Advance(font, cp, size);
        }
    }

    public void Dispose()
    {
        if (_primaryLoaded) RL.UnloadFont(_primary);
        if (_latinLoaded) RL.UnloadFont(_latin);
        _primaryLoaded = _latinLoaded = false;
    }

    private Font FontFor(int codepoint) => _primaryLoaded && _inPrimary.Contains(codepoint) ? _primary : _latin;

    private static float Advance(Font font, int codepoint, float size)
    {
        int index = RL.GetGlyphIndex(font, codepoint);
        float scale = size / font.BaseSize;
        int advance = font.Glyphs[index].AdvanceX;
        float glyph = advance > 0 ? advance : font.Recs[index].Width;
        // The built-in bitmap font has no spacing of its own; one pixel per 10 at its base size.
        float spacing = font.BaseSize <= 10 ? size / 10f : 0f;
        return glyph * scale + spacing;
    }

    private bool TryLoad(string path, int[] codepoints, out Font font)
    {
        font = RL.LoadFontEx(path, _atlasSize, codepoints, codepoints.Length);
        if (!RL.IsFontValid(font) || font.GlyphCount == 0)
        {
            Debug.LogWarning($"Could not load the font {path}.");
            return false;
        }
        // Mipmaps keep small text legible when it is drawn well below the atlas size.
        RL.GenTextureMipmaps(ref font.Texture);
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }
}
