using Kelto.Engine.Rendering;

namespace Kelto.Engine;

/// <summary>
/// A fresh engine for a test or a benchmark: the console echo silenced, the state of the libraries above the engine
/// and of the engine itself reset, the application folders in a folder of its own, every log line captured, and a
/// headless loop on a step clock. Dispose resets again, restores the console, the application settings and the URL
/// opener, and deletes the folder it made. The engine's state is process-wide, so sandboxes are used one at a time.
/// The loop is never shut down: that raises the quitting event, which shuts the singletons off for the process.
/// </summary>
public sealed class EngineSandbox : IDisposable
{
    private readonly SandboxOptions _options;
    private readonly TextWriter? _console;
    private readonly ApplicationSettings _settingsBefore;
    private readonly Func<string, bool> _urlOpenerBefore;
    private readonly LogCallback _onLog;
    private readonly bool _ownsRoot;
    private bool _disposed;

    public EngineSandbox(SandboxOptions? options = null)
    {
        _options = options ?? new SandboxOptions();
        _console = Debug.Console;
        _settingsBefore = Application.Settings;
        _urlOpenerBefore = Application.UrlOpener;
        _ownsRoot = _options.Root == null;
        Root = _options.Root ?? Directory.CreateTempSubdirectory("kelto-sandbox-").FullName;
        PersistentDataPath = Path.Combine(Root, "persistent");
        PackagedAssetsPath = Path.Combine(Root, "packaged");
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(PackagedAssetsPath);
        _onLog = OnLog;
        Debug.Console = null;
        Debug.logMessageReceived += _onLog;
        try
        {
            Reset();
        }
        catch
        {
            Restore();
            throw;
        }
    }

    /// <summary>The folder of the sandbox's folders: a temporary one, deleted on Dispose, unless the options name one.</summary>
    public string Root { get; }

    /// <summary>"persistent" under <see cref="Root"/>: the persistent data folder unless the settings name another.</summary>
    public string PersistentDataPath { get; }

    /// <summary>"packaged" under <see cref="Root"/>: the packaged assets folder unless the settings name another.</summary>
    public string PackagedAssetsPath { get; }

    /// <summary>The loop of the current reset: headless, timed by a clock of one fixed delta per reading.</summary>
    public EngineLoop Loop { get; private set; } = null!;

    /// <summary>Every log line since the last reset. Lock the list to read it while other threads may still log.</summary>
    public List<(string Message, LogType Type)> Logs { get; } = new();

    /// <summary>The messages logged since the last reset, in order.</summary>
    public IReadOnlyList<string> Messages
    {
        get { lock (Logs) return Logs.ConvertAll(static l => l.Message); }
    }

    /// <summary>The error and exception messages logged since the last reset, in order.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (Logs)
            {
                var errors = new List<string>();
                foreach ((string message, LogType type) in Logs)
                {
                    if (type is LogType.Error or LogType.Exception) errors.Add(message);
                }
                return errors;
            }
        }
    }

    /// <summary>
    /// A new process as far as the engine can tell; the folders stay. The extra resets run first (they may still
    /// need the old engine state), then the engine is reset, configured with <paramref name="settings"/> (the
    /// options' settings when null; unset folders point into the sandbox), the log emptied and a new loop made.
    /// </summary>
    public void Reset(ApplicationSettings? settings = null)
    {
        RunResets();
        ApplicationSettings configured = (settings ?? _options.Settings)?.Copy() ?? new ApplicationSettings();
        configured.PersistentDataPath ??= PersistentDataPath;
        configured.PackagedAssetsPath ??= PackagedAssetsPath;
        Application.Configure(configured);
        lock (Logs) Logs.Clear();
        // The loop's window is the one the frames are laid out on: resizing or closing it acts on both.
        var window = new HeadlessWindow();
        Loop = new EngineLoop(window, null, new HeadlessRenderer(window), new StepClock(Application.FixedDeltaTime));
    }

    /// <summary>Runs frames of <paramref name="delta"/> seconds, one fixed delta by default.</summary>
    public void RunFrames(int count, double? delta = null)
    {
        for (int i = 0; i < count; i++) Loop.RunFrame(delta ?? Loop.FixedDeltaTime);
    }

    /// <summary>
    /// Runs frames of one fixed delta until the condition holds; false when it has not within the wall-clock bound.
    /// Worker threads (requests, file reads) finish in real time, so an idle frame gives the core away briefly.
    /// </summary>
    public bool RunUntil(Func<bool> done, double seconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Loop.RunFrame(Loop.FixedDeltaTime);
            if (MainThread.PendingCount == 0) Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            RunResets();
        }
        finally
        {
            Restore();
        }
    }

    private void Restore()
    {
        Debug.logMessageReceived -= _onLog;
        Debug.Console = _console;
        Application.Configure(_settingsBefore);
        Application.UrlOpener = _urlOpenerBefore;
        if (!_ownsRoot) return;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere (a late worker) only leaves the temporary folder behind.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void RunResets()
    {
        foreach (Action reset in _options.Resets) reset();
        EngineRuntime.Reset();
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        lock (Logs) Logs.Add((message, type));
    }
}
