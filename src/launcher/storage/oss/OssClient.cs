using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Kelto.Engine.Net;

namespace Kelto.Storage.Oss;

/// <summary>
/// Object-storage client of the boot: fetches an object's content stream by bucket and key from an
/// S3-compatible endpoint (path-style addressing, Signature V4). Calls block the caller; each one, body
/// included, is bounded by the configured time-out so a stalled peer cannot hang the boot.
/// </summary>
public sealed class OssClient : IDisposable
{
    private readonly AmazonS3Client _client;
    private readonly PinnedHttpClientFactory _httpFactory;
    private readonly TimeSpan _timeout;

    public OssClient(string endpoint, string accessKeyId, string accessKeySecret, string region, TimeSpan timeout, int maxErrorRetry, CertificatePin pin)
    {
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("The storage endpoint must be an https URL.", nameof(endpoint));
        _timeout = timeout;
        _httpFactory = new PinnedHttpClientFactory(pin, timeout);
        var config = new AmazonS3Config
        {
            ServiceURL = endpoint,
            ForcePathStyle = true,
            AuthenticationRegion = region,
            Timeout = timeout,
            MaxErrorRetry = maxErrorRetry,
            HttpClientFactory = _httpFactory,
            // Checksums the peer never sends would only add headers; integrity rests on the content signature.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            LogResponse = false,
            LogMetrics = false,
        };
        _client = new AmazonS3Client(new BasicAWSCredentials(accessKeyId, accessKeySecret), config);
    }

    /// <summary>The object's content; the caller disposes it. Throws for a missing object, a refusal or a time-out.</summary>
    public OssObject GetObject(string bucket, string key)
    {
        var deadline = new CancellationTokenSource(_timeout);
        try
        {
            // Off the calling thread: the caller may be a main thread with a context that completions post to.
            GetObjectResponse response = Task.Run(() => _client.GetObjectAsync(new GetObjectRequest { BucketName = bucket, Key = key }, deadline.Token), deadline.Token)
                .GetAwaiter().GetResult();
            return new OssObject(response, new DeadlineStream(response.ResponseStream, deadline.Token), deadline);
        }
        catch
        {
            deadline.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _client.Dispose();
        _httpFactory.Dispose();
    }

    /// <summary>One HTTP client for every request of this storage client, validating certificates through the pin.</summary>
    private sealed class PinnedHttpClientFactory : HttpClientFactory, IDisposable
    {
        private readonly HttpClient _http;

        public PinnedHttpClientFactory(CertificatePin pin, TimeSpan timeout)
        {
            _http = new HttpClient(pin.CreateHandler(), disposeHandler: true) { Timeout = timeout };
        }

        public override HttpClient CreateHttpClient(IClientConfig clientConfig) => _http;

        public override bool UseSDKHttpClientCaching(IClientConfig clientConfig) => false;

        public override bool DisposeHttpClientsAfterUse(IClientConfig clientConfig) => false;

        public void Dispose() => _http.Dispose();
    }
}
