using System.Numerics;
using Kelto.Engine;

namespace Kelto.Player.Session;

/// <summary>
/// Input from the command line, over the device's when there is one: the keys of an input script, a mouse kept
/// at one pixel, left clicks in given frames. Script keys are set again before every fixed tick for the step that
/// tick runs, so step N sees the keys the script gives for step N however many steps a frame carries.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly IInputSource? _device;
    private readonly InputScript? _script;
    private readonly Func<ulong> _stepsDone;
    private readonly Vector2? _mouse;
    private readonly IReadOnlyList<(long Frame, Vector2 At)> _clicks;
    private long _frame;

    /// <param name="device">The window's keyboard and mouse, or null without a window.</param>
    /// <param name="stepsDone">Physics steps run so far: the script's index.</param>
    public ScriptedInput(IInputSource? device, InputScript? script, Func<ulong> stepsDone, Vector2? mouse, IReadOnlyList<(long Frame, Vector2 At)> clicks)
    {
        _device = device;
        _script = script;
        _stepsDone = stepsDone ?? throw new ArgumentNullException(nameof(stepsDone));
        _mouse = mouse;
        _clicks = clicks ?? throw new ArgumentNullException(nameof(clicks));
    }

    public void BeginFrame()
    {
        _frame++;
        _device?.BeginFrame();
        // Per-frame callbacks see the keys of the next step too, not the device's.
        _script?.Apply(_stepsDone());
        if (_mouse is { } m) Input.SetMousePosition(m);
        if (_clicks.Count == 0) return;
        bool pressed = false;
        foreach ((long frame, Vector2 at) in _clicks)
        {
            // Down in the click's frame, up in the next: the router needs both edges over the same button.
            if (frame == _frame || frame + 1 == _frame) Input.SetMousePosition(at);
            if (frame == _frame) pressed = true;
        }
        Input.SetMouseButton(MouseButton.Left, pressed);
    }

    public void BeginFixedTick() => _script?.Apply(_stepsDone());
}
