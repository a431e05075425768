namespace Kelto.Engine.Rendering;

/// <summary>
/// A renderer without a display: it lays each frame out on the window's size but draws no pixel, so a
/// screenshot is a blank picture of the frame's background colour, of the window's size.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly IWindow _window;
    private readonly DrawList _frame = new();

    public HeadlessRenderer()
        : this(new HeadlessWindow())
    {
    }

    public HeadlessRenderer(IWindow window)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
    }

    public long FramesRendered { get; private set; }

    /// <summary>The layout of the last <see cref="Render"/>.</summary>
    public DrawList LastFrame => _frame;

    public void Render(IReadOnlyList<SceneObject> roots)
    {
        _frame.Build(roots, _window.Width, _window.Height);
        FramesRendered++;
    }

    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        PngWriter.WriteSolid(path, _window.Width, _window.Height, _frame.Background);
    }

    public void Dispose()
    {
    }
}
