using System.Collections;
using System.Reflection;
using Kelto.Boot;
using Kelto.Engine;
using Kelto.HotUpdate;

/// <summary>
/// Registers the metadata images of the compiled assemblies the game logic uses, then loads the game-logic
/// image, from the persistent folder or the packaged assets, once its signature holds.
/// </summary>
public class LoadDLL
{
    private const string StrAssembly = "{0}/Hybrid/Assembly/{1}.bytes";
    private const string StrHotAssembly = "{0}/Hybrid/Assembly/{1}";

    public LoadDLL()
    {
    }

    /// <summary>The loaded game-logic assembly, or null.</summary>
    public Assembly? HotAssembly { get; private set; }

    /// <summary>"persistent" or "packaged": where the loaded image came from; null when nothing was loaded.</summary>
    public string? LoadedFrom { get; private set; }

    /// <summary>SHA-256 of the image that was loaded, or null.</summary>
    internal byte[]? LoadedImageSha256 { get; private set; }

    /// <summary>Set when the packaged image failed its check: nothing was loaded and the boot cannot go on.</summary>
    public bool PackagedImageRefused { get; private set; }

    public IEnumerator LoadAOT()
    {
        const MetadataMode mode = MetadataMode.SuperSet;
        foreach (string name in HotUpdatePackaging.MetadataImages)
        {
            PackagedFile read = PackagedFile.Read(string.Format(System.Globalization.CultureInfo.InvariantCulture, StrAssembly, GetBuiltInAssets(), name));
            yield return read;
            MetadataResult result = HotUpdateRuntime.RegisterMetadata(read.Data, mode);
            if (result != MetadataResult.Ok) Debug.LogError("LoadMetadata " + name + " result:" + result);
        }
    }

    /// <summary>
    /// Loads the first installed release whose image matches its signed manifest and loads as an assembly (the
    /// current one, else the last good one), or else the packaged image. A persistent copy that fails its check is
    /// dropped; one that fails to load is also remembered as bad, so it is never installed again. Only a packaged
    /// image that fails its check or its load stops the boot (<see cref="PackagedImageRefused"/>).
    /// </summary>
    public IEnumerator LoadHotDLL(bool readPersistent)
    {
        yield return null;
        string publicKey = LauncherSettings.Current.ContentSigningPublicKey;
        if (readPersistent) LoadPersistent(publicKey);
        if (HotAssembly != null) yield break;

        string url = string.Format(System.Globalization.CultureInfo.InvariantCulture, StrHotAssembly, GetBuiltInAssets(), HybridHotFixDefine.AssemblyDll);
        PackagedFile image = PackagedFile.Read(url);
        yield return image;
        byte[] bytes = image.Data;
        if (bytes.Length == 0) yield break;
        PackagedFile signature = PackagedFile.Read(url + ContentSignature.Suffix);
        yield return signature;
        ReleaseManifest? manifest = ReleaseManifest.ReadSigned(signature.Data, publicKey);
        if (manifest == null || !manifest.Describes(bytes))
        {
            Debug.LogError("Hot dll in the packaged assets failed its signature check; nothing is loaded.");
            PackagedImageRefused = true;
            yield break;
        }
        if (!TryLoad(bytes, manifest, "packaged")) PackagedImageRefused = true;
    }

    private void LoadPersistent(string publicKey)
    {
        ReleaseStore store;
        IReadOnlyList<InstalledRelease> installed;
        try
        {
            store = ReleaseStore.Open(Application.PersistentDataPath, out _);
            installed = store.Candidates(publicKey);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Hot dll folder cannot be read; the packaged one is loaded: " + e.Message);
            HybridHotFixDefine.DLLVersion = 0;
            return;
        }
        bool first = true;
        foreach (InstalledRelease release in installed)
        {
            byte[]? bytes = ReadImage(release.ImagePath);
            if (bytes == null || !release.Manifest.Describes(bytes))
            {
                Debug.LogError("Hot dll in the persistent folder failed its signature check; it is dropped.");
                store.Discard(release.Slot, badImageSha256: null);
            }
            else if (!TryLoad(bytes, release.Manifest, "persistent"))
            {
                store.Discard(release.Slot, release.Manifest.ImageSha256Hex);
            }
            else
            {
                store.MarkLoaded(release);
                // The version in use is the release that loaded, when that is not the one the download step looked at.
                if (!first) HybridHotFixDefine.DLLVersion = AssemblyConfigText.TryRead(release.ConfigText, Application.Version.Split('.'), out int v, out _) ? v : 0;
                return;
            }
            first = false;
        }
        if (installed.Count > 0) Debug.LogError("Hot dll: no installed release could be loaded; the packaged one is loaded.");
        HybridHotFixDefine.DLLVersion = 0;
    }

    /// <summary>Loads an image that <paramref name="manifest"/> was checked to describe, so its hash is the manifest's.</summary>
    private bool TryLoad(byte[] bytes, ReleaseManifest manifest, string from)
    {
        try
        {
            HotAssembly = HotUpdateRuntime.LoadAssembly(bytes);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException)
        {
            Debug.LogError("Hot dll from the " + from + " copy does not load: " + e.Message);
            return false;
        }
        LoadedFrom = from;
        LoadedImageSha256 = manifest.ImageSha256;
        return true;
    }

    private static byte[]? ReadImage(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The packaged-assets folder (inside the package on a phone, a folder beside the executable here).</summary>
    private static string GetBuiltInAssets() => Application.PackagedAssetsPath.TrimEnd('/', '\\');
}
