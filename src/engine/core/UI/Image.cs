using Kelto.Engine.Rendering;

namespace Kelto.Engine.UI;

/// <summary>A plain coloured rectangle filling its object's screen rectangle (panel backgrounds, button faces).</summary>
public sealed class Image : Behaviour
{
    public Color Color = Color.White;
}
