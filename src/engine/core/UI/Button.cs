namespace Kelto.Engine.UI;

/// <summary>
/// A clickable area: its object's screen rectangle. Has no look of its own (put an <see cref="Image"/>
/// and a child <see cref="TextLabel"/> on it). The main loop routes a press and release of the left
/// mouse button over the same topmost button to <see cref="Click"/>.
/// </summary>
public sealed class Button : Behaviour
{
    /// <summary>False keeps the button from reacting to routed clicks.</summary>
    public bool Interactable = true;

    /// <summary>The click listeners; wired by code, not stored with the scene (a copy starts with none).</summary>
    public ClickEvent OnClick { get; } = new();

    /// <summary>Calls the listeners as a click does, whatever the button's state.</summary>
    public void Click() => OnClick.Invoke();
}
