using System.Numerics;
using Kelto.Engine;
using Kelto.Engine.Rendering;
using Moltrix;

namespace Kelto.Player.Session;

/// <summary>
/// Wraps a renderer and, right after it has read the real input, puts the scripted keys and the fixed mouse
/// position in their place, so the frame's fixed ticks see only the script.
/// </summary>
public sealed class ScriptedInputRenderer : IRenderer
{
    private readonly IRenderer _inner;
    private readonly Func<DrawList> _lastFrame;
    private readonly InputScript? _script;
    private readonly Vector2? _mouse;

    public ScriptedInputRenderer(IRenderer inner, Func<DrawList> lastFrame, InputScript? script, Vector2? mouse)
    {
        _inner = inner;
        _lastFrame = lastFrame;
        _script = script;
        _mouse = mouse;
    }

    public bool ShouldClose => _inner.ShouldClose;

    public void PollInput(IReadOnlyList<SceneObject> roots)
    {
        _inner.PollInput(roots);
        _script?.Apply(VurnWorld.StepCount);
        if (_mouse is { } m)
        {
            Input.SetMousePosition(m);
            Input.SetMouseWorldPosition(_lastFrame().Camera.ScreenToWorld(m));
        }
    }

    public void Render(IReadOnlyList<SceneObject> roots) => _inner.Render(roots);

    public void SaveScreenshot(string path) => _inner.SaveScreenshot(path);

    public void Dispose() => _inner.Dispose();
}
