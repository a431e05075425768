using Kelto.Engine;

namespace Kelto.Launcher.Tests.Services.Support;

/// <summary>A fresh engine with persistent and packaged folders in a temporary directory, and a loop to pump frames.</summary>
[Collection(EngineStateCollection.Name)]
public abstract class ServicesTest : IDisposable
{
    private readonly TextWriter? _console;

    protected ServicesTest()
    {
        _console = Debug.Console;
        Debug.Console = null;
        Root = Directory.CreateTempSubdirectory("kelto-services-").FullName;
        Persistent = Path.Combine(Root, "persistent");
        Packaged = Path.Combine(Root, "packaged");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Packaged);
        EngineRuntime.Reset();
        Application.Configure(new ApplicationSettings { PersistentDataPath = Persistent, PackagedAssetsPath = Packaged, Platform = AppPlatform.LinuxPlayer });
        SceneSingletonManager.s_canReturnSingleton = true;
        Loop = new EngineLoop(new NullRenderer());
    }

    protected string Root { get; }

    protected string Persistent { get; }

    protected string Packaged { get; }

    protected EngineLoop Loop { get; }

    /// <summary>Runs frames until the condition holds; worker threads finish bundle reads, so this waits in real time.</summary>
    protected void PumpUntil(Func<bool> done, int maxMilliseconds = 20000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > maxMilliseconds) throw new TimeoutException("The condition did not hold in time.");
            Loop.RunFrame(1.0 / 60);
            Thread.Sleep(1);
        }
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
        EngineRuntime.Reset();
        SceneSingletonManager.s_canReturnSingleton = true;
        Application.Configure(new ApplicationSettings());
        Debug.Console = _console;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    private sealed class NullRenderer : Kelto.Engine.Rendering.IRenderer
    {
        public bool ShouldClose => false;

        public void PollInput(IReadOnlyList<SceneObject> roots) { }

        public void Render(IReadOnlyList<SceneObject> roots) { }

        public void SaveScreenshot(string path) { }

        public void Dispose() { }
    }
}
