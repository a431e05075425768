using Kelto.Engine;

namespace Kelto.Services.Tests.Support;

/// <summary>A sandboxed engine with persistent and packaged folders in a temporary directory, and a loop to pump frames.</summary>
[Collection(EngineStateCollection.Name)]
public abstract class ServicesTest : IDisposable
{
    protected ServicesTest()
    {
        Sandbox = new EngineSandbox(new SandboxOptions
        {
            Settings = new ApplicationSettings { Platform = AppPlatform.LinuxPlayer },
            // A test that shuts its loop down closes the gate for the whole process.
            Resets = { static () => SceneSingletonManager.s_canReturnSingleton = true },
        });
    }

    protected EngineSandbox Sandbox { get; }

    protected string Root => Sandbox.Root;

    protected string Persistent => Sandbox.PersistentDataPath;

    protected string Packaged => Sandbox.PackagedAssetsPath;

    protected EngineLoop Loop => Sandbox.Loop;

    /// <summary>Runs frames until the condition holds; worker threads finish bundle reads, so this waits in real time.</summary>
    protected void PumpUntil(Func<bool> done, int maxMilliseconds = 20000)
    {
        if (!Sandbox.RunUntil(done, maxMilliseconds / 1000.0)) throw new TimeoutException("The condition did not hold in time.");
    }

    /// <summary>Runs frames for a while so that anything pending had every chance to complete.</summary>
    protected void PumpFor(int milliseconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            Loop.RunFrame(1.0 / 60);
            Thread.Sleep(1);
        }
    }

    protected static void WriteBundle(string path, params (string Name, string Json)[] docs) =>
        ContentBundleWriter.Write(path, docs.Select(d => new KeyValuePair<string, string>(d.Name, d.Json)));

    public virtual void Dispose()
    {
        Sandbox.Dispose();
        GC.SuppressFinalize(this);
    }
}
