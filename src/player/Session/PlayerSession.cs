using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Kelto.Boot;
using Kelto.Engine;
using Kelto.Engine.Raylib;
using Kelto.Engine.Rendering;
using Kelto.Player.Options;
using Moltrix;

namespace Kelto.Player.Session;

/// <summary>
/// One run of the player: the engine configured from the launcher settings, the launch scene loaded from the
/// packaged assets, the boot entered once the controller exists, then frames until the window closes, the
/// frame limit is reached or the game quits. Screenshots and the world hash are taken between frames.
/// </summary>
public sealed class PlayerSession
{
    public const string LaunchSceneBundle = "Scenes/launch";
    public const string LaunchSceneName = "Launch";

    private readonly PlayerOptions _options;
    private readonly TextWriter _output;
    private long _frames;

    public PlayerSession(PlayerOptions options, TextWriter output)
    {
        _options = options;
        _output = output;
    }

    /// <summary>Runs until the end; the caller has configured the application and installed the launcher settings.</summary>
    public void Run()
    {
        InputScript? script = _options.InputScriptPath == null ? null : InputScript.Parse(File.ReadAllText(_options.InputScriptPath));
        (IRenderer renderer, Func<DrawList> lastFrame) = CreateRenderer();
        if (script != null || _options.Mouse != null || _options.Clicks.Count > 0)
            renderer = new ScriptedInputRenderer(renderer, lastFrame, script, _options.Mouse, _options.Clicks);
        try
        {
            using var loop = new EngineLoop(renderer);
            // Raised by the loop's shutdown, before the scenes unload: the log file is still open and takes the line.
            Application.Quitting += () => Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Player quitting after {_frames} frames"));
            HybridHotFix controller = LoadLaunchScene();
            // The controller's creation only binds its panel; the boot proper is entered from outside, once.
            controller.InitCallbackFunc(string.Empty);
            RunFrames(loop, renderer, controller);
            if (_options.FinalScreenshot != null) Save(renderer, _options.FinalScreenshot, "last");
            loop.Shutdown();
        }
        finally
        {
            renderer.Dispose();
        }
    }

    private (IRenderer, Func<DrawList>) CreateRenderer()
    {
        if (_options.Headless)
        {
            var headless = new HeadlessRenderer(1280, 720);
            return (headless, () => headless.LastFrame);
        }
        CheckDisplay(_options);
        RaylibRenderer window;
        try
        {
            window = new RaylibRenderer(new RaylibRendererOptions
            {
                Title = "Kelto",
                Width = 1280,
                Height = 720,
                Resizable = true,
                TargetFps = _options.FramesPerSecond,
            });
        }
        catch (InvalidOperationException e)
        {
            throw new PlayerStartException(e.Message + " Run with --headless, or under a virtual screen (xvfb-run -a).", e);
        }
        return (window, () => window.LastFrame);
    }

    /// <summary>
    /// Fails early when a window is wanted and there is no display: the native window library would fail hard
    /// inside its own start, so it is never asked.
    /// </summary>
    public static void CheckDisplay(PlayerOptions options)
    {
        if (options.Headless || !OperatingSystem.IsLinux()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new PlayerStartException("No display to open a window on (DISPLAY is unset). Run with --headless, or under a virtual screen (xvfb-run -a).");
    }

    private static HybridHotFix LoadLaunchScene()
    {
        string path = Path.Combine(Application.PackagedAssetsPath, LaunchSceneBundle);
        ContentBundle bundle = ContentBundle.LoadFromFile(path) ?? throw new PlayerStartException($"The launch scene bundle '{path}' cannot be opened; build the player first.");
        SceneData scene = bundle.LoadScene(LaunchSceneName) ?? throw new PlayerStartException($"The bundle '{path}' holds no scene '{LaunchSceneName}'.");
        bundle.Unload(false);
        SceneDirector.LoadScene(scene);
        return SceneObject.FindFirstActive<HybridHotFix>() ?? throw new PlayerStartException("The launch scene has no active launch-screen controller.");
    }

    private void RunFrames(EngineLoop loop, IRenderer renderer, HybridHotFix controller)
    {
        var pending = new List<ScreenshotTrigger>(_options.Screenshots);
        double fixedDelta = loop.FixedDeltaTime;
        var clock = Stopwatch.StartNew();
        double last = 0;
        long frame = 0;
        long handOverFrame = 0;
        bool hashed = false;
        while (!renderer.ShouldClose && !Application.QuitRequested && (_options.Frames == null || frame < _options.Frames.Value))
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            // Without a window, every frame is one fixed tick long: one physics step per frame, whatever the machine.
            double delta = _options.Headless ? fixedDelta : frame == 0 ? 0 : frameStart - last;
            last = frameStart;
            loop.RunFrame(delta);
            frame++;
            _frames = frame;

            if (handOverFrame == 0 && !controller.SceneObject.ActiveSelf)
            {
                handOverFrame = frame;
                _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"kelto: hand-over at frame {frame}"));
            }
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                if (!pending[i].IsDue(frame, handOverFrame)) continue;
                Save(renderer, pending[i].Path, frame.ToString(CultureInfo.InvariantCulture));
                pending.RemoveAt(i);
                if (pending.Count == 0 && _options.QuitAfterScreenshots) Application.Quit();
            }
            if (!hashed && _options.HashAtStep is { } target && VurnWorld.World is { } world && VurnWorld.StepCount >= target)
            {
                hashed = true;
                string line = string.Create(CultureInfo.InvariantCulture, $"kelto: world-hash step={VurnWorld.StepCount} hash={Kelto.Moltrix.Core.World.WorldHash.Of(world):x16}");
                _output.WriteLine(line);
                Debug.Log(line);
                Application.Quit();
            }
            if (_options.Headless) Pace(clock, frameStart);
        }
        _output.Flush();
    }

    // The window paces itself at its target rate; without one the loop sleeps here (at least a millisecond,
    // so waiting on the peers does not spin a core).
    private void Pace(Stopwatch clock, double frameStart)
    {
        int fps = _options.FramesPerSecond;
        double remaining = fps > 0 ? 1.0 / fps - (clock.Elapsed.TotalSeconds - frameStart) : 0.001;
        if (remaining > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(remaining));
    }

    private void Save(IRenderer renderer, string path, string frame)
    {
        renderer.SaveScreenshot(path);
        _output.WriteLine($"kelto: screenshot frame={frame} path={Path.GetFullPath(path)}");
    }
}
