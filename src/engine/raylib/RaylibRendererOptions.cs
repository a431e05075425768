namespace Kelto.Engine.Raylib;

/// <summary>How the window renderer opens its window and which font it draws texts with.</summary>
public sealed class RaylibRendererOptions
{
    public string Title { get; set; } = "Kelto";

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public int TargetFps { get; set; } = 60;

    public bool Resizable { get; set; } = true;

    /// <summary>Opens the window hidden (drawing and screenshots still work).</summary>
    public bool Hidden { get; set; }

    /// <summary>
    /// Font file for texts. When empty: the environment variable KELTO_FONT, then a Chinese-capable
    /// font that fontconfig lists, then a few well-known install paths.
    /// </summary>
    public string? FontPath { get; set; }

    /// <summary>Pixel height the glyph atlas is rasterised at; texts are scaled from it.</summary>
    public int FontAtlasSize { get; set; } = 64;
}
