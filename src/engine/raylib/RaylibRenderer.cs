using System.Numerics;
using Kelto.Engine.Rendering;
using Kelto.Engine.UI;
using Raylib_cs;
using EngineColor = Kelto.Engine.Rendering.Color;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using UiImage = Kelto.Engine.UI.Image;

namespace Kelto.Engine.Raylib;

/// <summary>
/// Draws the scene in a native window: world shapes through the top-down camera, then the UI controls
/// in hierarchy order with canvas-group alpha; fills <see cref="Input"/> and routes left-button clicks
/// to the topmost button. Each frame is drawn into an off-screen target first, so a screenshot is the
/// exact last frame whatever the window system does with the window's own buffer. One per process.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    private const float LineSpacingFactor = 0.25f;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private static int s_open;

    private static readonly (InputKey Key, KeyboardKey Native)[] s_keys =
    [
        (InputKey.Up, KeyboardKey.Up), (InputKey.Down, KeyboardKey.Down),
        (InputKey.Left, KeyboardKey.Left), (InputKey.Right, KeyboardKey.Right),
        (InputKey.W, KeyboardKey.W), (InputKey.A, KeyboardKey.A),
        (InputKey.S, KeyboardKey.S), (InputKey.D, KeyboardKey.D),
        (InputKey.Space, KeyboardKey.Space), (InputKey.Escape, KeyboardKey.Escape),
        (InputKey.Enter, KeyboardKey.Enter),
    ];

    private readonly RaylibRendererOptions _options;
    private readonly DrawList _frame = new();
    private readonly ClickRouter _router = new();
    private readonly GlyphSet _glyphs = new();
    private readonly string? _fontPath;
    private readonly FontSet _fonts;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _hasFrame;
    private bool _disposed;

    public RaylibRenderer()
        : this(new RaylibRendererOptions())
    {
    }

    /// <summary>Opens the window; throws when no window can be opened (for instance without a display).</summary>
    public RaylibRenderer(RaylibRendererOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.FontAtlasSize, 8);
        if (Interlocked.Exchange(ref s_open, 1) != 0)
        {
            throw new InvalidOperationException("A window renderer is already open in this process.");
        }
        _options = options;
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
            _fontPath = FontLocator.Find(options.FontPath);
            if (_fontPath is null)
            {
                Debug.LogWarning("No font with Chinese glyphs found; set KELTO_FONT to a font file. Using the built-in font.");
            }
            LatinFontPath = FontLocator.FindLatin(exclude: _fontPath);
            _fonts = new FontSet(_fontPath, LatinFontPath, options.FontAtlasSize);
            _fonts.Load(_glyphs.ToSortedArray());
        }
        catch
        {
            if (RL.IsWindowReady()) RL.CloseWindow();
            Volatile.Write(ref s_open, 0);
            throw;
        }
    }

    /// <summary>The font file texts are drawn with, or null for the built-in Latin font.</summary>
    public string? FontPath => _fontPath;

    /// <summary>The font for characters the main font lacks, or null for the built-in Latin font.</summary>
    public string? LatinFontPath { get; }

    /// <summary>How many codepoints the current glyph atlas was built with.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>The layout of the last polled or rendered frame.</summary>
    public DrawList LastFrame => _frame;

    public bool ShouldClose => _disposed || RL.WindowShouldClose();

    public void PollInput(IReadOnlyList<SceneObject> roots)
    {
        ThrowIfDisposed();
        foreach ((InputKey key, KeyboardKey native) in s_keys)
        {
            Input.SetKey(key, RL.IsKeyDown(native));
        }
        Input.SetMouseButton(MouseButton.Left, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        Input.SetMouseButton(MouseButton.Right, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        Input.SetMouseButton(MouseButton.Middle, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        Input.SetMousePosition(RL.GetMousePosition());
        _frame.Build(roots, RL.GetScreenWidth(), RL.GetScreenHeight());
        Input.SetMouseWorldPosition(_frame.Camera.ScreenToWorld(Input.MousePosition));
        _router.Route(_frame);
    }

    public void Render(IReadOnlyList<SceneObject> roots)
    {
        ThrowIfDisposed();
        int width = Math.Max(1, RL.GetScreenWidth());
        int height = Math.Max(1, RL.GetScreenHeight());
        _frame.Build(roots, width, height);
        EnsureGlyphs();
        EnsureTarget(width, height);

        RL.BeginTextureMode(_target);
        RL.ClearBackground(ToNative(_frame.Background, 1f) with { A = 255 });
        // Blend colour as usual but keep the target opaque, so screenshots and the window agree.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        DrawShapes();
        DrawUi();
        RL.EndBlendMode();
        RL.EndTextureMode();

        RL.BeginDrawing();
        RL.ClearBackground(RlColor.Black);
        // Render targets are stored bottom-up; the negative height flips them upright.
        RL.DrawTextureRec(_target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RlColor.White);
        RL.EndDrawing();
        _hasFrame = true;
        Input.EndFrame();
    }

    public void SaveScreenshot(string path)
    {
        ThrowIfDisposed();
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!_hasFrame) throw new InvalidOperationException("No frame has been rendered yet.");
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        RlImage image = RL.LoadImageFromTexture(_target.Texture);
        try
        {
            RL.ImageFlipVertical(ref image);
            if (!RL.ExportImage(image, full)) throw new IOException($"Could not write the screenshot {full}.");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _fonts.Dispose();
        if (_hasTarget) RL.UnloadRenderTexture(_target);
        RL.CloseWindow();
        Volatile.Write(ref s_open, 0);
    }

    private void DrawShapes()
    {
        CameraView cam = _frame.Camera;
        float ppu = cam.PixelsPerUnit;
        IReadOnlyList<ShapeElement> shapes = _frame.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeElement e = shapes[i];
            RlColor color = ToNative(e.Shape.Color, 1f);
            switch (e.Shape)
            {
                case CircleShape c:
                    RL.DrawCircleV(cam.WorldToScreen(e.X, e.Z), c.Radius * ppu, color);
                    break;
                case RectShape r:
                {
                    Vector2 centre = cam.WorldToScreen(e.X, e.Z);
                    float w = r.Width * ppu;
                    float h = r.Height * ppu;
                    // Screen Y points down, so a counter-clockwise world heading is a negative screen angle.
                    RL.DrawRectanglePro(new Rectangle(centre.X, centre.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), -e.Angle * (180f / MathF.PI), color);
                    break;
                }
                case LineShape l:
                {
                    (float sin, float cos) = MathF.SinCos(e.Angle);
                    Vector2 a = cam.WorldToScreen(e.X + l.FromX * cos - l.FromZ * sin, e.Z + l.FromX * sin + l.FromZ * cos);
                    Vector2 b = cam.WorldToScreen(e.X + l.ToX * cos - l.ToZ * sin, e.Z + l.ToX * sin + l.ToZ * cos);
                    RL.DrawLineEx(a, b, MathF.Max(1f, l.Thickness), color);
                    break;
                }
            }
        }
    }

    private void DrawUi()
    {
        IReadOnlyList<UiElement> ui = _frame.Ui;
        float scale = _frame.UiScale;
        for (int i = 0; i < ui.Count; i++)
        {
            UiElement e = ui[i];
            if (e.Alpha <= 0f) continue;
            switch (e.Control)
            {
                case UiImage img:
                    RL.DrawRectangleRec(ToRectangle(e.Rect), ToNative(img.Color, e.Alpha));
                    break;
                case FilledImage fill:
                    if (fill.BackgroundColor.A > 0) RL.DrawRectangleRec(ToRectangle(e.Rect), ToNative(fill.BackgroundColor, e.Alpha));
                    PixelRect filled = fill.FilledPart(e.Rect);
                    if (filled.Width > 0f) RL.DrawRectangleRec(ToRectangle(filled), ToNative(fill.Color, e.Alpha));
                    break;
                case TextLabel label:
                    DrawLabel(label, e.Rect, e.Alpha, scale);
                    break;
            }
        }
    }

    private void DrawLabel(TextLabel label, in PixelRect rect, float alpha, float scale)
    {
        string text = label.Text;
        if (string.IsNullOrEmpty(text)) return;
        float size = MathF.Max(1f, label.FontSize * scale);
        RlColor color = ToNative(label.Color, alpha);
        if (!text.Contains('\n'))
        {
            DrawLine(text, rect, rect.CenterY - size * 0.5f, size, label.Alignment, color);
            return;
        }
        string[] lines = text.Split('\n');
        float step = size * (1f + LineSpacingFactor);
        float y = rect.CenterY - (lines.Length * step - size * LineSpacingFactor) * 0.5f;
        foreach (string line in lines)
        {
            DrawLine(line, rect, y, size, label.Alignment, color);
            y += step;
        }
    }

    private void DrawLine(string line, in PixelRect rect, float y, float size, TextAlignment alignment, RlColor color)
    {
        if (line.Length == 0) return;
        float width = _fonts.Measure(line, size);
        float x = alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.Right - width,
            _ => rect.CenterX - width * 0.5f,
        };
        _fonts.Draw(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
    }

    private void EnsureGlyphs()
    {
        bool grew = false;
        IReadOnlyList<UiElement> ui = _frame.Ui;
        for (int i = 0; i < ui.Count; i++)
        {
            if (ui[i].Control is TextLabel label && !string.IsNullOrEmpty(label.Text)) grew |= _glyphs.Add(label.Text);
        }
        if (grew) _fonts.Load(_glyphs.ToSortedArray());
    }

    private void EnsureTarget(int width, int height)
    {
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_hasTarget) RL.UnloadRenderTexture(_target);
        _target = RL.LoadRenderTexture(width, height);
        _hasTarget = true;
    }

    private static Rectangle ToRectangle(in PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor ToNative(EngineColor c, float alpha)
    {
        EngineColor faded = c.MultiplyAlpha(alpha);
        return new RlColor(faded.R, faded.G, faded.B, faded.A);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
