using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Kelto.HotUpdate;
using Kelto.LocalServices.Boot;
using Kelto.LocalServices.Hosting;
using Kelto.LocalServices.Publishing;
using Kelto.Player.Session;

namespace Kelto.Player.Profile;

/// <summary>
/// The "local" profile: the boot's peers (address file, backend, object store) on 127.0.0.1 inside the player,
/// with a development certificate and content-signing key made on the first run under the user's data folder.
/// Each start publishes the freshly built game-logic image to the store, under a higher assembly version only
/// when the image changed, so the first boot downloads it and later boots find nothing newer. It also assembles
/// the packaged assets the boot reads: the built ones, the metadata images and the built-in image signed with
/// the profile's key (the key never leaves the data folder, so the build output carries no signature).
/// </summary>
public sealed class LocalProfile : IAsyncDisposable
{
    public const string FolderName = "LocalPeers";
    public const string ApplicationVersion = "1.0.0";
    public const int PackageVersionCode = 1;

    private const string CertificateFile = "certificate.pfx";
    private const string SigningKeyFile = "content-signing-key.pem";
    private const string SettingsFile = "launcher.json";
    private const string PublishedFile = "published.json";

    private readonly ContentSigningKey _signingKey;

    private LocalProfile(string folder, BootPeers peers, ContentSigningKey signingKey)
    {
        Folder = folder;
        Peers = peers;
        _signingKey = signingKey;
    }

    public string Folder { get; }

    public BootPeers Peers { get; }

    /// <summary>The launcher settings file that points at the peers (rewritten each start: ports and peer credentials are new).</summary>
    public string SettingsPath => Path.Combine(Folder, SettingsFile);

    /// <summary>The packaged-assets folder the boot reads in this profile.</summary>
    public string PackagePath => Path.Combine(Folder, "package");

    /// <summary>Assembly version of the image in the store.</summary>
    public int PublishedVersion { get; private set; }

