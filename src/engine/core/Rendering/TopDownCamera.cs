namespace Kelto.Engine.Rendering;

/// <summary>
/// The camera of the world's shapes: an orthographic view straight down on the X-Z plane. The first
/// enabled camera of an active object (in hierarchy order) is used; without one the renderers use
/// <see cref="DefaultView"/>.
/// </summary>
public sealed class TopDownCamera : Behaviour
{
    public const float DefaultUnitsPerScreenHeight = 20f;

    public float CenterX;

    public float CenterZ;

    /// <summary>World units shown across the window's height (the zoom).</summary>
    public float UnitsPerScreenHeight = DefaultUnitsPerScreenHeight;

    /// <summary>Colour the window is cleared with.</summary>
    public Color BackgroundColor = DefaultBackground;

    public static Color DefaultBackground => new(24, 26, 32);

    public CameraView ViewFor(float screenWidth, float screenHeight) =>
        new(CenterX, CenterZ, UnitsPerScreenHeight, screenWidth, screenHeight);

    public static CameraView DefaultView(float screenWidth, float screenHeight) =>
        new(0f, 0f, DefaultUnitsPerScreenHeight, screenWidth, screenHeight);
}
