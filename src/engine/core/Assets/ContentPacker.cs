/*
 * Works in two passes: the first sorts each source into a bundle or a plain copy and reads the
 * JSON texts, the second writes the outputs. Each output is built in a temporary file beside its
 * target, and ReplaceIfChanged moves it into place only when the bytes differ. A bad source path
 * or a duplicate copy therefore throws before any output is touched.
 */
namespace Kelto.Engine;

/// <summary>
/// Packs asset sources into a packaged-assets folder. Source paths are relative to the asset root, "/"-separated:
/// "dir/Name.json" becomes the bundle "dir/name" (lower case) holding the asset "Name"; every "*.json" inside a
/// folder "dir/Group.bundle/" goes into one bundle "dir/group"; any other file is copied unchanged. Unchanged outputs
/// are not rewritten, so builds stay incremental.
/// </summary>
public static class ContentPacker
{
    private const string BundleFolderSuffix = ".bundle";

    /// <summary>Packs the sources (full path, relative path) into <paramref name="outputDir"/>; returns the outputs written or kept.</summary>
    public static IReadOnlyList<string> Pack(IEnumerable<(string FullPath, string RelativePath)> sources, string outputDir)
    {
        string outRoot = Path.GetFullPath(outputDir);
        // Both maps are keyed by output path and sorted, so the order of writing and of the result
        // does not depend on the order of the sources.
        var bundles = new SortedDictionary<string, List<KeyValuePair<string, string>>>(StringComparer.Ordinal);
        var copies = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach ((string full, string relativeRaw) in sources)
        {
            string relative = Normalise(relativeRaw);
            string dir = relative.Contains('/') ? relative[..relative.LastIndexOf('/')] : string.Empty;
            string file = relative[(relative.LastIndexOf('/') + 1)..];
            if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                AddUnique(copies, relative, full);
                continue;
            }
            string asset = file[..^5];
            string bundle;
            // Only the immediate folder decides. "ui/Icons.bundle/Star.json" has the parent
            // "Icons.bundle" and gives the bundle "ui/icons" with the asset "Star".
            string parent = dir.Contains('/') ? dir[(dir.LastIndexOf('/') + 1)..] : dir;
            if (parent.EndsWith(BundleFolderSuffix, StringComparison.OrdinalIgnoreCase))
            {
                string above = dir.Contains('/') ? dir[..dir.LastIndexOf('/')] + "/" : string.Empty;
                bundle = above + parent[..^BundleFolderSuffix.Length].ToLowerInvariant();
            }
            else
            {
                // Only the last part is lowered; folder names keep their case, so "UI/Star.json"
                // gives "UI/star".
                bundle = (dir.Length > 0 ? dir + "/" : string.Empty) + asset.ToLowerInvariant();
            }
            // Several sources can meet in one bundle, even "a/group.json" and
            // "a/Group.bundle/X.json"; the bundle writer throws if two of them share an asset
            // name.
            if (!bundles.TryGetValue(bundle, out var docs)) bundles[bundle] = docs = new List<KeyValuePair<string, string>>();
            docs.Add(new KeyValuePair<string, string>(asset, File.ReadAllText(full)));
        }

        var written = new List<string>();
        foreach ((string bundle, var docs) in bundles)
        {
            string target = Inside(outRoot, bundle);
            // Bundles carry no extension, so a copied file without one can claim the same path.
            if (copies.ContainsKey(bundle)) throw new InvalidOperationException($"'{bundle}' is both a bundle and a copied file.");
            string tmp = target + ".packing";
            // Sorting by name, together with the writer's fixed entry times, keeps the bytes equal
            // for equal sources, which the comparison below relies on.
            ContentBundleWriter.Write(tmp, docs.OrderBy(d => d.Key, StringComparer.Ordinal));
            ReplaceIfChanged(tmp, target);
            written.Add(target);
        }
        foreach ((string relative, string full) in copies)
        {
            string target = Inside(outRoot, relative);
            // The bundle writer creates its own folder, but File.Copy does not.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            string tmp = target + ".packing";
            File.Copy(full, tmp, overwrite: true);
            ReplaceIfChanged(tmp, target);
            written.Add(target);
        }
        return written;
    }

    private static void AddUnique(SortedDictionary<string, string> into, string key, string value)
    {
        if (!into.TryAdd(key, value)) throw new InvalidOperationException($"Two sources give '{key}'.");
    }

    private static string Normalise(string relative)
    {
        // Leading slashes are dropped before the check, so "/a/b" passes as "a/b", while "a//b"
        // and "a/../b" throw.
        string r = relative.Replace('\\', '/').TrimStart('/');
        if (r.Length == 0 || r.Split('/').Any(p => p is "" or "." or "..")) throw new ArgumentException($"'{relative}' is not a plain relative path.");
        return r;
    }

    private static string Inside(string root, string relative)
    {
        // Path.Combine discards the root when the second path is itself rooted, so the result is
        // checked again. The separator added to the root stops "/out2/x" from counting as inside
        // "/out".
        string full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{relative}' leaves the output folder.");
        return full;
    }

    private static void ReplaceIfChanged(string tmp, string target)
    {
        // Lengths are compared first, so both files are read only when they match. An equal target
        // is left alone and keeps its timestamp.
        if (File.Exists(target) && new FileInfo(target).Length == new FileInfo(tmp).Length && File.ReadAllBytes(target).AsSpan().SequenceEqual(File.ReadAllBytes(tmp)))
        {
            File.Delete(tmp);
            return;
        }
        File.Move(tmp, target, overwrite: true);
    }
}
