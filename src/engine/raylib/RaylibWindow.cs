using Kelto.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kelto.Engine.Raylib;

/// <summary>
/// The native window: opens it, says when the user closed it and how big it is now. The window library keeps
/// one window per process, so only one of these is open at a time; its input (<see cref="RaylibInput"/>) and
/// its renderer (<see cref="RaylibRenderer"/>) are made on it and disposed before it.
/// </summary>
public sealed class RaylibWindow : IWindow, IDisposable
{
    private static int s_open;

    private bool _disposed;

    public RaylibWindow()
        : this(new RaylibWindowOptions())
    {
    }

    /// <summary>Opens the window; throws when no window can be opened (for instance without a display).</summary>
    public RaylibWindow(RaylibWindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Height, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(options.TargetFps);
        if (Interlocked.Exchange(ref s_open, 1) != 0)
        {
            throw new InvalidOperationException("A window is already open in this process.");
        }
        try
        {
            // The window library aborts the whole process when it finds no display, instead of failing the call.
            if (OperatingSystem.IsLinux()
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                throw new InvalidOperationException("Could not open a window: no display (DISPLAY and WAYLAND_DISPLAY are unset).");
            }
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            ConfigFlags flags = 0;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
            RL.SetConfigFlags(flags);
            RL.InitWindow(options.Width, options.Height, options.Title);
            if (!RL.IsWindowReady())
            {
                string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "(unset)";
                throw new InvalidOperationException($"Could not open a window (DISPLAY={display}).");
            }
            // Escape is a game key here, not the window's close key.
            RL.SetExitKey(KeyboardKey.Null);
            if (options.TargetFps > 0) RL.SetTargetFPS(options.TargetFps);
        }
        catch
        {
            if (RL.IsWindowReady()) RL.CloseWindow();
            Volatile.Write(ref s_open, 0);
            throw;
        }
    }

    public bool IsOpen => !_disposed;

    public bool ShouldClose => _disposed || RL.WindowShouldClose();

    public int Width => _disposed ? 1 : Math.Max(1, RL.GetScreenWidth());

    public int Height => _disposed ? 1 : Math.Max(1, RL.GetScreenHeight());

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RL.CloseWindow();
        Volatile.Write(ref s_open, 0);
    }

    internal void ThrowIfClosed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
