/*
 * Renders one frame per Render call and can save the latest one as an image. Render has the
 * DrawList lay out the scene, then makes sure the glyph atlas and the off-screen target fit that
 * layout, draws shapes and controls into the target and finally copies it to the window. The
 * DrawList, the glyph set and the target live on between frames, so fonts are reloaded only for
 * new characters and the target only on a size change. Both public operations need an open window,
 * and SaveScreenshot also needs an earlier Render.
 */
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
/// Draws the scene in the native window: world shapes through the top-down camera, then the UI controls
/// in hierarchy order with canvas-group alpha. Each frame is drawn into an off-screen target first, so a
/// screenshot is the exact last frame whatever the window system does with the window's own buffer.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    private const float LineSpacingFactor = 0.25f;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly RaylibWindow _window;
    private readonly DrawList _frame = new();
    private readonly GlyphSet _glyphs = new();
    private readonly FontSet _fonts;
    /// <summary>
    /// Holds a real texture only while _hasTarget is true; it keeps the last frame's pixels, which
    /// SaveScreenshot reads.
    /// </summary>
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _hasFrame;
    private bool _disposed;

    public RaylibRenderer(RaylibWindow window)
        : this(window, new RaylibRendererOptions())
    {
    }

    /// <summary>Loads the fonts for the open window.</summary>
    public RaylibRenderer(RaylibWindow window, RaylibRendererOptions options)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.FontAtlasSize, 8);
        // Loading fonts creates textures, which needs the graphics context of an open window.
        window.ThrowIfClosed();
        _window = window;
        FontPath = FontLocator.Find(options.FontPath);
        if (FontPath is null)
        {
            Debug.LogWarning("No font with Chinese glyphs found; set KELTO_FONT to a font file. Using the built-in font.");
        }
        LatinFontPath = FontLocator.FindLatin(exclude: FontPath);
        _fonts = new FontSet(FontPath, LatinFontPath, options.FontAtlasSize);
        // The first atlas holds printable ASCII only; EnsureGlyphs extends it as labels bring new
        // characters.
        _fonts.Load(_glyphs.ToSortedArray());
    }

    /// <summary>The font file texts are drawn with, or null for the built-in Latin font.</summary>
    public string? FontPath { get; }

    /// <summary>The font for characters the main font lacks, or null for the built-in Latin font.</summary>
    public string? LatinFontPath { get; }

    /// <summary>How many codepoints the current glyph atlas was built with.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>The layout of the last rendered frame.</summary>
    public DrawList LastFrame => _frame;

    public void Render(IReadOnlyList<SceneObject> roots)
    {
        ThrowIfDisposed();
        int width = _window.Width;
        int height = _window.Height;
        _frame.Build(roots, width, height);
        // Glyphs are collected from the layout just built, and the atlas and target must be ready
        // before drawing into the target begins.
        EnsureGlyphs();
        EnsureTarget(width, height);

        RL.BeginTextureMode(_target);
        RL.ClearBackground(ToNative(_frame.Background, 1f) with { A = 255 });
        // Blend colour as usual but keep the target opaque, so screenshots and the window agree.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        // This mode applies the factors last given to SetBlendFactorsSeparate, so they have to be
        // set before it.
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
    }

    public void SaveScreenshot(string path)
    {
        ThrowIfDisposed();
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!_hasFrame) throw new InvalidOperationException("No frame has been rendered yet.");
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The image is a copy in main memory that must be unloaded even when the export fails,
        // hence the finally. It arrives bottom-up like the target and is flipped before writing.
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

    /// <summary>Frees the fonts and the off-screen target; the window stays open.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Unloading needs the graphics context, which goes away with the window, so nothing is
        // released once that is closed.
        if (!_window.IsOpen) return;
        _fonts.Dispose();
        if (_hasTarget) RL.UnloadRenderTexture(_target);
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
                    // The position passed below is the rectangle's centre, because the origin is
                    // half its size; the rotation turns around that same point.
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
                    // Turns the local end point by the object's angle, then adds its position:
                    // with a 90 degree angle, local (1, 0) becomes (0, 1). Only the rotated world
                    // point goes through the camera.
                    Vector2 a = cam.WorldToScreen(e.X + l.FromX * cos - l.FromZ * sin, e.Z + l.FromX * sin + l.FromZ * cos);
                    Vector2 b = cam.WorldToScreen(e.X + l.ToX * cos - l.ToZ * sin, e.Z + l.ToX * sin + l.ToZ * cos);
                    // Unlike the circle and rectangle sizes, thickness is not multiplied by pixels
                    // per unit, so it stays the same at any zoom; below 1 it is raised to 1.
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
            // A Button matches no case and draws nothing; its look comes from other controls.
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
            // Same height as the formula below gives for one line, without the split.
            DrawLine(text, rect, rect.CenterY - size * 0.5f, size, label.Alignment, color);
            return;
        }
        string[] lines = text.Split('\n');
        float step = size * (1f + LineSpacingFactor);
        // The last line has no gap after it, so one gap is taken off the block height. Two lines
        // at size 20 have a step of 25 and a height of 2 * 25 - 5 = 45, so the first starts 22.5
        // above the centre.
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
        // Whole-pixel origins keep a centred line, whose x is often fractional, from being blurred
        // by texture filtering.
        _fonts.Draw(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
    }

    private void EnsureGlyphs()
    {
        bool grew = false;
        IReadOnlyList<UiElement> ui = _frame.Ui;
        for (int i = 0; i < ui.Count; i++)
        {
            // The compound |= still calls Add once grew is true, so every label's characters are
            // registered before the single reload.
            if (ui[i].Control is TextLabel label && !string.IsNullOrEmpty(label.Text)) grew |= _glyphs.Add(label.Text);
        }
        if (grew) _fonts.Load(_glyphs.ToSortedArray());
    }

    private void EnsureTarget(int width, int height)
    {
        // A changed window size needs a new target, since the final copy takes a width by height
        // area from it.
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_hasTarget) RL.UnloadRenderTexture(_target);
        _target = RL.LoadRenderTexture(width, height);
        _hasTarget = true;
    }

    private static Rectangle ToRectangle(in PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// The alpha multiplies the colour's own, so a half-transparent control in a half-faded group
    /// ends at about a quarter.
    /// </summary>
    private static RlColor ToNative(EngineColor c, float alpha)
    {
        EngineColor faded = c.MultiplyAlpha(alpha);
        return new RlColor(faded.R, faded.G, faded.B, faded.A);
    }

    private void ThrowIfDisposed()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _window.ThrowIfClosed();
    }
}
