using System.Globalization;
using Kelto.Boot;
using Kelto.Engine;
using Kelto.Engine.Raylib;
using Kelto.Engine.Rendering;
using Kelto.Moltrix.Core.World;
using Kelto.Player.Options;
using Moltrix;

namespace Kelto.Player.Session;

/// <summary>
/// One run of the player: the engine configured from the launcher settings, the launch scene loaded from the
/// packaged assets, the boot entered once the controller exists, then the engine's loop until the window closes,
/// the frame limit is reached or the game quits. Without a window every frame is one fixed tick; in a window the
/// ticks follow the wall clock. Screenshots are taken between frames, the world hash right after its step.
/// </summary>
public sealed class PlayerSession
{
    public const string LaunchSceneBundle = "Scenes/launch";
    public const string LaunchSceneName = "Launch";

    // An unpaced run still gives the core away between frames, so waiting on the peers does not spin it.
    private const double MinimumFrameSleep = 0.001;

    private readonly PlayerOptions _options;
    private readonly TextWriter _output;
    private readonly List<ScreenshotTrigger> _pending;
    private EngineLoop? _loop;
    private HybridHotFix? _controller;
    private long _handOverFrame;
    private bool _hashed;

    public PlayerSession(PlayerOptions options, TextWriter output)
    {
        _options = options;
        _output = output;
        _pending = new List<ScreenshotTrigger>(options.Screenshots);
    }

    /// <summary>Why the boot did not hand over by the end of the run, in one line; null after a hand-over.</summary>
    public string? NotHandedOver { get; private set; }

    /// <summary>Runs until the end; the caller has configured the application and installed the launcher settings.</summary>
    public void Run()
    {
        InputScript? script = _options.InputScriptPath == null ? null : InputScript.Parse(File.ReadAllText(_options.InputScriptPath));
        (IWindow window, IInputSource? input, IRenderer renderer, IDisposable? native) = OpenScreen();
        try
        {
            if (script != null || _options.Mouse != null || _options.Clicks.Count > 0)
                input = new ScriptedInput(input, script, () => VurnWorld.StepCount, _options.Mouse, _options.Clicks);
            using var loop = new EngineLoop(window, input, renderer)
            {
                TimeStep = _options.Headless ? TimeStepPolicy.OneTickPerFrame : TimeStepPolicy.RealTime,
                TargetFrameRate = _options.FramesPerSecond,
                MinimumFrameSleep = MinimumFrameSleep,
            };
            _loop = loop;
            loop.FixedTickEnded += HashWhenDue;
            loop.FrameEnded += AfterFrame;
            // Raised by the loop's shutdown, before the scenes unload: the log file is still open and takes the line.
            Application.Quitting += () =>
            {
                Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Player quitting after {loop.FramesRun} frames"));
                // Read before the scenes unload: the controller and its panel are still there.
                if (_handOverFrame == 0 && _controller != null) NotHandedOver = WhyNotHandedOver(_controller, loop.FramesRun);
            };
            _controller = LoadLaunchScene();
            // The controller's creation only binds its panel; the boot proper is entered from outside, once.
            _controller.InitCallbackFunc(string.Empty);
            loop.Run(_options.Frames);
            // The renderer keeps the last drawn frame after the loop has shut down.
            if (_options.FinalScreenshot != null) Save(renderer, _options.FinalScreenshot, "last");
            _output.Flush();
        }
        finally
        {
            renderer.Dispose();
            native?.Dispose();
        }
    }

    private static string WhyNotHandedOver(HybridHotFix controller, long frames)
    {
        if (controller.m_ErrorPanel is { ActiveSelf: true } && controller.m_ErrorPanelContent != null)
            return string.Create(CultureInfo.InvariantCulture, $"the boot did not hand over: it stopped on the error panel \"{controller.m_ErrorPanelContent.Text}\" after {frames} frames");
        int percent = controller.m_progress == null ? 0 : (int)(controller.m_progress.FillAmount * 100);
        return string.Create(CultureInfo.InvariantCulture, $"the boot did not hand over within {frames} frames (progress {percent}%)");
    }

    private (IWindow, IInputSource?, IRenderer, IDisposable?) OpenScreen()
    {
        if (_options.Headless)
        {
            var headless = new HeadlessWindow(1280, 720);
            return (headless, null, new HeadlessRenderer(headless), null);
        }
        CheckDisplay(_options);
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(new RaylibWindowOptions { Title = "Kelto", Width = 1280, Height = 720, Resizable = true });
        }
        catch (InvalidOperationException e)
        {
            throw new PlayerStartException(e.Message + " Run with --headless, or under a virtual screen (xvfb-run -a).", e);
        }
        try
        {
            return (window, new RaylibInput(window), new RaylibRenderer(window), window);
        }
        catch
        {
            window.Dispose();
            throw;
        }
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

    // After each fixed tick, so the hash is taken at the step itself, not at the end of a frame that ran more.
    private void HashWhenDue()
    {
        if (_hashed || _options.HashAtStep is not { } target || VurnWorld.World is not { } world || VurnWorld.StepCount < target) return;
        _hashed = true;
        string line = string.Create(CultureInfo.InvariantCulture, $"kelto: world-hash step={VurnWorld.StepCount} hash={WorldHash.Of(world):x16}");
        _output.WriteLine(line);
        Debug.Log(line);
        Application.Quit();
    }

    private void AfterFrame()
    {
        long frame = _loop!.FramesRun;
        if (_handOverFrame == 0 && _controller != null && !_controller.SceneObject.ActiveSelf)
        {
            _handOverFrame = frame;
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"kelto: hand-over at frame {frame}"));
        }
        if (_pending.Count == 0) return;
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (!_pending[i].IsDue(frame, _handOverFrame)) continue;
            Save(_loop.Renderer, _pending[i].Path, frame.ToString(CultureInfo.InvariantCulture));
            _pending.RemoveAt(i);
            if (_pending.Count == 0 && _options.QuitAfterScreenshots) Application.Quit();
        }
    }

    private void Save(IRenderer renderer, string path, string frame)
    {
        renderer.SaveScreenshot(path);
        _output.WriteLine($"kelto: screenshot frame={frame} path={Path.GetFullPath(path)}");
    }
}
