namespace Kelto.Engine.Rendering;

/// <summary>
/// What the main loop asks of a renderer once per frame. The window renderer draws the UI and
/// shape components of the active objects and routes input; the headless one draws nothing.
/// </summary>
public interface IRenderer : IDisposable
{
    /// <summary>True once the user asked to close the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Reads the window's input into the engine's input state and routes clicks to buttons.</summary>
    void PollInput(IReadOnlyList<SceneObject> roots);

    /// <summary>Draws one frame of the given root objects (those of every loaded scene, in load order).</summary>
    void Render(IReadOnlyList<SceneObject> roots);

    /// <summary>Writes the last drawn frame as a PNG.</summary>
    void SaveScreenshot(string path);
}
