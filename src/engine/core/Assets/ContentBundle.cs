using System.IO.Compression;
using System.Text.Json;

namespace Kelto.Engine;

/// <summary>
/// An asset bundle: a zip of JSON asset documents, one per entry, the asset named after the entry's file name
/// without ".json". Opening reads and checks every document; a bundle that cannot be opened yields null.
/// Loaded assets are engine objects that outlive the bundle unless it is unloaded with its objects.
/// </summary>
public sealed class ContentBundle
{
    // Generous for settings and templates, small enough that a hostile archive cannot exhaust memory: the
    // documents are held for the bundle's life, so the sum is bounded as well as each one. The archive reader
    // stops an entry at its declared length, so the declared lengths bound what is read.
    private const long MaxEntryBytes = 64L * 1024 * 1024;
    private const long MaxTotalBytes = 128L * 1024 * 1024;

    private readonly List<Entry> _entries;
    private readonly Dictionary<string, Entry> _byName;

    private ContentBundle(string name, List<Entry> entries)
    {
        Name = name;
        _entries = entries;
        _byName = new Dictionary<string, Entry>(StringComparer.OrdinalIgnoreCase);
        foreach (Entry e in entries) _byName.TryAdd(e.Name, e);
    }

    public string Name { get; }

    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<string> AssetNames => _entries.Select(e => e.Name).ToArray();

    public bool Contains(string name) => !IsUnloaded && _byName.ContainsKey(name);

    public static ContentBundle? LoadFromFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning($"Cannot open the bundle '{path}': {e.Message}");
            return null;
        }
        return LoadFromMemory(data, Path.GetFileName(path));
    }

    public static ContentBundle? LoadFromMemory(byte[] data, string name = "memory")
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            return Parse(data, name);
        }
        catch (Exception e) when (e is InvalidDataException or AssetDataException or JsonException or IOException)
        {
            Debug.LogWarning($"The bundle '{name}' cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads and checks the file on a worker thread; the request completes on the main thread.</summary>
    public static ContentBundleRequest LoadFromFileAsync(string path)
    {
        var request = new ContentBundleRequest();
        Task.Run(() =>
        {
            ContentBundle? bundle = LoadFromFile(path);
            MainThread.Post(() => request.Finish(bundle));
        });
        return request;
    }

    /// <summary>The asset of that name (case-insensitive) as a T; null when absent, of another kind, or unreadable (logged).</summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        EngineObject? asset = LoadAsset(name);
        return Convert<T>(asset);
    }

    public EngineObject? LoadAsset(string name)
    {
        if (IsUnloaded)
        {
            Debug.LogError($"The bundle '{Name}' is unloaded; '{name}' cannot be loaded from it.");
            return null;
        }
        return _byName.TryGetValue(name, out Entry? e) ? Materialise(e) : null;
    }

    /// <summary>Starts loading an asset; the request captures the document, so unloading the bundle meanwhile does not stop it.</summary>
    public AssetLoadRequest LoadAssetAsync<T>(string name) where T : class
    {
        var request = new AssetLoadRequest();
        Entry? entry = !IsUnloaded && _byName.TryGetValue(name, out Entry? e) ? e : null;
        MainThread.Post(() => request.Finish(entry == null ? null : Convert<T>(Materialise(entry)) as EngineObject));
        return request;
    }

    /// <summary>Every settings asset and template of the bundle, in entry order (scenes are not assets).</summary>
    public EngineObject[] LoadAllAssets()
    {
        if (IsUnloaded) return Array.Empty<EngineObject>();
        var list = new List<EngineObject>();
        foreach (Entry e in _entries)
        {
            if (e.Kind == AssetReader.KindScene) continue;
            EngineObject? o = Materialise(e);
            if (o != null) list.Add(o);
        }
        return list.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : class => LoadAllAssets().Select(Convert<T>).Where(x => x != null).Cast<T>().ToArray();

    /// <summary>A scene document of the bundle, or null.</summary>
    public SceneData? LoadScene(string name)
    {
        if (IsUnloaded || !_byName.TryGetValue(name, out Entry? e) || e.Kind != AssetReader.KindScene) return null;
        return SceneData.FromElement(e.Document, e.Name);
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (!unloadAllLoadedObjects) return;
        foreach (Entry e in _entries)
        {
            if (e.Loaded != null) EngineObject.Destroy(e.Loaded);
            e.Loaded = null;
        }
    }

    private static ContentBundle Parse(byte[] data, string name)
    {
        using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        var documents = new List<ZipArchiveEntry>();
        long total = 0;
        foreach (ZipArchiveEntry z in zip.Entries)
        {
            if (z.FullName.EndsWith('/')) continue;
            if (!z.Name.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) continue;
            if (z.Length > MaxEntryBytes) throw new InvalidDataException($"The entry '{z.FullName}' is too large.");
            total += z.Length;
            if (total > MaxTotalBytes) throw new InvalidDataException("The entries are too large together.");
            documents.Add(z);
        }
        var entries = new List<Entry>(documents.Count);
        foreach (ZipArchiveEntry z in documents)
        {
            using Stream s = z.Open();
            using JsonDocument doc = JsonDocument.Parse(s, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            JsonElement root = doc.RootElement.Clone();
            entries.Add(new Entry(Path.GetFileNameWithoutExtension(z.Name), AssetReader.ReadKind(root), root));
        }
        return new ContentBundle(name, entries);
    }

    private static EngineObject? Materialise(Entry e)
    {
        if (e.Loaded != null && !e.Loaded.IsDestroyed) return e.Loaded;
        try
        {
            EngineObject? o = e.Kind switch
            {
                AssetReader.KindSettings => AssetReader.ReadSettings(e.Document, e.Name),
                AssetReader.KindTemplate => AssetReader.ReadTemplate(e.Document),
                _ => null,
            };
            if (o != null) AssetRegistry.Add(o);
            e.Loaded = o;
            return o;
        }
        catch (Exception ex) when (ex is AssetDataException or InvalidOperationException or FormatException or ArgumentException or JsonException)
        {
            // A value of the wrong JSON kind ("active":"yes") throws from the reader; the asset is simply not there.
            Debug.LogError($"The asset '{e.Name}' cannot be loaded: {ex.Message}");
            return null;
        }
    }

    private static T? Convert<T>(EngineObject? asset) where T : class
    {
        if (asset is T t) return t;
        // A template also answers for the component type of its root, as a typed reference to it.
        if (asset is SceneObject so && typeof(Component).IsAssignableFrom(typeof(T))) return so.GetComponent<T>();
        return null;
    }

    private sealed class Entry(string name, string kind, JsonElement document)
    {
        public string Name { get; } = name;

        public string Kind { get; } = kind;

        public JsonElement Document { get; } = document;

        public EngineObject? Loaded { get; set; }
    }
}
