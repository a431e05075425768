namespace Kelto.Engine.Rendering;

/// <summary>
/// Draws what the scenes show, once per frame after the callbacks, and keeps the last frame for screenshots.
/// The window and the input are not its business (<see cref="IWindow"/>, <see cref="IInputSource"/>).
/// </summary>
public interface IRenderer : IDisposable
{
    /// <summary>Draws one frame of the given root objects (those of every loaded scene, in load order).</summary>
    void Render(IReadOnlyList<SceneObject> roots);

    /// <summary>Writes the last drawn frame as a PNG.</summary>
    void SaveScreenshot(string path);
}
