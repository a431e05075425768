using Kelto.Engine.Raylib;
using Kelto.Render.Probe;

// Draws the probe scene in a window for a few frames and writes the last one as a PNG.
// Usage: Kelto.Render.Probe <screenshot.png> [frames] [width height]
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Kelto.Render.Probe <screenshot.png> [frames] [width height]");
    return 2;
}
int frames = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 3;
int width = args.Length > 3 && int.TryParse(args[2], out int w) && w > 0 ? w : 1280;
int height = args.Length > 3 && int.TryParse(args[3], out int h) && h > 0 ? h : 720;
try
{
    var scene = new ProbeScene();
    using var window = new RaylibWindow(new RaylibWindowOptions { Title = "Kelto render probe", Width = width, Height = height });
    using var renderer = new RaylibRenderer(window);
    Console.WriteLine($"font: {renderer.FontPath ?? "(built-in)"}");
    for (int i = 0; i < frames && !window.ShouldClose; i++)
    {
        renderer.Render(scene.Roots);
    }
    renderer.SaveScreenshot(args[0]);
    Console.WriteLine($"glyphs: {renderer.GlyphCount}");
    return 0;
}
catch (Exception e)
{
    Console.Error.WriteLine(e);
    return 1;
}
