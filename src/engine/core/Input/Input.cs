using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kelto.Engine;

/// <summary>
/// The input state of the current frame. The loop's input source (<see cref="IInputSource"/>) fills it at the
/// start of each frame and may set keys again before each fixed tick; the loop ends the frame after drawing
/// (<see cref="EndFrame"/>), so a key is "down" (pressed) or "up" (released) for exactly the frame in which its
/// level changed. Tests script it with the Set methods. Main thread only.
/// </summary>
public static class Input
{
    private const int KeyCount = (int)InputKey.Enter + 1;
    private const int ButtonCount = (int)MouseButton.Middle + 1;

    private static readonly bool[] s_keys = new bool[KeyCount];
    private static readonly bool[] s_keysBefore = new bool[KeyCount];
    private static readonly bool[] s_buttons = new bool[ButtonCount];
    private static readonly bool[] s_buttonsBefore = new bool[ButtonCount];

    /// <summary>Mouse position in window pixels, Y down from the top edge.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Mouse position on the world's horizontal plane through the active camera: (X, Z).</summary>
    public static Vector2 MouseWorldPosition { get; private set; }

    /// <summary>Frames ended since the last <see cref="Reset"/>.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(InputKey key) => s_keys[KeyIndex(key)];

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(InputKey key)
    {
        int i = KeyIndex(key);
        return s_keys[i] && !s_keysBefore[i];
    }

    /// <summary>True in the frame the key went up.</summary>
    public static bool GetKeyUp(InputKey key)
    {
        int i = KeyIndex(key);
        return !s_keys[i] && s_keysBefore[i];
    }

    public static bool GetMouseButton(MouseButton button) => s_buttons[ButtonIndex(button)];

    public static bool GetMouseButtonDown(MouseButton button)
    {
        int i = ButtonIndex(button);
        return s_buttons[i] && !s_buttonsBefore[i];
    }

    public static bool GetMouseButtonUp(MouseButton button)
    {
        int i = ButtonIndex(button);
        return !s_buttons[i] && s_buttonsBefore[i];
    }

    /// <summary>Sets the key's level for the current frame.</summary>
    public static void SetKey(InputKey key, bool down) => s_keys[KeyIndex(key)] = down;

    public static void SetMouseButton(MouseButton button, bool down) => s_buttons[ButtonIndex(button)] = down;

    public static void SetMousePosition(Vector2 screenPixels) => MousePosition = screenPixels;

    public static void SetMouseWorldPosition(Vector2 worldXZ) => MouseWorldPosition = worldXZ;

    /// <summary>Closes the frame: the current levels become the ones the next frame's edges compare with.</summary>
    public static void EndFrame()
    {
        Array.Copy(s_keys, s_keysBefore, KeyCount);
        Array.Copy(s_buttons, s_buttonsBefore, ButtonCount);
        FrameCount++;
    }

    /// <summary>Releases everything without edges (for a fresh start, e.g. between tests).</summary>
    public static void Reset()
    {
        Array.Clear(s_keys);
        Array.Clear(s_keysBefore);
        Array.Clear(s_buttons);
        Array.Clear(s_buttonsBefore);
        MousePosition = Vector2.Zero;
        MouseWorldPosition = Vector2.Zero;
        FrameCount = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int KeyIndex(InputKey key)
    {
        if ((uint)key >= KeyCount) ThrowOutOfRange(nameof(key));
        return (int)key;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ButtonIndex(MouseButton button)
    {
        if ((uint)button >= ButtonCount) ThrowOutOfRange(nameof(button));
        return (int)button;
    }

    private static void ThrowOutOfRange(string name) => throw new ArgumentOutOfRangeException(name);
}
