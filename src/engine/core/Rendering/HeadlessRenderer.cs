using Kelto.Engine.UI;

namespace Kelto.Engine.Rendering;

/// <summary>
/// A renderer without a window: it draws nothing, but lays the UI out on a virtual window of the
/// given size so that scripted mouse input (<see cref="Input"/>) reaches buttons exactly as in the
/// window renderer. A screenshot is a blank image of the background colour.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly DrawList _frame = new();
    private readonly ClickRouter _router = new();
    private bool _closeRequested;

    public HeadlessRenderer(int width = 1280, int height = 720, long frameLimit = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(frameLimit);
        Width = width;
        Height = height;
        FrameLimit = frameLimit;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>When above 0, <see cref="ShouldClose"/> turns true after this many rendered frames.</summary>
    public long FrameLimit { get; set; }

    public long FramesRendered { get; private set; }

    /// <summary>The layout of the last <see cref="PollInput"/> or <see cref="Render"/>.</summary>
    public DrawList LastFrame => _frame;

    public bool ShouldClose => _closeRequested || (FrameLimit > 0 && FramesRendered >= FrameLimit);

    public void RequestClose() => _closeRequested = true;

    public void PollInput(IReadOnlyList<SceneObject> roots)
    {
        _frame.Build(roots, Width, Height);
        Input.SetMouseWorldPosition(_frame.Camera.ScreenToWorld(Input.MousePosition));
        _router.Route(_frame);
    }

    public void Render(IReadOnlyList<SceneObject> roots)
    {
        _frame.Build(roots, Width, Height);
        FramesRendered++;
        Input.EndFrame();
    }

    /// <summary>
    /// Presses and releases the left mouse button over the window pixel as two frames of input,
    /// routing each like <see cref="PollInput"/>; returns the button that got the click, if any.
    /// </summary>
    public Button? ClickAt(IReadOnlyList<SceneObject> roots, float x, float y)
    {
        Input.SetMousePosition(new System.Numerics.Vector2(x, y));
        Input.SetMouseButton(MouseButton.Left, true);
        PollInput(roots);
        Input.EndFrame();
        Input.SetMouseButton(MouseButton.Left, false);
        _frame.Build(roots, Width, Height);
        Button? clicked = _router.Route(_frame);
        Input.EndFrame();
        return clicked;
    }

    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        PngWriter.WriteSolid(path, Width, Height, _frame.Background);
    }

    public void Dispose()
    {
    }
}
