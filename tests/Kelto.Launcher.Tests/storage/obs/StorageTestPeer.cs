using System.Security.Cryptography.X509Certificates;
using Kelto.CDN;
using Kelto.LocalServices.Hosting;
using Kelto.LocalServices.SignedStorage;

namespace Kelto.Launcher.Tests.Storage.Obs;

/// <summary>A signed storage peer over a fresh temporary folder, and clients configured for it.</summary>
internal sealed class StorageTestPeer : IAsyncDisposable
{
    public const string Account = "123456";
    public const string KeyName = "kelto-test";
    public const string Key = "0123456789abcdefghijKLMNOPQRSTUVWXYZ+-_=";

    private StorageTestPeer(string root, SignedStoragePeer peer, X509Certificate2 certificate)
    {
        Root = root;
        Peer = peer;
        Certificate = certificate;
    }

    public string Root { get; }

    /// <summary>The peer's self-signed certificate, which clients that verify certificates are given as their CA.</summary>
    public X509Certificate2 Certificate { get; }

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
        X509Certificate2 certificate = DevCertificate.Create();
        SignedStoragePeer peer = await SignedStoragePeer.StartAsync(new SignedStoragePeerOptions
        {
            Root = root,
            AccountNumber = Account,
            KeyName = KeyName,
            SigningKey = Key,
        }, certificate);
        return new StorageTestPeer(root, peer, certificate);
    }

    public HttpManagerByOBS NewClient(Func<SignedStorageOptions, SignedStorageOptions>? change = null) =>
        new(change == null ? Options : change(Options));

    /// <summary>Lists <paramref name="path"/> into a fresh list: "name=size" per entry reported.</summary>
    public static string[] ListNames(HttpManagerByOBS client, string path)
    {
        var list = new List<HttpManagerByOBS.ObjectSummary>();
        client.AssembleOBSHttpRequestListAction(path, ref list);
        return list.Select(s => $"{s.m_key}={s.m_size}").ToArray();
    }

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

    /// <summary>
    /// A signed request built by hand: the authentication data from the given parts, signed with <paramref name="key"/>
    /// over <paramref name="signedUrlPath"/> (the URL path sent, unless another is given).
    /// </summary>
    public async Task<HttpResponseMessage> SendSignedAsync(HttpMethod method, string urlPath, string action, string? signedUrlPath = null,
        string? uniqueId = null, string key = Key, string keyName = KeyName, long clockOffset = 0)
    {
        long stamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + clockOffset;
        string authData = $"5, 0.0.0.0, 0.0.0.0, {stamp}, {uniqueId ?? Guid.NewGuid().ToString("N")}, {keyName}";
        string sign = HttpManagerByOBS.HmacSHA256(authData + (signedUrlPath ?? urlPath) + "\nx-akamai-acs-action:" + action + "\n", key);
        using var http = new HttpClient(new Kelto.Engine.Net.CertificatePin(Peer.CertificateSha256).CreateHandler());
        // Sent as written: the client's own canonicalisation would change what the peer must see.
        var uri = new Uri(Peer.BaseUri.ToString().TrimEnd('/') + urlPath, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using var request = new HttpRequestMessage(method, uri);
        request.Headers.TryAddWithoutValidation("X-Akamai-ACS-Action", action);
        request.Headers.TryAddWithoutValidation("X-Akamai-ACS-Auth-Data", authData);
        request.Headers.TryAddWithoutValidation("X-Akamai-Acs-Auth-Sign", sign);
        HttpResponseMessage response = await http.SendAsync(request);
        await response.Content.LoadIntoBufferAsync();
        return response;
    }

    /// <summary>URL prefix of this peer as it appears in log lines.</summary>
    public string UrlPrefix => "https://" + Peer.Authority + "/";

    /// <summary>A loopback port with nothing listening on it.</summary>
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
