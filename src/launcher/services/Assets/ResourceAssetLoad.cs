using Kelto.Engine;

/// <summary>
/// Loads settings assets and object templates, each from a bundle named after it. Settings prefer a bundle copy in
/// the persistent data folder over the packaged one; templates load asynchronously from the packaged assets.
/// </summary>
public class ResourceAssetLoad
{
    private static readonly string SettingsAssetMobilePath = "/Hybrid/Settings/";
    private static readonly string TemplateMobilePath = "{0}/Hybrid/Template/{1}";
    private static readonly string Split = "/";

    public ResourceAssetLoad()
    {
    }

    /// <summary>
    /// The settings asset of that name, or null when its bundle lacks it. A bundle that cannot be opened is an error
    /// (<see cref="InvalidOperationException"/>); a name that could leave the settings folder is refused (<see cref="ArgumentException"/>).
    /// </summary>
    public static T? LoadSettingsAsset<T>(string path) where T : class
    {
        CheckName(path);
        string assetName = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..].ToLowerInvariant() : path;
        string bundleName = BundleName(path);
        string relative = SettingsAssetMobilePath + bundleName;
        string persistent = Application.PersistentDataPath + Split + relative;
        ContentBundle? bundle = File.Exists(persistent)
            ? ContentBundle.LoadFromMemory(File.ReadAllBytes(persistent), bundleName)
            : ContentBundle.LoadFromFile(Application.PackagedAssetsPath + relative);
        if (bundle == null) throw new InvalidOperationException($"The settings bundle '{bundleName}' cannot be opened.");
        T? asset = bundle.LoadAsset<T>(assetName);
        bundle.Unload(false);
        return asset;
    }

    /// <summary>
    /// Loads the object template of that name from the packaged assets and passes it to <paramref name="callback"/>
    /// (null when the bundle lacks it). A bundle that cannot be opened ends silently: the callback is not called.
    /// </summary>
    public static void LoadTemplateAsync(string name, Action<EngineObject?>? callback)
    {
        CheckName(name);
        string assetName = name.Contains('/') ? name[(name.LastIndexOf('/') + 1)..] : name;
        string bundlePath = string.Format(TemplateMobilePath, Application.PackagedAssetsPath, BundleName(name));
        LoadABAsync(bundlePath, bundle =>
        {
            AssetLoadRequest request = bundle.LoadAssetAsync<EngineObject>(assetName);
            request.Completed += _ => callback?.Invoke(request.Asset);
        });
    }

    /// <summary>Opens a bundle file asynchronously and passes it to the callback, then unloads it keeping what was loaded.</summary>
    public static void LoadABAsync(string streamPath, Action<ContentBundle>? callback)
    {
        ContentBundleRequest request = ContentBundle.LoadFromFileAsync(streamPath);
        request.Completed += _ =>
        {
            ContentBundle? bundle = request.Bundle;
            if (bundle == null) return;
            try
            {
                callback?.Invoke(bundle);
            }
            finally
            {
                bundle.Unload(false);
            }
        };
    }

    /// <summary>Every asset of a packaged settings bundle (no persistent copy is considered).</summary>
    public static EngineObject[] LoadAll(string path)
    {
        CheckName(path);
        string bundleName = BundleName(path);
        ContentBundle bundle = ContentBundle.LoadFromFile(Application.PackagedAssetsPath + SettingsAssetMobilePath + bundleName)
            ?? throw new InvalidOperationException($"The settings bundle '{bundleName}' cannot be opened.");
        EngineObject[] assets = bundle.LoadAllAssets();
        bundle.Unload(false);
        return assets;
    }

    private static string BundleName(string name) => name.Replace("/", "_").ToLowerInvariant();

    // The names come from game logic and downloaded data and become file names: nothing may step out of the folder.
    private static void CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0) throw new ArgumentException("An asset name is not empty.", nameof(name));
        if (name.Contains('\\') || name.Contains('\0') || name.Contains(':') || name.StartsWith('/') || Path.IsPathRooted(name))
            throw new ArgumentException($"The asset name '{name}' is not a relative name of '/'-separated parts.", nameof(name));
        foreach (string part in name.Split('/'))
        {
            if (part is ".." or ".") throw new ArgumentException($"The asset name '{name}' may not contain '.' or '..' parts.", nameof(name));
        }
    }
}
