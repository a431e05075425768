using Kelto.Engine.Rendering;
using Kelto.Engine.UI;

namespace Kelto.Engine;

/// <summary>
/// The main loop, the same for the player, the tests and the benches. One frame: input, main-thread work, start
/// callbacks, fixed ticks from the accumulator (each preceded by the input source's tick input), per-frame
/// callbacks, routines, deferred destroys, drawing, the end of the frame's input edges, <see cref="FrameEnded"/>.
/// What differs between hosts is handed in: the window, the input source, the renderer, the clock and the
/// time-step policy. A failing callback is logged and the frame goes on.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    private readonly IWindow _window;
    private readonly IInputSource? _input;
    private readonly IRenderer _renderer;
    private readonly IFrameClock _clock;
    private readonly List<Behaviour> _running = new();
    private readonly List<SceneObject> _roots = new();
    private readonly DrawList _pointerFrame = new();
    private readonly ClickRouter _clicks = new();
    private double _accumulator;
    private double _fixedDelta;
    private bool _shutDown;

    /// <summary>A loop that only draws: a headless window that never closes by itself and no input source.</summary>
    public EngineLoop(IRenderer renderer, IFrameClock? clock = null)
        : this(new HeadlessWindow(), null, renderer, clock)
    {
    }

    /// <param name="window">Closes the loop and gives the size the mouse is routed on.</param>
    /// <param name="input">Fills <see cref="Input"/>; null leaves it to whoever sets it (tests).</param>
    /// <param name="renderer">Draws each frame.</param>
    /// <param name="clock">Times the frames of <see cref="Run"/>; the wall clock by default.</param>
    public EngineLoop(IWindow window, IInputSource? input, IRenderer renderer, IFrameClock? clock = null)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        _input = input;
        _clock = clock ?? new StopwatchClock();
        MainThread.Bind();
        FixedDeltaTime = Application.FixedDeltaTime;
    }

    /// <summary>Seconds per fixed tick; from the application settings, 1/60 by default.</summary>
    public double FixedDeltaTime
    {
        get => _fixedDelta;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "The fixed delta must be positive.");
            _fixedDelta = value;
            FrameTime.FixedDeltaTime = (float)value;
        }
    }

    /// <summary>
    /// Longest frame the loop accounts for; a longer stall (a blocking step, a debugger) is cut to this so the
    /// fixed ticks do not pile up into a spiral of ever longer frames.
    /// </summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    /// <summary>How long each frame of <see cref="Run"/> is taken to be.</summary>
    public TimeStepPolicy TimeStep { get; set; }

    /// <summary>Frames per second that <see cref="Run"/> paces to; 0 runs unpaced.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>
    /// Shortest pause in seconds after each frame of <see cref="Run"/>. An unpaced loop that waits on other threads
    /// (web requests, file reads) gives the core away for this long instead of spinning through empty frames.
    /// </summary>
    public double MinimumFrameSleep { get; set; }

    public long FramesRun { get; private set; }

    /// <summary>Fixed ticks run by the last frame.</summary>
    public int LastFixedTicks { get; private set; }

    public IWindow Window => _window;

    public IRenderer Renderer => _renderer;

    /// <summary>Raised after each fixed tick, once its callbacks (and so the physics step) have run.</summary>
    public event Action? FixedTickEnded;

    /// <summary>Raised at the end of each frame, after drawing: the time for screenshots and checks between frames.</summary>
    public event Action? FrameEnded;

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void RunFrame(double deltaSeconds)
    {
        if (double.IsNaN(deltaSeconds) || deltaSeconds < 0) deltaSeconds = 0;
        if (deltaSeconds > MaximumDeltaTime) deltaSeconds = MaximumDeltaTime;
        MainThread.Bind();
        FrameTime.BeginFrame(deltaSeconds);

        if (_input != null)
        {
            try
            {
                PollInput(_input);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        MainThread.RunPending();
        Lifecycle.RunPendingStarts();

        _accumulator += deltaSeconds;
        int ticks = 0;
        // The small tolerance keeps a frame of exactly one fixed delta from missing its tick to rounding.
        while (_accumulator + 1e-9 >= _fixedDelta)
        {
            _accumulator -= _fixedDelta;
            ticks++;
            if (_input != null)
            {
                try
                {
                    _input.BeginFixedTick();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
            FrameTime.InFixedTick = true;
            try
            {
                Lifecycle.CollectRunning(_running);
                Lifecycle.RunFixedUpdate(_running);
                FrameTime.CountFixedTick();
            }
            finally
            {
                FrameTime.InFixedTick = false;
            }
            Lifecycle.RunPendingStarts();
            Raise(FixedTickEnded);
        }
        if (_accumulator < 0) _accumulator = 0;
        LastFixedTicks = ticks;

        Lifecycle.RunPendingStarts();
        Lifecycle.CollectRunning(_running);
        Lifecycle.RunUpdate(_running);
        _running.Clear();

        RoutineScheduler.Pump();
        Lifecycle.FlushDestroys();

        try
        {
            _renderer.Render(SceneDirector.CollectRoots(_roots));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        _roots.Clear();
        Input.EndFrame();
        FramesRun++;
        Raise(FrameEnded);
    }

    /// <summary>
    /// Runs frames timed by the clock and the time-step policy until <paramref name="frames"/> frames ran (all when
    /// null), the window asks to close or <see cref="Application.Quit"/> was called; then shuts down. Returns the
    /// frames run.
    /// </summary>
    public long Run(long? frames = null)
    {
        long start = FramesRun;
        double? last = null;
        while ((frames == null || FramesRun - start < frames.Value) && !_window.ShouldClose && !Application.QuitRequested)
        {
            double now = _clock.Seconds;
            // The first frame of a run is empty in real time: no time has passed in the run yet.
            double delta = TimeStep == TimeStepPolicy.OneTickPerFrame ? _fixedDelta : now - (last ?? now);
            last = now;
            RunFrame(delta);
            Pace(now);
        }
        Shutdown();
        return FramesRun - start;
    }

    /// <summary>Raises the quitting event once and unloads every scene (disable and destroy callbacks run).</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        Application.RaiseQuitting();
        foreach (GameScene scene in SceneDirector.LoadedScenes.ToArray()) SceneDirector.UnloadScene(scene);
        Lifecycle.FlushDestroys();
    }

    public void Dispose() => Shutdown();

    // The input source fills the state; the mouse is then mapped onto the world through this frame's camera and
    // clicks go to the buttons under it, so every source (device or script) reaches the UI the same way.
    private void PollInput(IInputSource input)
    {
        input.BeginFrame();
        _pointerFrame.Build(SceneDirector.CollectRoots(_roots), _window.Width, _window.Height);
        _roots.Clear();
        Input.SetMouseWorldPosition(_pointerFrame.Camera.ScreenToWorld(Input.MousePosition));
        _clicks.Route(_pointerFrame);
    }

    private static void Raise(Action? handlers)
    {
        if (handlers == null) return;
        try
        {
            handlers();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void Pace(double frameStart)
    {
        double remaining = TargetFrameRate > 0 ? 1.0 / TargetFrameRate - (_clock.Seconds - frameStart) : 0;
        if (remaining < MinimumFrameSleep) remaining = MinimumFrameSleep;
        if (remaining > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(remaining));
    }
}
