using System.Net;
using System.Net.Sockets;
using Kelto.CDN;
using Kelto.LocalServices.SignedStorage;

namespace Kelto.Launcher.Tests.Storage.Obs;

/// <summary>A signed storage peer over a fresh temporary folder, and clients configured for it.</summary>
internal sealed class StorageTestPeer : IAsyncDisposable
{
    public const string Account = "123456";
    public const string KeyName = "kelto-test";
    public const string Key = "0123456789abcdefghijKLMNOPQRSTUVWXYZ+-_=";

    private StorageTestPeer(string root, SignedStoragePeer peer)
    {
        Root = root;
        Peer = peer;
    }

    public string Root { get; }

    public SignedStoragePeer Peer { get; }

    public SignedStorageOptions Options => new()
    {
        Host = Peer.Authority,
        AccountNumber = Account,
        KeyName = KeyName,
        SigningKey = Key,
        CertificatePinSha256 = Peer.CertificateSha256,
    };

    public static async Task<StorageTestPeer> StartAsync()
    {
        string root = Path.Combine(Path.GetTempPath(), "kelto-obs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        SignedStoragePeer peer = await SignedStoragePeer.StartAsync(new SignedStoragePeerOptions
        {
            Root = root,
            AccountNumber = Account,
            KeyName = KeyName,
            SigningKey = Key,
        });
        return new StorageTestPeer(root, peer);
    }

    public HttpManagerByOBS NewClient(Func<SignedStorageOptions, SignedStorageOptions>? change = null) =>
        new(change == null ? Options : change(Options));

    public byte[] WriteFile(string relativePath, int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        string path = Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    public bool Exists(string relativePath) => File.Exists(Path.Combine(Root, relativePath.Replace('/', Path.DirectorySeparatorChar)));

    /// <summary>URL prefix of this peer as it appears in log lines.</summary>
    public string UrlPrefix => "https://" + Peer.Authority + "/";

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        await Peer.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
