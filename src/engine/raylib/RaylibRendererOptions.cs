namespace Kelto.Engine.Raylib;

/// <summary>Which font the window renderer draws texts with.</summary>
public sealed class RaylibRendererOptions
{
    /// <summary>
    /// Font file for texts. When empty: the environment variable KELTO_FONT, then a Chinese-capable
    /// font that fontconfig lists, then a few well-known install paths.
    /// </summary>
    public string? FontPath { get; set; }

    /// <summary>Pixel height the glyph atlas is rasterised at; texts are scaled from it.</summary>
    public int FontAtlasSize { get; set; } = 64;
}
