using Kelto.Engine.Rendering;

namespace Kelto.Engine.UI;

/// <summary>
/// Turns the left mouse button into button clicks: a click is a press and a release over the same
/// topmost button (so dragging off a button cancels it). The main loop runs it once per frame after
/// the input source has filled the input state.
/// </summary>
public sealed class ClickRouter
{
    private Button? _pressed;

    /// <summary>Routes this frame's left-button edges; returns the button clicked this frame, if any.</summary>
    public Button? Route(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Button? clicked = null;
        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            _pressed = frame.ButtonAt(Input.MousePosition);
        }
        if (Input.GetMouseButtonUp(MouseButton.Left))
        {
            Button? over = frame.ButtonAt(Input.MousePosition);
            if (over is not null && ReferenceEquals(over, _pressed)) clicked = over;
            _pressed = null;
        }
        clicked?.Click();
        return clicked;
    }

    public void Reset() => _pressed = null;
}
