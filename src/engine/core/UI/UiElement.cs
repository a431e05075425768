namespace Kelto.Engine.UI;

/// <summary>
/// One UI control to draw this frame: an enabled <see cref="TextLabel"/>, <see cref="Image"/>,
/// <see cref="FilledImage"/> or <see cref="Button"/> of an active object, its rectangle in window
/// pixels and the product of the canvas-group alphas above it.
/// </summary>
public readonly record struct UiElement(Component Control, PixelRect Rect, float Alpha);
