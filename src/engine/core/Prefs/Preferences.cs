using System.Text.Json;

namespace Kelto.Engine;

/// <summary>
/// Stored preferences (text and integer values by key) in "prefs.json" under the persistent data folder.
/// Every change is written at once through a temporary file and a rename, so a crash leaves the old or the new file.
/// </summary>
public static class Preferences
{
    private const string FileName = "prefs.json";
    private static readonly object s_gate = new();
    private static Dictionary<string, JsonElement>? s_values;
    private static string? s_loadedFrom;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static bool HasKey(string key)
    {
        lock (s_gate) return Values().ContainsKey(key);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_gate)
        {
            return Values().TryGetValue(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_gate)
        {
            return Values().TryGetValue(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, JsonSerializer.SerializeToElement(value));
    }

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public static void DeleteKey(string key)
    {
        lock (s_gate)
        {
            if (Values().Remove(key)) Save();
        }
    }

    public static void DeleteAll()
    {
        lock (s_gate)
        {
            Values().Clear();
            Save();
        }
    }

    /// <summary>Forgets the values read so far; the next access reads the file again (after the folder setting changed).</summary>
    public static void Reload()
    {
        lock (s_gate)
        {
            s_values = null;
            s_loadedFrom = null;
        }
    }

    private static void Set(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_gate)
        {
            Values()[key] = value;
            Save();
        }
    }

    private static Dictionary<string, JsonElement> Values()
    {
        string path = FilePath;
        if (s_values != null && s_loadedFrom == path) return s_values;
        s_loadedFrom = path;
        s_values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (!File.Exists(path)) return s_values;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path));
            if (read != null) foreach (var kv in read) s_values[kv.Key] = kv.Value.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A damaged file must not stop the game; its values are lost and the next change rewrites it.
            Debug.LogWarning($"The preferences file cannot be read and is ignored: {e.Message}");
        }
        return s_values;
    }

    private static void Save()
    {
        string path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A fresh name created exclusively: a link planted at a fixed temporary name is never written through,
        // and the rename replaces whatever sits at the file's own name instead of following it.
        string tmp = path + ".tmp-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        try
        {
            using (var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(new System.Text.UTF8Encoding(false).GetBytes(JsonSerializer.Serialize(s_values)));
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            if (File.Exists(tmp)) File.Delete(tmp);
            throw;
        }
    }
}
