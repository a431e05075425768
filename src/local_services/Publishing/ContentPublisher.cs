using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kelto.LocalServices.Hosting;

namespace Kelto.LocalServices.Publishing;

/// <summary>
/// Makes the files of a game-logic release and puts them where the boot looks for them: into the object store
/// (content version, "/Hybrid/android/") or into a packaged-assets folder ("Hybrid/Assembly/"). The signature file
/// is a signed manifest that binds the image (length and SHA-256) to its version text and content version, so a
/// store can neither pair an image with another version file nor move it to another content version; a packaged
/// image is bound to its bytes alone (empty version and content). A release is uploaded through the store's S3 API;
/// a packaged image is written under a temporary name and moved into place. Either way the version file comes
/// last, so a reader that sees a new version finds its image and signature.
/// </summary>
public static class ContentPublisher
{
    public const string ImageName = "GameLogic.dll.bytes";
    public const string SignatureName = "GameLogic.dll.bytes.sig";
    public const string VersionFileName = "Assembly.config";

    /// <summary>First line of a manifest; the boot reads no other form.</summary>
    public const string ManifestHeader = "kelto-release 1";

    // "android/" whatever the platform: it is the folder the boot's downloader reads, on the desktop too.
    /// <summary>Key prefix of the hot-update objects of a content version.</summary>
    public static string KeyPrefix(string contentVersion) => contentVersion + "/Hybrid/android/";

    /// <summary>The version file's text: application major.minor.patch, then the assembly version.</summary>
    public static string VersionText(string applicationVersion, int assemblyVersion) => applicationVersion + "." + assemblyVersion.ToString(CultureInfo.InvariantCulture);

    /// <summary>The files of a release by name, in the order to put them up: image, signature file, version file.</summary>
    public static IReadOnlyList<KeyValuePair<string, byte[]>> ReleaseFiles(byte[] image, string versionText, string contentVersion, ContentSigningKey key) => new[]
    {
        new KeyValuePair<string, byte[]>(ImageName, image),
        new KeyValuePair<string, byte[]>(SignatureName, SignedManifest(image, versionText, contentVersion, key)),
        new KeyValuePair<string, byte[]>(VersionFileName, Encoding.UTF8.GetBytes(versionText)),
    };

    /// <summary>The files of a packaged image: the image and its signature file.</summary>
    public static IReadOnlyList<KeyValuePair<string, byte[]>> PackagedFiles(byte[] image, ContentSigningKey key) => new[]
    {
        new KeyValuePair<string, byte[]>(ImageName, image),
        new KeyValuePair<string, byte[]>(SignatureName, SignedManifest(image, string.Empty, string.Empty, key)),
    };

    /// <summary>The manifest's lines, then "signature=" and the Base64 of the signature over those lines.</summary>
    public static byte[] SignedManifest(ReadOnlySpan<byte> image, string versionText, string contentVersion, ContentSigningKey key)
    {
        CheckLineValue(versionText, nameof(versionText));
        CheckLineValue(contentVersion, nameof(contentVersion));
        string manifest = ManifestHeader + "\n"
            + "version=" + versionText + "\n"
            + "content=" + contentVersion + "\n"
            + "size=" + image.Length.ToString(CultureInfo.InvariantCulture) + "\n"
            + "sha256=" + Convert.ToHexStringLower(SHA256.HashData(image)) + "\n";
        byte[] signed = Encoding.UTF8.GetBytes(manifest);
        return Encoding.UTF8.GetBytes(manifest + "signature=" + Convert.ToBase64String(key.Sign(signed)) + "\n");
    }

    /// <summary>Uploads the image, its signature file and then its version file, so a boot that finds the version finds the rest.</summary>
    public static void Publish(StoreUploader store, string bucket, string contentVersion, byte[] image, string versionText, ContentSigningKey key) =>
        store.Upload(bucket, KeyPrefix(contentVersion), ReleaseFiles(image, versionText, contentVersion, key));

    /// <summary>The built-in image and its signature file in a packaged-assets folder.</summary>
    public static void PublishPackaged(string packagedAssets, byte[] image, ContentSigningKey key)
    {
        string folder = Path.Combine(packagedAssets, "Hybrid", "Assembly");
        Directory.CreateDirectory(folder);
        foreach (KeyValuePair<string, byte[]> file in PackagedFiles(image, key)) LocalFile.Replace(Path.Combine(folder, file.Key), file.Value);
    }

    /// <summary>A manifest value is one line of printable text.</summary>
    private static void CheckLineValue(string value, string name)
    {
        foreach (char c in value)
        {
            if (char.IsControl(c)) throw new ArgumentException("A release's " + name + " must be one line of printable text.", name);
        }
    }

}
