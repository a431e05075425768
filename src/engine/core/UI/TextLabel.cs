using Kelto.Engine.Rendering;

namespace Kelto.Engine.UI;

/// <summary>A text label drawn in its object's screen rectangle. Lines break at "\n" only.</summary>
public sealed class TextLabel : Behaviour
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Glyph height in reference pixels (scaled with the window like the rects).</summary>
    public float FontSize { get; set; } = 28f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
