namespace Kelto.Engine.UI;

/// <summary>
/// The screen rectangle of a UI object, laid out inside its parent's rectangle (the whole window for
/// a root). Lengths are in reference pixels of a 1280x720 layout; the window scales them uniformly by
/// the smaller of its width/1280 and height/720, and a root's parent area is the whole window measured
/// in reference pixels, so rects anchored to an edge stay on that edge at any aspect ratio.
/// Y grows downwards. An object of a UI hierarchy without a ScreenRect takes its parent's rectangle.
/// </summary>
public sealed class ScreenRect : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Where in the parent the pivot sits: 0 left/top, 1 right/bottom.</summary>
    public float AnchorX = 0.5f;

    public float AnchorY = 0.5f;

    /// <summary>The point of this rect that is placed at the anchor: 0 left/top, 1 right/bottom.</summary>
    public float PivotX = 0.5f;

    public float PivotY = 0.5f;

    /// <summary>Offset of the pivot from the anchor, in reference pixels.</summary>
    public float X;

    public float Y;

    /// <summary>Size in reference pixels; with stretching, what is added to the parent's extent.</summary>
    public float Width = 100f;

    public float Height = 100f;

    /// <summary>The width spans the parent's width plus <see cref="Width"/> (0 fills it exactly).</summary>
    public bool StretchWidth;

    /// <summary>The height spans the parent's height plus <see cref="Height"/>.</summary>
    public bool StretchHeight;

    /// <summary>Places the rect's centre at a point of its parent plus an offset, with the given size.</summary>
    public ScreenRect Set(float anchorX, float anchorY, float x, float y, float width, float height)
    {
        AnchorX = anchorX;
        AnchorY = anchorY;
        PivotX = 0.5f;
        PivotY = 0.5f;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        StretchWidth = false;
        StretchHeight = false;
        return this;
    }

    /// <summary>Makes the rect fill its parent.</summary>
    public ScreenRect Fill()
    {
        AnchorX = AnchorY = PivotX = PivotY = 0.5f;
        X = Y = Width = Height = 0f;
        StretchWidth = StretchHeight = true;
        return this;
    }

    /// <summary>Uniform factor from reference pixels to window pixels.</summary>
    public static float ScaleFor(float windowWidth, float windowHeight) =>
        MathF.Max(1e-6f, MathF.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight));

    /// <summary>The window's own rectangle, parent of every root rect.</summary>
    public static PixelRect WindowRect(float windowWidth, float windowHeight) => new(0f, 0f, windowWidth, windowHeight);

    /// <summary>This rect in window pixels, inside <paramref name="parent"/> (window pixels) at <paramref name="scale"/>.</summary>
    public PixelRect Resolve(in PixelRect parent, float scale)
    {
        float w = StretchWidth ? parent.Width + Width * scale : Width * scale;
        float h = StretchHeight ? parent.Height + Height * scale : Height * scale;
        float px = parent.X + parent.Width * AnchorX + X * scale;
        float py = parent.Y + parent.Height * AnchorY + Y * scale;
        return new PixelRect(px - w * PivotX, py - h * PivotY, MathF.Max(0f, w), MathF.Max(0f, h));
    }
}
