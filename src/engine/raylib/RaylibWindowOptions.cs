namespace Kelto.Engine.Raylib;

/// <summary>How the native window opens.</summary>
public sealed class RaylibWindowOptions
{
    public string Title { get; set; } = "Kelto";

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Frames per second the window library paces its frames to; 0 leaves the pacing to the loop.</summary>
    public int TargetFps { get; set; }

    public bool Resizable { get; set; } = true;

    /// <summary>Opens the window hidden (drawing and screenshots still work).</summary>
    public bool Hidden { get; set; }
}
