using System.Reflection;
using System.Runtime.Loader;

namespace Kelto.SideBySide;

/// <summary>
/// A load context that takes the physics library and the engine assemblies beside it from one build folder, and a
/// private copy of this program for the scene code; the runtime's own assemblies come from the default context.
/// Two such contexts hold two builds side by side without either seeing the other's types or statics.
/// </summary>
internal sealed class BuildContext : AssemblyLoadContext
{
    private readonly string _folder;
    private readonly string _selfPath;
    private readonly string _selfName;

    public BuildContext(string name, string folder)
        : base(name, isCollectible: false)
    {
        _folder = folder;
        Assembly self = typeof(BuildContext).Assembly;
        _selfPath = self.Location;
        _selfName = self.GetName().Name!;
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (assemblyName.Name == _selfName) return LoadFromAssemblyPath(_selfPath);
        string path = Path.Combine(_folder, assemblyName.Name + ".dll");
        return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
    }

    /// <summary>The scene driver of this context's copy of the program, bound to this context's physics build.</summary>
    public SceneHandle Open(string scene, int size, bool trajectory)
    {
        MethodInfo open = Driver().GetMethod(nameof(SceneDriver.Open))!;
        var parts = ((Action<int> Step, Func<string> Hash))open.Invoke(null, [scene, size, trajectory])!;
        return new SceneHandle(Name!, parts.Step, parts.Hash);
    }

    /// <summary>The scene runner's mixed scene, every output line.</summary>
    public string[] MixedLines(int steps)
    {
        MethodInfo lines = Driver().GetMethod(nameof(SceneDriver.MixedLines))!;
        return (string[])lines.Invoke(null, [steps])!;
    }

    private Type Driver()
    {
        Assembly copy = LoadFromAssemblyName(new AssemblyName(_selfName));
        return copy.GetType(typeof(SceneDriver).FullName!, throwOnError: true)!;
    }
}

/// <summary>One scene in one build: steps it and hashes its state. Only runtime types cross the context boundary.</summary>
internal sealed record SceneHandle(string Build, Action<int> Step, Func<string> Hash);
