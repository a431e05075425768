using Kelto.TestSupport;
using Kelto.Engine.Rendering;

namespace Kelto.Player.Tests.Support;

/// <summary>Pixel checks on screenshots, and a display for window runs.</summary>
internal static class Screens
{
    public const int Tolerance = 4;

    /// <summary>A virtual screen of the test's own, or the session's display; fails the test without either.</summary>
    public static VirtualScreen? Display(out string display)
    {
        VirtualScreen? screen = VirtualScreen.TryStart();
        string? d = screen?.Display ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(d)) Assert.Fail("The window test needs a display: install Xvfb (package xvfb) or set DISPLAY.");
        display = d;
        return screen;
    }

    public static int Distance(Color a, Color b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    public static void AssertColour(PngImage img, int x, int y, string hex, string where)
    {
        Color expected = Color.FromHex(hex);
        Color actual = img[x, y];
        Assert.True(Distance(expected, actual) <= Tolerance, $"{where} at ({x}, {y}): expected {expected}, found {actual}.");
    }

    /// <summary>Pixels of the rectangle that differ clearly from the colour behind them: the ink of a text.</summary>
    public static int Ink(PngImage img, int x0, int y0, int x1, int y1, string behindHex)
    {
        Color behind = Color.FromHex(behindHex);
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (Distance(img[x, y], behind) > 60) n++;
            }
        }
        return n;
    }
}
