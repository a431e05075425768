using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kelto.Engine.Raylib;

/// <summary>The keyboard and mouse of the native window, read once at the start of every frame.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (InputKey Key, KeyboardKey Native)[] s_keys =
    [
        (InputKey.Up, KeyboardKey.Up), (InputKey.Down, KeyboardKey.Down),
        (InputKey.Left, KeyboardKey.Left), (InputKey.Right, KeyboardKey.Right),
        (InputKey.W, KeyboardKey.W), (InputKey.A, KeyboardKey.A),
        (InputKey.S, KeyboardKey.S), (InputKey.D, KeyboardKey.D),
        (InputKey.Space, KeyboardKey.Space), (InputKey.Escape, KeyboardKey.Escape),
        (InputKey.Enter, KeyboardKey.Enter),
    ];

    private readonly RaylibWindow _window;

    public RaylibInput(RaylibWindow window)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
    }

    public void BeginFrame()
    {
        _window.ThrowIfClosed();
        foreach ((InputKey key, KeyboardKey native) in s_keys)
        {
            Input.SetKey(key, RL.IsKeyDown(native));
        }
        Input.SetMouseButton(MouseButton.Left, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        Input.SetMouseButton(MouseButton.Right, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        Input.SetMouseButton(MouseButton.Middle, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        Input.SetMousePosition(RL.GetMousePosition());
    }

    // The device's state changes only between frames (the window library polls its events at the end of drawing).
    public void BeginFixedTick()
    {
    }
}
