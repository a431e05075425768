namespace Kelto.Engine.Rendering;

/// <summary>What the main loop asks of the window: whether to stop, and the size the UI is laid out on.</summary>
public interface IWindow
{
    /// <summary>True once the user (or the host) asked to close the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Drawable width in pixels.</summary>
    int Width { get; }

    /// <summary>Drawable height in pixels.</summary>
    int Height { get; }
}
