/*
 * Runs the probe program in a child process that writes a PNG, then builds the same scene in the
 * test process and lays it out at the image's size to learn where each thing should be. The test
 * calls RunProbe first, then reads the image through InkMask for text and AssertColour for single
 * pixels. Both measure colours with Distance. The layout is computed from the loaded image, so the
 * image's size is checked before any pixel is read.
 */
using Kelto.TestSupport;
using System.Diagnostics;
using Kelto.Engine.Rendering;
using Kelto.Render.Probe;

namespace Kelto.Engine.Raylib.Tests;

/// <summary>
/// Draws the probe scene in a real window (a child process on a virtual screen, never in the test
/// host) and checks the screenshot's pixels where the layout puts each thing.
/// </summary>
public sealed class WindowScreenshotTests
{
    /// <summary>
    /// Largest difference allowed on any one colour channel, far below the 60 that InkMask needs to
    /// count a pixel as text.
    /// </summary>
    private const int ColourTolerance = 3;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    public void ScreenshotShowsChineseLabelHalfFilledBarAndCircle(int width, int height)
    {
        // A fresh name for each case, because RunProbe takes the file's existence as part of the
        // proof that the probe worked.
        string png = Path.Combine(Path.GetTempPath(), $"kelto-probe-{Guid.NewGuid():N}.png");
        try
        {
            RunProbe(png, width, height);
            PngImage img = PngImage.Load(png);
            Assert.Equal((width, height), (img.Width, img.Height));
            var scene = new ProbeScene(name => new SceneObject(name, detached: true));
            var frame = new DrawList();
            frame.Build(scene.Roots, img.Width, img.Height);

            Assert.True(frame.TryGetRect(scene.Label, out var labelRect));
            Assert.True(frame.TryGetRect(scene.Fallback, out var fallbackRect));
            bool[] label = InkMask(img, labelRect);
            bool[] fallback = InkMask(img, fallbackRect);
            // Pixel counts grow with the square of the UI scale: at scale 2 the 1500 pixel minimum
            // becomes 6000.
            float area = frame.UiScale * frame.UiScale;
            int labelInk = label.Count(b => b);
            Assert.True(labelInk > 1500 * area, $"The Chinese label has only {labelInk} text pixels.");
            // Glyphs missing from the font would show as the fallback mark; the ink must differ from that.
            int differing = label.Zip(fallback).Count(p => p.First != p.Second);
            // The masks are compared index by index, so the label and the fallback need rectangles
            // of the same whole-pixel width for an index to mean the same spot in both.
            Assert.True(differing > 1000 * area, $"The Chinese label looks like a row of '?' ({differing} differing pixels).");

            Assert.True(frame.TryGetRect(scene.Bar, out var bar));
            int midY = (int)bar.CenterY;
            AssertColour(ProbeScene.FillColor, img[(int)(bar.X + bar.Width * 0.25f), midY], "filled half");
            // The fill ends at half the width, and three pixels on either side keep the samples
            // off the edge itself. A bar at X 100 and 200 wide is read at 150, 197, 203 and 250.
            AssertColour(ProbeScene.FillColor, img[(int)(bar.X + bar.Width * 0.5f) - 3, midY], "just inside the fill");
            AssertColour(ProbeScene.Background, img[(int)(bar.X + bar.Width * 0.5f) + 3, midY], "just past the fill");
            AssertColour(ProbeScene.Background, img[(int)(bar.X + bar.Width * 0.75f), midY], "unfilled half");

            var centre = frame.Camera.WorldToScreen(ProbeScene.CircleCentre.X, ProbeScene.CircleCentre.Y);
            AssertColour(ProbeScene.CircleColor, img[(int)centre.X, (int)centre.Y], "circle centre");
            // The radius is 1.5 world units; at 100 pixels per unit the edge lies 150 pixels from
            // the centre and is sampled at 147 and 153.
            float radius = 1.5f * frame.Camera.PixelsPerUnit;
            AssertColour(ProbeScene.CircleColor, img[(int)(centre.X + radius) - 3, (int)centre.Y], "circle edge inside");
            AssertColour(ProbeScene.Background, img[(int)(centre.X + radius) + 3, (int)centre.Y], "circle edge outside");
        }
        finally
        {
            File.Delete(png);
        }
    }

    /// <summary>
    /// Marks the text pixels of a rectangle row by row, so the pixel at (x, y) has index y * w + x.
    /// </summary>
    private static bool[] InkMask(PngImage img, Kelto.Engine.UI.PixelRect rect)
    {
        int w = (int)rect.Width, h = (int)rect.Height, x0 = (int)rect.X, y0 = (int)rect.Y;
        var mask = new bool[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Color c = img[x0 + x, y0 + y];
                // Faintly blended glyph edges within 60 of the background do not count as ink.
                mask[y * w + x] = Distance(c, ProbeScene.Background) > 60;
            }
        }
        return mask;
    }

    /// <summary>
    /// The largest single channel difference, not a sum: (10, 20, 30) against (12, 20, 25) gives 5.
    /// Alpha is ignored.
    /// </summary>
    private static int Distance(Color a, Color b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    private static void AssertColour(Color expected, Color actual, string where) =>
        Assert.True(Distance(expected, actual) <= ColourTolerance, $"{where}: expected {expected}, found {actual}.");

    /// <summary>
    /// Returns only when the probe exited with 0 and the PNG exists; every other outcome fails the
    /// test or throws.
    /// </summary>
    private static void RunProbe(string png, int width, int height)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Kelto.Render.Probe.dll");
        Assert.True(File.Exists(probe), $"The probe is missing: {probe}");
        // An empty DOTNET_HOST_PATH counts as unset, and then the dotnet found on the path is
        // used.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

        using VirtualScreen? screen = VirtualScreen.TryStart();
        // A virtual screen that started wins over the DISPLAY this process inherited.
        string? display = screen?.Display ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            Assert.Fail("The window test needs a display: install Xvfb (package xvfb) or set DISPLAY.");
        }

        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(png);
        psi.ArgumentList.Add("3");
        psi.ArgumentList.Add(width.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Set for the child only; the test process keeps its own DISPLAY.
        psi.Environment["DISPLAY"] = display;
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("The probe did not start.");
        // Both reads start before the wait, since a child that fills an unread pipe blocks and
        // would never exit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The probe did not finish within two minutes.");
        }
        p.WaitForExit();
        // The message is built even on success, so both Result calls run each time and wait for
        // the streams to end.
        Assert.True(p.ExitCode == 0 && File.Exists(png),
            $"The probe failed (exit {p.ExitCode}) on DISPLAY={display}:\n{stdout.Result}\n{stderr.Result}");
    }
}
