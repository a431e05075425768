using Kelto.Engine.Raylib;
using Kelto.Render.Probe;

// Draws the probe scene in a window for a few frames and writes the last one as a PNG.
// Usage: Kelto.Render.Probe <screenshot.png> [frames]
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Kelto.Render.Probe <screenshot.png> [frames]");
    return 2;
}
int frames = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 3;
try
{
    var scene = new ProbeScene();
    using var renderer = new RaylibRenderer(new RaylibRendererOptions { Title = "Kelto render probe", TargetFps = 0 });
    Console.WriteLine($"font: {renderer.FontPath ?? "(built-in)"}");
    for (int i = 0; i < frames && !renderer.ShouldClose; i++)
    {
        renderer.PollInput(scene.Roots);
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
