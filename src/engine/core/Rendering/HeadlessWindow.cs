namespace Kelto.Engine.Rendering;

/// <summary>A window that exists only as a size, so layouts and scripted clicks work without a display; it closes when asked to.</summary>
public sealed class HeadlessWindow : IWindow
{
    private int _width;
    private int _height;

    public HeadlessWindow(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width
    {
        get => _width;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _width = value;
        }
    }

    public int Height
    {
        get => _height;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _height = value;
        }
    }

    public bool ShouldClose { get; private set; }

    public void RequestClose() => ShouldClose = true;
}
