/*
 * Turns the command-line arguments into one settings object that the entry point and the session
 * read. Parse walks the arguments once from left to right, and small helpers convert the text of
 * numbers, points, clicks and screenshot triggers. A bad argument ends parsing with an
 * ArgumentException, which the entry point prints with the usage text before returning 2.
 * Repeating a single-valued option keeps the last value, while --screenshot-at and --click add to
 * their lists. Files and folders are not touched here, so a wrong path only shows up when it is
 * used.
 */
using System.Globalization;

namespace Kelto.Player.Options;

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    public const string Usage = """
        Kelto player: the launch screen boots the game, then the game runs in a window.

          --settings FILE          launcher settings of a deployment (default: start the local peers)
          --data DIR               persistent data folder (default: the user's data folder)
          --headless               run without a window: one physics step per frame, blank screenshots
          --frames N               quit after N frames
          --fps N                  frames per second to pace to (default 60; 0: as fast as possible)
          --screenshot PATH        write a PNG of the last frame
          --screenshot-at N:PATH   write a PNG after frame N, or N frames after the hand-over with handover+N:PATH
          --quit-after-screenshots quit once every --screenshot-at PNG is written
          --input-script FILE      hold keys per physics step: lines "STEPS KEY[+KEY...]" (or "STEPS none")
          --mouse X,Y              keep the mouse at this window pixel
          --click N:X,Y            click the left button at this window pixel in frame N
          --hash-at-step N         print the physics world's hash once N steps ran, then quit
          --help                   show this text
        """;

    /// <summary>
    /// Null makes the entry point start the local peers and load the settings file they produce.
    /// </summary>
    public string? SettingsPath { get; private set; }

    public string? DataPath { get; private set; }

    public bool Headless { get; private set; }

    public long? Frames { get; private set; }

    public int FramesPerSecond { get; private set; } = 60;

    public string? FinalScreenshot { get; private set; }

    /// <summary>
    /// The session copies this list and removes triggers from its own copy, so these options stay
    /// unchanged during a run.
    /// </summary>
    public IReadOnlyList<ScreenshotTrigger> Screenshots => _screenshots;

    public bool QuitAfterScreenshots { get; private set; }

    public string? InputScriptPath { get; private set; }

    public System.Numerics.Vector2? Mouse { get; private set; }

    public IReadOnlyList<(long Frame, System.Numerics.Vector2 At)> Clicks => _clicks;

    /// <summary>
    /// Null turns hashing off: the session's check after each fixed tick then returns at once.
    /// </summary>
    public ulong? HashAtStep { get; private set; }

    public bool ShowHelp { get; private set; }

    private readonly List<ScreenshotTrigger> _screenshots = new();
    private readonly List<(long, System.Numerics.Vector2)> _clicks = new();

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a message for the user on a bad one.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Captures the loop index and advances it, so the loop does not read the value as an
            // option. With "--frames 10 --headless", i goes from 0 to 1 here and the loop
            // continues at 2. Only a leading "--" is refused, so "--mouse -5,3" still gets its
            // value.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--settings": o.SettingsPath = Value(); break;
                case "--data": o.DataPath = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Number(a, Value(), 1); break;
                // The upper bound of 1000 keeps the cast to int lossless.
                case "--fps": o.FramesPerSecond = (int)Number(a, Value(), 0, 1000); break;
                case "--screenshot": o.FinalScreenshot = Value(); break;
                case "--screenshot-at": o._screenshots.Add(Trigger(Value())); break;
                case "--quit-after-screenshots": o.QuitAfterScreenshots = true; break;
                case "--input-script": o.InputScriptPath = Value(); break;
                case "--mouse": o.Mouse = Point(Value()); break;
                case "--click": o._clicks.Add(Click(Value())); break;
                case "--hash-at-step": o.HashAtStep = (ulong)Number(a, Value(), 1); break;
                // Parsing goes on after this, so a bad argument later in the line still wins over
                // the help text.
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"Unknown argument '{a}'.");
            }
        }
        return o;
    }

    private static long Number(string option, string text, long min, long max = long.MaxValue)
    {
        // NumberStyles.None admits digits only: a sign, a space or a decimal point fails, as does
        // a number too large for long.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long v) || v < min || v > max)
            throw new ArgumentException($"{option} takes a whole number from {min.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");
        return v;
    }

    private static ScreenshotTrigger Trigger(string text)
    {
        // Splits at the first colon, so the path may hold more of them. "handover+30:a.png" gives
        // the count "30" and the path "a.png".
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) throw new ArgumentException($"--screenshot-at takes N:PATH or handover+N:PATH, not '{text}'.");
        string when = text[..colon];
        string path = text[(colon + 1)..];
        bool afterHandOver = when.StartsWith(ScreenshotTrigger.HandOverPrefix, StringComparison.Ordinal);
        string count = afterHandOver ? when[ScreenshotTrigger.HandOverPrefix.Length..] : when;
        // Zero is valid only after the hand-over, where it means the hand-over frame itself; plain
        // frames count from 1.
        return new ScreenshotTrigger(afterHandOver, Number("--screenshot-at", count, afterHandOver ? 0 : 1), path);
    }

    private static (long, System.Numerics.Vector2) Click(string text)
    {
        int colon = text.IndexOf(':');
        // Text missing after the colon is left to Point, which rejects it for not having two
        // parts.
        if (colon <= 0) throw new ArgumentException($"--click takes N:X,Y, not '{text}'.");
        return (Number("--click", text[..colon], 1), Point(text[(colon + 1)..]));
    }

    private static System.Numerics.Vector2 Point(string text)
    {
        string[] parts = text.Split(',');
        // The invariant culture keeps the comma purely a separator, so "10.5,20" reads the same on
        // every machine. The finite check is needed because float parsing accepts "NaN" and
        // "Infinity".
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || !float.IsFinite(x) || !float.IsFinite(y))
            throw new ArgumentException($"--mouse takes X,Y in window pixels, not '{text}'.");
        return new System.Numerics.Vector2(x, y);
    }
}
