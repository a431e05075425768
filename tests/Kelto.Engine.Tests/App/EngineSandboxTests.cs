/*
 * Checks that a sandbox swaps the engine's process-wide state for its own while it is open and
 * puts the old state back when disposed. The first test compares the globals before, during and
 * after one sandbox, then opens a second to look for leftovers. The second test records when the
 * extra reset callbacks run.
 */
using Kelto.Engine.Tests.Support;

namespace Kelto.Engine.Tests.App;

[Collection(EngineCollection.Name)]
public sealed class EngineSandboxTests
{
    [Fact]
    public async Task DisposeUndoesTheSandboxAndTheNextOneStartsFresh()
    {
        // Taken before the sandbox opens, so the checks after it can demand the very same objects
        // back.
        TextWriter? console = Debug.Console;
        ApplicationSettings settings = Application.Settings;
        Func<string, bool> opener = Application.UrlOpener;
        string root;
        using (var sandbox = new EngineSandbox(new SandboxOptions { Settings = new ApplicationSettings { Version = "4.5.6" } }))
        {
            root = sandbox.Root;
            Assert.Null(Debug.Console);
            Assert.Equal((sandbox.PersistentDataPath, sandbox.PackagedAssetsPath, "4.5.6"),
                (Application.PersistentDataPath, Application.PackagedAssetsPath, Application.Version));
            Assert.True(Directory.Exists(sandbox.PersistentDataPath) && Directory.Exists(sandbox.PackagedAssetsPath));
            Application.UrlOpener = _ => true;
            new SceneObject("left over");
            Input.SetKey(InputKey.Space, true);
            // An error logged on another thread must reach the sandbox's lists too; awaiting it
            // fixes its place before the main thread's message.
            await Task.Run(() => Debug.LogError("from a worker"));
            Debug.Log("on the main thread");
            Assert.Equal(["from a worker"], sandbox.Errors);
            Assert.Equal(["from a worker", "on the main thread"], sandbox.Messages);
        }
        Assert.Same(console, Debug.Console);
        Assert.Same(settings, Application.Settings);
        Assert.Same(opener, Application.UrlOpener);
        Assert.False(Directory.Exists(root));

        using var next = new EngineSandbox();
        Assert.Empty(SceneDirector.LoadedScenes);
        Assert.False(Input.GetKey(InputKey.Space));
        Assert.Empty(next.Logs);
        Assert.NotEqual(root, next.Root);
    }

    [Fact]
    public void ExtraResetsRunBeforeEachEngineResetWhileTheOldStateIsStillThere()
    {
        var seen = new List<int>();
        // Counts the live markers at each reset, which shows whether the callback ran before the
        // scene was cleared.
        var options = new SandboxOptions { Resets = { () => seen.Add(SceneObject.FindAll<Marker>().Count) } };
        using (var sandbox = new EngineSandbox(options))
        {
            new SceneObject("a").AddComponent<Marker>();
            new SceneObject("b").AddComponent<Marker>();
            sandbox.Reset();
            new SceneObject("c").AddComponent<Marker>();
        }
        // 0 when the sandbox is created, 2 at the explicit Reset with a and b alive, and 1 at
        // disposal, when only c is left.
        Assert.Equal([0, 2, 1], seen);
    }

    private sealed class Marker : Behaviour
    {
    }
}
