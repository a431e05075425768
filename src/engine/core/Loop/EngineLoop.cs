using Kelto.Engine.Rendering;

namespace Kelto.Engine;

/// <summary>
/// The main loop. One frame: input, main-thread work, start callbacks, fixed ticks from the accumulator,
/// per-frame callbacks, routines, deferred destroys, drawing. A failing callback is logged and the frame goes on.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    private readonly IRenderer _renderer;
    private readonly IFrameClock _clock;
    private readonly List<Behaviour> _running = new();
    private readonly List<SceneObject> _roots = new();
    private double _accumulator;
    private bool _shutDown;

    public EngineLoop(IRenderer renderer, IFrameClock? clock = null)
    {
        _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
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

    private double _fixedDelta;

    /// <summary>
    /// Longest frame the loop accounts for; a longer stall (a blocking step, a debugger) is cut to this so the
    /// fixed ticks do not pile up into a spiral of ever longer frames.
    /// </summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    /// <summary>Frames per second that <see cref="Run"/> paces to; 0 runs unpaced (the renderer may pace itself).</summary>
    public int TargetFrameRate { get; set; }

    public long FramesRun { get; private set; }

    /// <summary>Fixed ticks run by the last frame.</summary>
    public int LastFixedTicks { get; private set; }

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void RunFrame(double deltaSeconds)
    {
        if (double.IsNaN(deltaSeconds) || deltaSeconds < 0) deltaSeconds = 0;
        if (deltaSeconds > MaximumDeltaTime) deltaSeconds = MaximumDeltaTime;
        MainThread.Bind();
        FrameTime.BeginFrame(deltaSeconds);

        try
        {
            _renderer.PollInput(SceneDirector.CollectRoots(_roots));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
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
        FramesRun++;
    }

    /// <summary>
    /// Runs frames timed by the clock until <paramref name="frames"/> frames ran (all when null), the renderer asks
    /// to close or <see cref="Application.Quit"/> was called; then shuts down. Returns the frames run.
    /// </summary>
    public long Run(long? frames = null)
    {
        long start = FramesRun;
        double last = _clock.Seconds;
        bool first = true;
        while ((frames == null || FramesRun - start < frames.Value) && !_renderer.ShouldClose && !Application.QuitRequested)
        {
            double now = _clock.Seconds;
            double delta = first ? 0 : now - last;
            first = false;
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

    private void Pace(double frameStart)
    {
        if (TargetFrameRate <= 0) return;
        double remaining = 1.0 / TargetFrameRate - (_clock.Seconds - frameStart);
        if (remaining > 0.001) Thread.Sleep(TimeSpan.FromSeconds(remaining));
    }
}
