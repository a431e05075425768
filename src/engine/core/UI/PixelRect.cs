namespace Kelto.Engine.UI;

/// <summary>An axis-aligned rectangle in window pixels; Y grows downwards from the window's top edge.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public float CenterX => X + Width * 0.5f;

    public float CenterY => Y + Height * 0.5f;

    /// <summary>Left and top edges are inside, right and bottom outside, so abutting rects never both hit.</summary>
    public bool Contains(float px, float py) => px >= X && px < X + Width && py >= Y && py < Y + Height;
}
