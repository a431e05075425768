using System.Numerics;
using Kelto.Engine;
using Kelto.Engine.Rendering;
using Moltrix;

namespace Kelto.Player.Session;

/// <summary>
/// Wraps a renderer and, right after it has read the real input, puts the scripted keys and the fixed mouse
/// position in their place, so the frame's fixed ticks see only the script. Scripted clicks are set before the
/// inner renderer routes clicks; a window renderer reads the real mouse button over them, so they act only
/// without a window.
/// </summary>
public sealed class ScriptedInputRenderer : IRenderer
{
    private readonly IRenderer _inner;
    private readonly Func<DrawList> _lastFrame;
    private readonly InputScript? _script;
    private readonly Vector2? _mouse;
    private readonly IReadOnlyList<(long Frame, Vector2 At)> _clicks;
    private long _frame;

    public ScriptedInputRenderer(IRenderer inner, Func<DrawList> lastFrame, InputScript? script, Vector2? mouse, IReadOnlyList<(long Frame, Vector2 At)> clicks)
    {
        _inner = inner;
        _lastFrame = lastFrame;
        _script = script;
        _mouse = mouse;
        _clicks = clicks;
    }

    public bool ShouldClose => _inner.ShouldClose;

    public void PollInput(IReadOnlyList<SceneObject> roots)
    {
        _frame++;
        bool pressed = false;
        foreach ((long frame, Vector2 at) in _clicks)
        {
            // Down in the click's frame, up in the next: the router needs both edges over the same button.
            if (frame == _frame || frame + 1 == _frame) Input.SetMousePosition(at);
            if (frame == _frame) pressed = true;
        }
        if (_clicks.Count > 0) Input.SetMouseButton(MouseButton.Left, pressed);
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
