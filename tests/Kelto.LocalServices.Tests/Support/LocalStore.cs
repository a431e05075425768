using Amazon.Runtime;
using Amazon.S3;
using Kelto.Engine.Net;
using Kelto.LocalServices.Boot;

namespace Kelto.LocalServices.Tests.Support;

/// <summary>
/// The boot's peers with the store's certificate written out as a PEM file, the CA bundle a real client is given
/// (verification stays on), and the environment that points the AWS tools at the store.
/// </summary>
public sealed class LocalStore : IAsyncLifetime
{
    public BootPeers Peers { get; private set; } = null!;

    public string CaBundle { get; private set; } = null!;

    public string Bucket => Peers.Bucket;

    public string Endpoint => Peers.RegionalEndpoint;

    /// <summary>Client scenarios already run against this store.</summary>
    internal ScenarioCache Scenarios { get; } = new();

    public async Task InitializeAsync()
    {
        Peers = await BootPeers.StartAsync();
        CaBundle = Path.Combine(Peers.Root, "store-ca.pem");
        await File.WriteAllTextAsync(CaBundle, Peers.Certificate.ExportCertificatePem());
    }

    public async Task DisposeAsync() => await Peers.DisposeAsync();

    /// <summary>A fresh folder under the peers' data folder, removed with them.</summary>
    public string NewFolder()
    {
        string folder = Path.Combine(Peers.Root, "client-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Variables for the AWS CLI and boto3: credentials, region and the CA bundle.</summary>
    public Dictionary<string, string> AwsEnvironment(string? secret = null, string? keyId = null, string? region = null) => new()
    {
        ["AWS_ACCESS_KEY_ID"] = keyId ?? Peers.RegionalKeyId,
        ["AWS_SECRET_ACCESS_KEY"] = secret ?? Peers.RegionalSecret,
        ["AWS_DEFAULT_REGION"] = region ?? Peers.Store.Region,
        ["AWS_CA_BUNDLE"] = CaBundle,
        ["KELTO_S3_ENDPOINT"] = Endpoint,
        ["KELTO_S3_BUCKET"] = Bucket,
    };

    /// <summary>The variables of a credentials case: "wrong secret", "unknown key", "wrong region", or else the right ones.</summary>
    public Dictionary<string, string> AwsEnvironmentOfCase(string kind) => kind switch
    {
        "wrong secret" => AwsEnvironment(secret: "wrong-secret-wrong-secret-wrong"),
        "unknown key" => AwsEnvironment(keyId: "AKIDUNKNOWN0000000000000"),
        "wrong region" => AwsEnvironment(region: "eu-west-1"),
        _ => AwsEnvironment(),
    };

    /// <summary>
    /// An AWSSDK.S3 client of this store, configured as the publisher configures its own but without retries;
    /// <paramref name="wrap"/> may put a handler between it and the wire.
    /// </summary>
    public AmazonS3Client SdkClient(string? region = null, Func<HttpMessageHandler, HttpMessageHandler>? wrap = null, Action<AmazonS3Config>? configure = null) =>
        SdkClient(Endpoint, Peers.RegionalKeyId, Peers.RegionalSecret, region ?? Peers.Store.Region, Peers.CertificateSha256, wrap, configure);

    public static AmazonS3Client SdkClient(string endpoint, string keyId, string secret, string region, string pin,
        Func<HttpMessageHandler, HttpMessageHandler>? wrap = null, Action<AmazonS3Config>? configure = null)
    {
        var config = new AmazonS3Config
        {
            ServiceURL = endpoint,
            ForcePathStyle = true,
            AuthenticationRegion = region,
            MaxErrorRetry = 0,
            HttpClientFactory = new PinnedFactory(pin, wrap),
        };
        configure?.Invoke(config);
        return new AmazonS3Client(new BasicAWSCredentials(keyId, secret), config);
    }

    private sealed class PinnedFactory(string pin, Func<HttpMessageHandler, HttpMessageHandler>? wrap) : HttpClientFactory
    {
        public override HttpClient CreateHttpClient(IClientConfig clientConfig)
        {
            HttpMessageHandler handler = new CertificatePin(pin).CreateHandler();
            return new HttpClient(wrap == null ? handler : wrap(handler));
        }
    }
}
