using Kelto.Engine.Rendering;

namespace Kelto.Engine.Tests.Support;

/// <summary>Draws nothing; counts the calls and can ask the loop to close after some frames.</summary>
public sealed class NullRenderer : IRenderer
{
    public int Polls { get; private set; }

    public int Renders { get; private set; }

    public int CloseAfter { get; set; } = -1;

    public bool ShouldClose => CloseAfter >= 0 && Renders >= CloseAfter;

    public Action<IReadOnlyList<SceneObject>>? OnRender { get; set; }

    public void PollInput(IReadOnlyList<SceneObject> roots) => Polls++;

    public void Render(IReadOnlyList<SceneObject> roots)
    {
        Renders++;
        OnRender?.Invoke(roots);
    }

    public void SaveScreenshot(string path) { }

    public void Dispose() { }
}
