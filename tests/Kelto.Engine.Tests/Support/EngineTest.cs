namespace Kelto.Engine.Tests.Support;

/// <summary>Base of tests on engine state: a fresh engine, a silent console and captured error-level log lines.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTest : IDisposable
{
    private readonly TextWriter? _console;

    protected EngineTest()
    {
        _console = Debug.Console;
        Debug.Console = null;
        EngineRuntime.Reset();
        Application.Configure(new ApplicationSettings());
        Debug.logMessageReceived += OnLog;
        Loop = new EngineLoop(new NullRenderer(), new StepClock(1.0 / 60.0));
    }

    protected EngineLoop Loop { get; }

    protected List<string> Events { get; } = new();

    protected List<(string Message, LogType Type)> Logs { get; } = new();

    protected IEnumerable<string> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    protected void Frames(int count, double delta = 1.0 / 60.0)
    {
        for (int i = 0; i < count; i++) Loop.RunFrame(delta);
    }

    public virtual void Dispose()
    {
        EngineRuntime.Reset();
        Debug.logMessageReceived -= OnLog;
        Debug.Console = _console;
        GC.SuppressFinalize(this);
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        lock (Logs) Logs.Add((message, type));
    }
}
