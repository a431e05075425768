using System.IO.Compression;
using System.Text.Json;

namespace Kelto.Engine;

/// <summary>Writes bundles: each asset document is checked (JSON with a known kind) and stored as "name.json".</summary>
public static class ContentBundleWriter
{
    /// <summary>Writes the bundle to a temporary file beside <paramref name="path"/> and renames it, so readers never see half a bundle.</summary>
    public static void Write(string path, IEnumerable<KeyValuePair<string, string>> documents)
    {
        ArgumentNullException.ThrowIfNull(documents);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string tmp = full + ".tmp";
        try
        {
            using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
            {
                var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
                foreach ((string name, string json) in documents)
                {
                    if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(new[] { '/', '\\' }) >= 0)
                        throw new ArgumentException($"'{name}' is not a plain asset name.", nameof(documents));
                    if (!names.Add(name)) throw new ArgumentException($"The asset '{name}' appears twice.", nameof(documents));
                    using (JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
                        AssetReader.ReadKind(doc.RootElement);
                    // A fixed entry time keeps packed bundles byte-identical between builds.
                    ZipArchiveEntry entry = zip.CreateEntry(name + ".json", CompressionLevel.Optimal);
                    entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
                    using var w = new StreamWriter(entry.Open(), new System.Text.UTF8Encoding(false));
                    w.Write(json);
                }
            }
            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}
