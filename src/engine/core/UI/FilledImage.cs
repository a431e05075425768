using Kelto.Engine.Rendering;

namespace Kelto.Engine.UI;

/// <summary>
/// A rectangle filled from its left edge to <see cref="FillAmount"/> of its width (a progress bar).
/// The unfilled part shows <see cref="BackgroundColor"/>, transparent by default.
/// </summary>
public sealed class FilledImage : Behaviour
{
    private float _fillAmount = 1f;

    public Color Color { get; set; } = Color.White;

    public Color BackgroundColor { get; set; } = Color.Transparent;

    /// <summary>Share of the width that is filled, kept within 0..1 (NaN reads as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = value >= 1f ? 1f : value > 0f ? value : 0f;
    }

    /// <summary>The filled part of <paramref name="rect"/>.</summary>
    public PixelRect FilledPart(in PixelRect rect) => rect with { Width = rect.Width * _fillAmount };
}
