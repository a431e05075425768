/*
 * Satisfies the engine's renderer interface with empty methods; ShouldClose stays false, so this
 * renderer never asks for the loop to end.
 */
using Kelto.Engine;
using Kelto.Engine.Rendering;

namespace Moltrix.Tests.physics_components.Support;

/// <summary>Draws nothing: the loop runs headless.</summary>
internal sealed class HeadlessRenderer : IRenderer
{
    public bool ShouldClose => false;

    public void PollInput(IReadOnlyList<SceneObject> roots) { }

    public void Render(IReadOnlyList<SceneObject> roots) { }

    public void SaveScreenshot(string path) { }

    public void Dispose() { }
}
