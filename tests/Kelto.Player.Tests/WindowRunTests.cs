/*
 * Runs the player to its end in a 1280x720 window, then judges the run by the screenshots and the
 * log file it left behind. One test follows a good boot from the launch screen into the game; the
 * other writes settings with hosts that are down and expects the error panel. Both first check the
 * exit code and that the images exist, so a failed run reports its own output before any pixel is
 * read. Solid areas are sampled at single points through Screens.AssertColour, while text, whose
 * exact pixels are not fixed, is counted with Screens.Ink.
 */
using Kelto.TestSupport;
using Kelto.Player.Tests.Support;

namespace Kelto.Player.Tests;

/// <summary>
/// The player in a real window on a virtual screen. Pixel places follow the layouts of the launch scene and
/// the game template at 1280x720 (src/player/assets/Scenes/Launch.json, src/game/assets/Hybrid/Template).
/// </summary>
public sealed class WindowRunTests
{
    // Launch screen.
    private const string LaunchBackground = "#10141A";
    private const string BarTrack = "#2A323D";
    private const string Panel = "#232B36";
    private const string ButtonFace = "#4FC3F7";

    // Game: 21 world units across the window's height, centred on the origin.
    private const float PixelsPerUnit = 720f / 21f;
    /// <summary>
    /// Differs from LaunchBackground by 7 in each channel, just beyond the tolerance of 4 in
    /// Screens, so the two screens can be told apart by background alone. Bringing the colours
    /// closer would defeat that check.
    /// </summary>
    private const string GameBackground = "#171B21";
    private const string Floor = "#262E38";
    private const string Wall = "#8A94A6";
    private const string Ball = "#4FC3F7";

    /// <summary>
    /// Maps a world point to a window pixel: x grows to the right, z grows upwards, so z is
    /// subtracted. One unit is about 34.29 pixels and the casts cut fractions off: (16, 0) gives
    /// (1188, 360) and (-12.5, -6.5) gives (211, 582).
    /// </summary>
    private static (int X, int Y) World(float x, float z) => ((int)(640 + x * PixelsPerUnit), (int)(360 - z * PixelsPerUnit));

    [Fact]
    public async Task LocalProfileBootsFromLaunchScreenIntoTheGame()
    {
        // The screen is null when the session's own display is used; using accepts null, so
        // nothing is disposed then.
        using var run = new PlayerRun();
        using VirtualScreen? screen = Screens.Display(out string display);
        string launch = run.File("launch.png");
        string game = run.File("game.png");
        PlayerRun.Result result = await run.RunAsync(display,
            "--fps", "0", "--frames", "5000", "--mouse", "640,100", "--quit-after-screenshots",
            "--screenshot-at", "1:" + launch, "--screenshot-at", "handover+20:" + game);
        Assert.True(result.ExitCode == 0 && File.Exists(launch) && File.Exists(game), result.Describe());

        PngImage first = PngImage.Load(launch);
        Assert.Equal((1280, 720), (first.Width, first.Height));
        Screens.AssertColour(first, 100, 100, LaunchBackground, "launch background");
        Screens.AssertColour(first, 1030, 533, BarTrack, "progress bar track, right end");
        // Only a lower bound is set, because the pixel count depends on how the glyphs are drawn;
        // an empty area would give 0.
        int title = Screens.Ink(first, 240, 200, 1040, 280, LaunchBackground);
        Assert.True(title > 2000, $"The title has only {title} text pixels.");
        int notice = Screens.Ink(first, 240, 620, 1040, 665, LaunchBackground);
        Assert.True(notice > 300, $"The healthy-gaming notice has only {notice} text pixels.");

        PngImage second = PngImage.Load(game);
        // Pixel x = 20 lies near world x = -18.1, beyond the east wall's distance of 16 mirrored
        // to the west.
        Screens.AssertColour(second, 20, 360, GameBackground, "outside the arena (the launch screen is gone)");
        (int bx, int by) = World(0, 0);
        Screens.AssertColour(second, bx, by, Ball, "the ball at the origin");
        (int wx, int wy) = World(16, 0);
        Screens.AssertColour(second, wx, wy, Wall, "the east wall");
        (int fx, int fy) = World(-12.5f, -6.5f);
        Screens.AssertColour(second, fx, fy, Floor, "the floor");

        string[] installed = Directory.GetFiles(Path.Combine(run.Data, "Hybrid"), "GameLogic.dll.bytes", SearchOption.AllDirectories);
        Assert.True(installed.Length == 1, "The game logic was not downloaded.");
        // The version file is looked for beside the downloaded assembly, wherever below Hybrid
        // that landed. Trailing NUL characters are cut off before the comparison.
        string persistentConfig = Path.Combine(Path.GetDirectoryName(installed[0])!, "Assembly.config");
        Assert.Equal("1.0.0.1", File.ReadAllText(persistentConfig).TrimEnd('\0'));

        string log = File.ReadAllText(run.LogFile);
        string[] order = ["Hybrid url:", "[Hybrid] Get url", "Dll mBucketName:", "GameMain UpdateURL", "GameMain started"];
        // Starting at -1 lets the first marker match at index 0, while a missing one, also -1,
        // still fails next > at. Each later marker must then begin after the one before it.
        int at = -1;
        foreach (string line in order)
        {
            int next = log.IndexOf(line, Math.Max(0, at), StringComparison.Ordinal);
            Assert.True(next > at, $"'{line}' is missing or out of order in the log file:\n{log}");
            at = next;
        }
    }

    [Fact]
    public async Task AddressFileHostDownShowsTheRetryPanel()
    {
        using var run = new PlayerRun();
        string settings = run.File("launcher.json");
        File.WriteAllText(settings, Deployment.SettingsWithHostsDown());
        using VirtualScreen? screen = Screens.Display(out string display);
        string shot = run.File("error.png");
        PlayerRun.Result result = await run.RunAsync(display, "--settings", settings, "--fps", "0", "--frames", "40", "--screenshot", shot);
        Assert.True(result.ExitCode == 0 && File.Exists(shot), result.Describe());

        PngImage img = PngImage.Load(shot);
        Screens.AssertColour(img, 330, 220, Panel, "error panel, top-left inside");
        Screens.AssertColour(img, 950, 500, Panel, "error panel, bottom-right inside");
        // The sample sits just left of and above the caption area counted below, which starts at
        // (540, 405), so no glyph should cover it.
        Screens.AssertColour(img, 536, 400, ButtonFace, "retry button face");
        Assert.True(Screens.Ink(img, 340, 285, 940, 335, Panel) > 1500, "The panel's message is not drawn.");
        // The area holds 200 x 50 = 10000 pixels. The upper bound catches a missing button: the
        // panel colour differs from the button face by far more than the ink threshold of 60, so
        // nearly the whole area would count as text.
        int caption = Screens.Ink(img, 540, 405, 740, 455, ButtonFace);
        Assert.True(caption is > 400 and < 4000, $"The button's caption has {caption} text pixels; two glyphs were expected.");

        string log = File.ReadAllText(run.LogFile);
        // The log must show the web request's outcome but not the later marker that the successful
        // boot writes, which proves that start-up stopped at the address file.
        Assert.Contains("webRequest.result|", log);
        Assert.DoesNotContain("Dll mBucketName:", log);
    }
}