    /// <param name="dataFolder">The user's data folder (the application's persistent data folder).</param>
    /// <param name="builtAssets">The packaged assets of the build: bundles and the unsigned built-in image.</param>
    /// <param name="contentVersion">The content version the network settings name (first folder of every storage key).</param>
    /// <param name="notice">Gets a line for each file of the profile that had to be made anew.</param>
    /// <exception cref="PlayerStartException">The profile's folder or the built image cannot be used; the message names it.</exception>
    public static async Task<LocalProfile> StartAsync(string dataFolder, string builtAssets, string contentVersion, Action<string>? notice = null)
    {
        string folder = Path.Combine(dataFolder, FolderName);
        if (File.Exists(folder))
            throw new PlayerStartException($"'{folder}' is a file; the local profile keeps its files in a folder of that name. Move the file away and start again.");
        string imagePath = Path.Combine(builtAssets, "Hybrid", "Assembly", HybridHotFixDefine.AssemblyDll);
        if (!File.Exists(imagePath)) throw new PlayerStartException($"The built game-logic image '{imagePath}' is missing; build the player first.");

        X509Certificate2 certificate;
        ContentSigningKey key;
        bool keyRenewed;
        byte[] image;
        try
        {
            Directory.CreateDirectory(folder);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            image = File.ReadAllBytes(imagePath);
            string certificatePath = Path.Combine(folder, CertificateFile);
            // A certificate about to lapse is replaced; the settings pin whatever the peers present.
            certificate = DevCertificate.LoadOrCreate(certificatePath, TimeSpan.FromDays(7), out string? replaced);
            if (replaced == "could not be read") notice?.Invoke($"kelto: {certificatePath} could not be read; a new one is made");
            key = LoadSigningKey(Path.Combine(folder, SigningKeyFile), notice, out keyRenewed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unusable(folder, e);
        }

        BootPeers peers = await BootPeers.StartAsync(new BootPeersOptions { Root = Path.Combine(folder, "peers"), Certificate = certificate }).ConfigureAwait(false);
        var profile = new LocalProfile(folder, peers, key);
        try
        {
            profile.WriteSettings();
            profile.Publish(image, contentVersion, keyRenewed);
            profile.AssemblePackage(builtAssets, image);
        }
        catch (Exception e)
        {
            await profile.DisposeAsync().ConfigureAwait(false);
            if (e is IOException or UnauthorizedAccessException) throw Unusable(folder, e);
            throw;
        }
        return profile;
    }

    public async ValueTask DisposeAsync()
    {
        await Peers.DisposeAsync().ConfigureAwait(false);
        _signingKey.Dispose();
    }

    private static PlayerStartException Unusable(string folder, Exception e) =>
        new($"The local profile's folder '{folder}' cannot be used: {e.Message}", e);

    /// <summary>The profile's signing key, made anew (and <paramref name="renewed"/>) when the file does not read as one.</summary>
    private static ContentSigningKey LoadSigningKey(string path, Action<string>? notice, out bool renewed)
    {
        renewed = false;
        if (File.Exists(path))
        {
            try
            {
                return ContentSigningKey.FromPem(File.ReadAllText(path));
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                renewed = true;
                notice?.Invoke($"kelto: {path} could not be read; a new one is made");
            }
        }
        ContentSigningKey key = ContentSigningKey.Create();
        WriteOwnerOnly(path, System.Text.Encoding.ASCII.GetBytes(key.ExportPrivateKeyPem()));
        return key;
    }

    private void WriteSettings()
    {
        Dictionary<string, string?> values = Peers.LauncherConfiguration(ApplicationVersion, PackageVersionCode);
        // The store is filled with this profile's key, not the one the peers made for themselves.
        values["Launcher:ContentSigningPublicKey"] = _signingKey.PublicKeyBase64;
        WriteOwnerOnly(SettingsPath, BootPeers.LauncherSettingsJson(values));
    }

    /// <param name="keyRenewed">The signing key is new: what the store holds was signed with another, so it is published again.</param>
    private void Publish(byte[] image, string contentVersion, bool keyRenewed)
    {
        string digest = Convert.ToHexString(SHA256.HashData(image));
        string recordPath = Path.Combine(Folder, PublishedFile);
        Published? last = null;
        if (File.Exists(recordPath))
        {
            try { last = JsonSerializer.Deserialize<Published>(File.ReadAllText(recordPath)); }
            catch (JsonException) { last = null; }
        }
        string storedImage = Path.Combine(Peers.Store.Root, Peers.Bucket, ContentPublisher.KeyPrefix(contentVersion), ContentPublisher.ImageName);
        // A store left by an earlier build may hold a signature file of another form, which the boot refuses: publish again.
        string storedSignature = Path.Combine(Path.GetDirectoryName(storedImage)!, ContentPublisher.SignatureName);
        bool same = !keyRenewed && last != null && last.Version > 0 && string.Equals(last.Sha256, digest, StringComparison.Ordinal)
            && string.Equals(last.ContentVersion, contentVersion, StringComparison.Ordinal) && File.Exists(storedImage)
            && File.Exists(storedSignature) && File.ReadAllText(storedSignature).StartsWith(ContentPublisher.ManifestHeader + "\n", StringComparison.Ordinal);
        if (same)
        {
            PublishedVersion = last!.Version;
            return;
        }
        // Above the built-in image (which has no version file, so version 0) and above every earlier publication.
        int version = Math.Max(1, (last?.Version ?? 0) + 1);
        Peers.Publish(contentVersion, image, ContentPublisher.VersionText(ApplicationVersion, version), _signingKey);
        WriteOwnerOnly(recordPath, JsonSerializer.SerializeToUtf8Bytes(new Published { Sha256 = digest, Version = version, ContentVersion = contentVersion }));
        PublishedVersion = version;
    }

    private void AssemblePackage(string builtAssets, byte[] image)
    {
        string package = PackagePath;
        string source = Path.GetFullPath(builtAssets);
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file);
            if (relative.StartsWith(Path.Combine("Hybrid", "Assembly") + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            string target = Path.Combine(package, relative);
            var from = new FileInfo(file);
            var to = new FileInfo(target);
            if (to.Exists && to.Length == from.Length && to.LastWriteTimeUtc == from.LastWriteTimeUtc) continue;
            Directory.CreateDirectory(to.DirectoryName!);
            File.Copy(file, target, overwrite: true);
            File.SetLastWriteTimeUtc(target, from.LastWriteTimeUtc);
        }
        IReadOnlyList<string> missing = HotUpdatePackaging.CopyMetadataImages(package);
        if (missing.Count > 0) Kelto.Engine.Debug.LogWarning("Metadata images not found for the local package: " + string.Join(", ", missing));
        ContentPublisher.PublishPackaged(package, image, _signingKey);
    }

    private static void WriteOwnerOnly(string path, byte[] bytes) => LocalFile.Replace(path, bytes, ownerOnly: true);

    private sealed class Published
    {
        public string Sha256 { get; set; } = string.Empty;

        public int Version { get; set; }

        public string ContentVersion { get; set; } = string.Empty;
    }
}
