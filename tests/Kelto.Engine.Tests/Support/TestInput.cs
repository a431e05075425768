using System.Numerics;

namespace Kelto.Engine.Tests.Support;

/// <summary>An input source the test steers: a mouse and left button per frame, and a hook before every fixed tick.</summary>
public sealed class TestInput : IInputSource
{
    public Vector2 Mouse { get; set; }

    public bool LeftDown { get; set; }

    /// <summary>Called before each fixed tick with the number of ticks begun before it.</summary>
    public Action<long>? OnFixedTick { get; set; }

    public int Frames { get; private set; }

    public long Ticks { get; private set; }

    public void BeginFrame()
    {
        Frames++;
        Input.SetMousePosition(Mouse);
        Input.SetMouseButton(MouseButton.Left, LeftDown);
    }

    public void BeginFixedTick() => OnFixedTick?.Invoke(Ticks++);
}
