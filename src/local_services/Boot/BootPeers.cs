using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kelto.LocalServices.AddressFile;
using Kelto.LocalServices.Backend;
using Kelto.LocalServices.Hosting;
using Kelto.LocalServices.ObjectStore;
using Kelto.LocalServices.Publishing;

namespace Kelto.LocalServices.Boot;

/// <summary>
/// The three peers of the boot on 127.0.0.1, each on a port of its own and all with one certificate:
/// the address file host, the backend and the object store. Credentials, the cipher key and the
/// content-signing key are made fresh for each start; <see cref="LauncherConfiguration"/> gives the
/// launcher settings that point at them.
/// </summary>
public sealed class BootPeers : IAsyncDisposable
{
    private const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly bool _ownsRoot;
    private StoreUploader? _uploader;

    private BootPeers(BootPeersOptions options, string root, bool ownsRoot)
    {
        _ownsRoot = ownsRoot;
        Root = root;
        Bucket = options.Bucket;
        CipherKey = RandomNumberGenerator.GetString(KeyAlphabet, 32);
        RegionalKeyId = RandomNumberGenerator.GetString(KeyAlphabet, 24);
        RegionalSecret = RandomNumberGenerator.GetString(KeyAlphabet, 30);
        AcceleratedKeyId = RandomNumberGenerator.GetString(KeyAlphabet, 24);
        AcceleratedSecret = RandomNumberGenerator.GetString(KeyAlphabet, 30);
        SigningKey = ContentSigningKey.Create();
        AddressFile = new AddressFileService();
        Backend = new BackendService(CipherKey);
        Store = new ObjectStoreService(Path.Combine(root, "store"));
        Store.AddAccessKey(RegionalKeyId, RegionalSecret);
        Store.AddAccessKey(AcceleratedKeyId, AcceleratedSecret);
    }

    /// <summary>Folder of the store's data (and of anything a test keeps beside it).</summary>
    public string Root { get; }

    public string Bucket { get; }

    public string CipherKey { get; }

    public string RegionalKeyId { get; }

    public string RegionalSecret { get; }

    public string AcceleratedKeyId { get; }

    public string AcceleratedSecret { get; }

    public ContentSigningKey SigningKey { get; }

    public AddressFileService AddressFile { get; }

    public BackendService Backend { get; }

    public ObjectStoreService Store { get; }

    public LocalHttpsHost AddressHost { get; private set; } = null!;

    public LocalHttpsHost BackendHost { get; private set; } = null!;

    public LocalHttpsHost StoreHost { get; private set; } = null!;

    public X509Certificate2 Certificate => AddressHost.Certificate;

    public string CertificateSha256 => AddressHost.CertificateSha256;

    public string AddressFileUrl => AddressHost.BaseUri + "url.txt";

    /// <summary>Backend base address as the address file gives it (no trailing slash).</summary>
    public string BackendAddress => BackendHost.BaseUri.ToString().TrimEnd('/');

    /// <summary>Endpoint of the zero storage environment.</summary>
    public string RegionalEndpoint => StoreHost.BaseUri.ToString().TrimEnd('/');

    /// <summary>Endpoint of every other storage environment: the same store under the name "localhost", so requests tell which one was used.</summary>
    public string AcceleratedEndpoint => "https://localhost:" + StoreHost.BaseUri.Port.ToString(CultureInfo.InvariantCulture);

