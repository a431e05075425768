using Kelto.Engine.Rendering;

namespace Kelto.Engine.UI;

/// <summary>
/// A rectangle filled from its left edge to <see cref="FillAmount"/> of its width (a progress bar).
/// The unfilled part shows <see cref="BackgroundColor"/>, transparent by default.
/// </summary>
public sealed class FilledImage : Behaviour
{
    public Color Color = Color.White;

    public Color BackgroundColor = Color.Transparent;

    /// <summary>Share of the width that is filled; drawn clamped to 0..1, stored as set.</summary>
    public float FillAmount = 1f;

    /// <summary>The filled part of <paramref name="rect"/>.</summary>
    public PixelRect FilledPart(in PixelRect rect) => rect with { Width = rect.Width * Clamp01(FillAmount) };

    internal static float Clamp01(float v) => v >= 1f ? 1f : v > 0f ? v : 0f;
}
