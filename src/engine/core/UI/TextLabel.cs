using Kelto.Engine.Rendering;

namespace Kelto.Engine.UI;

/// <summary>A text label drawn in its object's screen rectangle. Lines break at "\n" only.</summary>
public sealed class TextLabel : Behaviour
{
    public string Text = string.Empty;

    /// <summary>Glyph height in reference pixels (scaled with the window like the rects).</summary>
    public float FontSize = 28f;

    public Color Color = Color.White;

    public TextAlignment Alignment = TextAlignment.Center;
}
