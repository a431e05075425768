using Kelto.Engine.Rendering;

namespace Kelto.Engine.Tests.Support;

/// <summary>Draws nothing; counts the frames it was asked to draw.</summary>
public sealed class NullRenderer : IRenderer
{
    public int Renders { get; private set; }

    public Action<IReadOnlyList<SceneObject>>? OnRender { get; set; }

    public void Render(IReadOnlyList<SceneObject> roots)
    {
        Renders++;
        OnRender?.Invoke(roots);
    }

    public void SaveScreenshot(string path) { }

    public void Dispose() { }
}
