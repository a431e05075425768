using Kelto.Engine.Raylib;
using Kelto.Engine.Raylib.Tests.Support;

namespace Kelto.Engine.Raylib.Tests;

/// <summary>
/// Without a display the window library would abort the process; the window must refuse first with an
/// exception the caller can handle. The test host never has a window of its own, so this runs in-process.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowWithoutDisplayTests
{
    [Fact]
    public void OpeningAWindowWithoutADisplayThrowsInsteadOfEndingTheProcess()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => new RaylibWindow(new RaylibWindowOptions { Hidden = true }));
            Assert.Contains("no display", e.Message, StringComparison.Ordinal);

            // The refusal leaves no half-open window behind: the next attempt fails the same way, not as "already open".
            e = Assert.Throws<InvalidOperationException>(() => new RaylibWindow(new RaylibWindowOptions { Hidden = true }));
            Assert.Contains("no display", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
