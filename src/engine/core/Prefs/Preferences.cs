using System.Text.Json;

namespace Kelto.Engine;

/// <summary>
/// Stored preferences (text and integer values by key) in "prefs.json" under the persistent data folder.
/// Every change is written at once through a temporary file and a rename, so a crash leaves the old or the new file.
/// A file that is not readable preferences is renamed aside ("prefs.json.corrupt-…") and logged, never overwritten.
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
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The preferences file '{path}' cannot be read; the preferences start empty: {e.Message}");
            return s_values;
        }
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text) ?? throw new JsonException("The file holds no object.");
            foreach (var kv in read) s_values[kv.Key] = kv.Value.Clone();
        }
        catch (JsonException)
        {
            // A damaged file must not stop the game, nor vanish under the next change: it is kept for whoever looks into it.
            KeepAside(path);
        }
        return s_values;
    }

    private static void KeepAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            Debug.LogError($"The preferences file '{path}' is not readable preferences; it is kept as '{Path.GetFileName(aside)}' and the preferences start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The preferences file '{path}' is not readable preferences and cannot be kept aside ({e.Message}); the preferences start empty.");
        }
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
                file.Write(JsonSerializer.SerializeToUtf8Bytes(s_values));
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