    public static async Task<BootPeers> StartAsync(BootPeersOptions? options = null)
    {
        options ??= new BootPeersOptions();
        bool owns = options.Root == null;
        string root = options.Root ?? Path.Combine(Path.GetTempPath(), "kelto-peers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var peers = new BootPeers(options, root, owns);
        X509Certificate2 certificate = options.Certificate ?? DevCertificate.Create();
        peers.AddressHost = await LocalHttpsHost.StartAsync(peers.AddressFile.Map, certificate).ConfigureAwait(false);
        peers.BackendHost = await LocalHttpsHost.StartAsync(peers.Backend.Map, certificate).ConfigureAwait(false);
        peers.StoreHost = await LocalHttpsHost.StartAsync(peers.Store.Map, certificate).ConfigureAwait(false);
        peers.AddressFile.Version = options.AddressFileVersion;
        peers.AddressFile.Address = peers.BackendAddress;
        peers.AddressFile.Download = "https://127.0.0.1/download";
        Directory.CreateDirectory(Path.Combine(peers.Store.Root, peers.Bucket));
        return peers;
    }

    /// <summary>The publisher's settings for this store: its endpoint, region, bucket, the zero environment's key pair and the pin.</summary>
    public PublisherSettings PublisherSettings => new()
    {
        Endpoint = RegionalEndpoint,
        Region = Store.Region,
        Bucket = Bucket,
        AccessKeyId = RegionalKeyId,
        AccessKeySecret = RegionalSecret,
        PinnedCertificateSha256 = CertificateSha256,
    };

    /// <summary>
    /// Uploads an image with its version file and signature under a content version, through the store's S3 API;
    /// signed with <paramref name="key"/>, or these peers' own key.
    /// </summary>
    public void Publish(string contentVersion, byte[] image, string versionText, ContentSigningKey? key = null)
    {
        StoreUploader uploader = LazyInitializer.EnsureInitialized(ref _uploader, () => new StoreUploader(PublisherSettings));
        ContentPublisher.Publish(uploader, Bucket, contentVersion, image, versionText, key ?? SigningKey);
    }

    /// <summary>Launcher settings (keys of the "Launcher" section) for these peers.</summary>
    public Dictionary<string, string?> LauncherConfiguration(string applicationVersion, int packageVersionCode) => new()
    {
        ["Launcher:AddressFileUrl"] = AddressFileUrl,
        ["Launcher:ApplicationVersion"] = applicationVersion,
        ["Launcher:PackageVersionCode"] = packageVersionCode.ToString(CultureInfo.InvariantCulture),
        ["Launcher:BackendCipherKey"] = CipherKey,
        ["Launcher:ContentSigningPublicKey"] = SigningKey.PublicKeyBase64,
        ["Launcher:PinnedCertificateSha256"] = CertificateSha256,
        ["Launcher:Storage:RegionalEndpoint"] = RegionalEndpoint,
        ["Launcher:Storage:AcceleratedEndpoint"] = AcceleratedEndpoint,
        ["Launcher:Storage:Bucket"] = Bucket,
        ["Launcher:Storage:RegionalAccessKeyId"] = RegionalKeyId,
        ["Launcher:Storage:RegionalAccessKeySecret"] = RegionalSecret,
        ["Launcher:Storage:AcceleratedAccessKeyId"] = AcceleratedKeyId,
        ["Launcher:Storage:AcceleratedAccessKeySecret"] = AcceleratedSecret,
        ["Launcher:Storage:Region"] = Store.Region,
    };

    /// <summary>The same settings as a JSON settings file (it holds secrets: the file is made readable by its owner only).</summary>
    public void WriteLauncherSettings(string path, string applicationVersion, int packageVersionCode)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        LocalFile.Replace(path, LauncherSettingsJson(LauncherConfiguration(applicationVersion, packageVersionCode)), ownerOnly: true);
    }

    /// <summary>Launcher settings ("Launcher:…" keys) as the UTF-8 JSON of a settings file: each name part an object, in ordinal order.</summary>
    public static byte[] LauncherSettingsJson(IEnumerable<KeyValuePair<string, string?>> values)
    {
        var section = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        foreach ((string name, string? value) in values)
        {
            string[] parts = name.Split(':');
            SortedDictionary<string, object?> node = section;
            for (int i = 1; i < parts.Length - 1; i++)
            {
                if (!node.TryGetValue(parts[i], out object? child)) node[parts[i]] = child = new SortedDictionary<string, object?>(StringComparer.Ordinal);
                node = (SortedDictionary<string, object?>)child!;
            }
            node[parts[^1]] = value;
        }
        return System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["Launcher"] = section }, new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    public async ValueTask DisposeAsync()
    {
        _uploader?.Dispose();
        if (StoreHost != null) await StoreHost.DisposeAsync().ConfigureAwait(false);
        if (BackendHost != null) await BackendHost.DisposeAsync().ConfigureAwait(false);
        if (AddressHost != null) await AddressHost.DisposeAsync().ConfigureAwait(false);
        SigningKey.Dispose();
        if (_ownsRoot)
        {
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
