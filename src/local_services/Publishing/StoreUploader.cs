using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Kelto.Engine.Net;

namespace Kelto.LocalServices.Publishing;

/// <summary>
/// Puts files into an S3-compatible store through the S3 API (AWSSDK.S3, path-style, Signature V4): each name's bytes
/// under a key prefix, one PutObject each, in the order given, so that a reader who finds the last file finds the rest.
/// </summary>
public sealed class StoreUploader : IDisposable
{
    private readonly AmazonS3Client _client;
    private readonly HttpClient _http;

    public StoreUploader(PublisherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!Uri.TryCreate(settings.Endpoint, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("The publisher's endpoint must be an https URL.", nameof(settings));
        _http = new HttpClient(new CertificatePin(settings.PinnedCertificateSha256).CreateHandler(), disposeHandler: true);
        _client = new AmazonS3Client(new BasicAWSCredentials(settings.AccessKeyId, settings.AccessKeySecret), new AmazonS3Config
        {
            ServiceURL = settings.Endpoint,
            ForcePathStyle = true,
            AuthenticationRegion = settings.Region,
            HttpClientFactory = new Factory(_http),
            LogResponse = false,
            LogMetrics = false,
        });
    }

    /// <summary>Uploads the files in order; the first failure (a refusal, a missing bucket) ends it and reaches the caller.</summary>
    public async Task UploadAsync(string bucket, string keyPrefix, IReadOnlyList<KeyValuePair<string, byte[]>> files, CancellationToken cancellationToken = default)
    {
        foreach ((string name, byte[] bytes) in files)
        {
            using var content = new MemoryStream(bytes, writable: false);
            await _client.PutObjectAsync(new PutObjectRequest
            {
                BucketName = bucket,
                Key = keyPrefix + name,
                InputStream = content,
                ContentType = "application/octet-stream",
            }, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>The blocking form, for callers without an asynchronous context.</summary>
    public void Upload(string bucket, string keyPrefix, IReadOnlyList<KeyValuePair<string, byte[]>> files) =>
        // Off the calling thread, so a caller's synchronisation context never waits on itself.
        Task.Run(() => UploadAsync(bucket, keyPrefix, files)).GetAwaiter().GetResult();

    public void Dispose()
    {
        _client.Dispose();
        _http.Dispose();
    }

    private sealed class Factory(HttpClient http) : HttpClientFactory
    {
        public override HttpClient CreateHttpClient(IClientConfig clientConfig) => http;

        public override bool UseSDKHttpClientCaching(IClientConfig clientConfig) => false;

        public override bool DisposeHttpClientsAfterUse(IClientConfig clientConfig) => false;
    }
}
