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

    public IEnumerator LoadHotDLL(bool readPersistent)
    {
        yield return null;
        string publicKey = LauncherSettings.Current.ContentSigningPublicKey;
        byte[]? bytes = null;
        if (readPersistent)
        {
            string persistent = Application.PersistentDataPath;
            string path = persistent + HybridHotFixDefine.Slash + HybridHotFixDefine.HybridDic + HybridHotFixDefine.AssemblyDll;
            bytes = File.ReadAllBytes(path);
            byte[] signature = ReadSignature(path + ContentSignature.Suffix);
            if (!ContentSignature.Verify(bytes, signature, publicKey))
            {
                // A copy that fails its check is never trusted again: without its version file the next boot downloads anew.
                Debug.LogError("Hot dll in the persistent folder failed its signature check; it is deleted and the packaged one is loaded.");
                DeleteIfPresent(path);
                DeleteIfPresent(path + ContentSignature.Suffix);
                DeleteIfPresent(persistent + HybridHotFixDefine.Slash + HybridHotFixDefine.HybridDic + HybridHotFixDefine.AssemblyConfig);
                HybridHotFixDefine.DLLVersion = 0;
                bytes = null;
                readPersistent = false;
            }
        }
        if (!readPersistent)
        {
            string url = string.Format(System.Globalization.CultureInfo.InvariantCulture, StrHotAssembly, GetBuiltInAssets(), HybridHotFixDefine.AssemblyDll);
            PackagedFile image = PackagedFile.Read(url);
            yield return image;
            bytes = image.Data;
            if (bytes.Length > 0)
            {
                PackagedFile signature = PackagedFile.Read(url + ContentSignature.Suffix);
                yield return signature;
                if (!ContentSignature.Verify(bytes, signature.Data, publicKey))
                {
                    Debug.LogError("Hot dll in the packaged assets failed its signature check; nothing is loaded.");
                    PackagedImageRefused = true;
                    yield break;
                }
            }
        }
        if (bytes != null && bytes.Length > 0)
        {
            HotAssembly = HotUpdateRuntime.LoadAssembly(bytes);
            LoadedFrom = readPersistent ? "persistent" : "packaged";
        }
    }

    /// <summary>The packaged-assets folder (inside the package on a phone, a folder beside the executable here).</summary>
    private static string GetBuiltInAssets() => Application.PackagedAssetsPath.TrimEnd('/', '\\');

    private static byte[] ReadSignature(string path)
    {
        if (!File.Exists(path)) return Array.Empty<byte>();
        var info = new FileInfo(path);
        return info.Length > 512 ? Array.Empty<byte>() : File.ReadAllBytes(path);
    }

    private static void DeleteIfPresent(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}
