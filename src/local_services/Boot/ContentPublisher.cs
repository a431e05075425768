using System.Text;

namespace Kelto.LocalServices.Boot;

/// <summary>
/// Puts a built game-logic image, its version file and its signature where the boot looks for them:
/// uploaded to an S3-compatible store (content version, "/Hybrid/android/"), or into a packaged-assets folder
/// ("Hybrid/Assembly/"), where each file is written under a temporary name and moved into place.
/// </summary>
public static class ContentPublisher
{
    public const string ImageName = "GameLogic.dll.bytes";
    public const string SignatureName = "GameLogic.dll.bytes.sig";
    public const string VersionFileName = "Assembly.config";

    /// <summary>Key prefix of the hot-update objects of a content version.</summary>
    public static string KeyPrefix(string contentVersion) => contentVersion + "/Hybrid/android/";

    /// <summary>The version file's text: application major.minor.patch, then the assembly version.</summary>
    public static string VersionText(string applicationVersion, int assemblyVersion) => applicationVersion + "." + assemblyVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Uploads the image, its signature and then its version file, so a boot that finds the version finds the rest.</summary>
    public static void Publish(StoreUploader store, string bucket, string contentVersion, byte[] image, string versionText, ContentSigningKey key) =>
        store.Upload(bucket, KeyPrefix(contentVersion),
        [
            new(ImageName, image),
            new(SignatureName, key.Sign(image)),
            new(VersionFileName, Encoding.UTF8.GetBytes(versionText)),
        ]);

    /// <summary>The built-in image and its signature in a packaged-assets folder.</summary>
    public static void PublishPackaged(string packagedAssets, byte[] image, ContentSigningKey key)
    {
        string folder = Path.Combine(packagedAssets, "Hybrid", "Assembly");
        Directory.CreateDirectory(folder);
        WriteAtomically(Path.Combine(folder, ImageName), image);
        WriteAtomically(Path.Combine(folder, SignatureName), key.Sign(image));
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string tmp = path + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
