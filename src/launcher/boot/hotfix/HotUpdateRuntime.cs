using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Kelto.HotUpdate;

/// <summary>
/// The hot-update interpreter of the desktop build: metadata images are checked and recorded, and a
/// game-logic image is loaded into a load context of its own whose shared assemblies are the host's,
/// so the game logic and the launcher agree on every engine and physics type.
/// </summary>
public static class HotUpdateRuntime
{
    /// <summary>Name of the load context that game-logic images go into.</summary>
    public const string LoadContextName = "HotUpdate";

    private static readonly object s_gate = new();
    private static readonly List<string> s_registered = new();

    /// <summary>Assembly names of the registered metadata images, in registration order.</summary>
    public static IReadOnlyList<string> RegisteredMetadata
    {
        get { lock (s_gate) { return s_registered.ToArray(); } }
    }

    public static MetadataResult RegisterMetadata(byte[]? image, MetadataMode mode)
    {
        if (mode is not (MetadataMode.Consistent or MetadataMode.SuperSet)) return MetadataResult.UnknownMode;
        if (image == null || image.Length == 0) return MetadataResult.EmptyImage;
        string name;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata) return MetadataResult.BadImageFormat;
            MetadataReader reader = pe.GetMetadataReader();
            if (!reader.IsAssembly) return MetadataResult.NotAnAssembly;
            name = reader.GetString(reader.GetAssemblyDefinition().Name);
        }
        catch (Exception e) when (e is BadImageFormatException or OverflowException or ArgumentException or InvalidOperationException)
        {
            // A mutated header can make the reader's own arithmetic fail; that is a bad image too, not the end of the boot.
            return MetadataResult.BadImageFormat;
        }
        lock (s_gate) { s_registered.Add(name); }
        return MetadataResult.Ok;
    }

    /// <summary>Loads a game-logic image; a bad image throws, as a runtime load would.</summary>
    public static Assembly LoadAssembly(byte[] image)
    {
        // One context per load: a boot loads once per process, and a repeated boot (tests, benches)
        // must not collide with an assembly of the same name loaded earlier.
        var context = new HotUpdateLoadContext();
        using var stream = new MemoryStream(image, writable: false);
        return context.LoadFromStream(stream);
    }

    private sealed class HotUpdateLoadContext : AssemblyLoadContext
    {
        private static readonly HashSet<string> s_shared = new(StringComparer.OrdinalIgnoreCase)
        {
            "Kelto.Engine", "Moltrix", "Kelto.Services", "Kelto.Launcher",
        };

        public HotUpdateLoadContext() : base(LoadContextName, isCollectible: false) { }

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (assemblyName.Name != null && s_shared.Contains(assemblyName.Name))
            {
                foreach (Assembly loaded in Default.Assemblies)
                {
                    if (string.Equals(loaded.GetName().Name, assemblyName.Name, StringComparison.OrdinalIgnoreCase)) return loaded;
                }
                return Default.LoadFromAssemblyName(assemblyName);
            }
            return null;
        }
    }
}
