using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Kelto.Engine.Net;
using Kelto.Storage;

namespace Kelto.Storage.Oss;

/// <summary>
/// Object-storage client of the boot: fetches an object's content stream by bucket and key from an
/// S3-compatible endpoint (path-style addressing, Signature V4). Calls block the caller. Opening a connection
/// is bounded by the connect time-out; the answer and then each stretch of its body by the idle time-out, so a
/// stalled peer cannot hang the boot while a slow one that keeps sending is never cut off.
/// </summary>
public sealed class OssClient : IDisposable
{
    private readonly AmazonS3Client _client;
    private readonly PinnedHttpClientFactory _httpFactory;
    private readonly TimeSpan _idleTimeout;

    /// <param name="timeout">Idle time-out: how long the answer, or the next bytes of its body, may take.</param>
    /// <param name="connectTimeout">How long opening a connection may take; the idle time-out when not given.</param>
    public OssClient(string endpoint, string accessKeyId, string accessKeySecret, string region, TimeSpan timeout, int maxErrorRetry, CertificatePin pin,
        TimeSpan? connectTimeout = null)
    {
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("The storage endpoint must be an https URL.", nameof(endpoint));
        _idleTimeout = timeout;
        TimeSpan connect = connectTimeout ?? timeout;
        // Per attempt: the connection, then the headers within one idle time-out.
        TimeSpan untilHeaders = connect + timeout;
        _httpFactory = new PinnedHttpClientFactory(pin, connect, untilHeaders);
        var config = new AmazonS3Config
        {
            ServiceURL = endpoint,
            ForcePathStyle = true,
            AuthenticationRegion = region,
            Timeout = untilHeaders,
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
        // Off the calling thread: the caller may be a main thread with a context that completions post to.
        GetObjectResponse response = Task.Run(() => _client.GetObjectAsync(new GetObjectRequest { BucketName = bucket, Key = key }))
            .GetAwaiter().GetResult();
        // Callers copy in small chunks; the buffer keeps each network read large.
        var content = new BufferedStream(new IdleTimeoutStream(response.ResponseStream, _idleTimeout), 64 * 1024);
        return new OssObject(response, content);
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

        public PinnedHttpClientFactory(CertificatePin pin, TimeSpan connectTimeout, TimeSpan untilHeaders)
        {
            SocketsHttpHandler handler = pin.CreateHandler();
            handler.ConnectTimeout = connectTimeout;
            _http = new HttpClient(handler, disposeHandler: true) { Timeout = untilHeaders };
        }

        public override HttpClient CreateHttpClient(IClientConfig clientConfig) => _http;

        public override bool UseSDKHttpClientCaching(IClientConfig clientConfig) => false;

        public override bool DisposeHttpClientsAfterUse(IClientConfig clientConfig) => false;

        public void Dispose() => _http.Dispose();
    }
}
