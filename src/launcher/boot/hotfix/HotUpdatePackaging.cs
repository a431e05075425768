using System.Reflection;
using System.Runtime.InteropServices;

namespace Kelto.HotUpdate;

/// <summary>Fills a packaged-assets folder with the metadata images the boot registers ("Hybrid/Assembly/NAME.bytes").</summary>
public static class HotUpdatePackaging
{
    /// <summary>
    /// File names of the metadata images in registration order: the runtime's core, system, system-core,
    /// task and query libraries, the engine, its JSON serialiser, and the physics library last.
    /// </summary>
    public static IReadOnlyList<string> MetadataImages { get; } = new[]
    {
        "System.Private.CoreLib.dll",
        "System.Runtime.dll",
        "System.Core.dll",
        "System.Threading.Tasks.dll",
        "System.Linq.dll",
        "Kelto.Engine.dll",
        "System.Text.Json.dll",
        "Moltrix.dll",
    };

    /// <summary>Copies each image found beside the runtime or the application; returns the names not found.</summary>
    public static IReadOnlyList<string> CopyMetadataImages(string packagedAssets, params string[] extraFolders)
    {
        string target = Path.Combine(packagedAssets, "Hybrid", "Assembly");
        Directory.CreateDirectory(target);
        var folders = new List<string> { RuntimeEnvironment.GetRuntimeDirectory(), AppContext.BaseDirectory };
        folders.AddRange(extraFolders);
        string? entry = Path.GetDirectoryName(Assembly.GetEntryAssembly()?.Location);
        if (!string.IsNullOrEmpty(entry)) folders.Add(entry);
        var missing = new List<string>();
        foreach (string name in MetadataImages)
        {
            string? source = folders.Select(f => Path.Combine(f, name)).FirstOrDefault(File.Exists);
            if (source == null)
            {
                missing.Add(name);
                continue;
            }
            File.Copy(source, Path.Combine(target, name + ".bytes"), overwrite: true);
        }
        return missing;
    }
}
