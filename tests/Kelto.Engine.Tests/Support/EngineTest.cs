namespace Kelto.Engine.Tests.Support;

/// <summary>Base of tests on engine state: a sandboxed engine, a silent console and captured log lines.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTest : IDisposable
{
    protected EngineTest(SandboxOptions? options = null)
    {
        Sandbox = new EngineSandbox(options);
    }

    protected EngineSandbox Sandbox { get; }

    protected EngineLoop Loop => Sandbox.Loop;

    protected List<string> Events { get; } = new();

    protected List<(string Message, LogType Type)> Logs => Sandbox.Logs;

    protected IEnumerable<string> Errors => Sandbox.Errors;

    protected void Frames(int count, double delta = 1.0 / 60.0) => Sandbox.RunFrames(count, delta);

    /// <summary>Runs frames until the condition holds; fails with <paramref name="what"/> when it has not within the bound.</summary>
    protected void RunUntil(Func<bool> done, string what, double seconds = 20) => Assert.True(Sandbox.RunUntil(done, seconds), what);

    public virtual void Dispose()
    {
        Sandbox.Dispose();
        GC.SuppressFinalize(this);
    }
}
