using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Kelto.Engine.Net;
using Kelto.LocalServices.Boot;

namespace Kelto.LocalServices.Tests.ObjectStore;

/// <summary>The store checks the signature over the request as sent: a valid signature moved to another request fails.</summary>
public sealed class SigV4StoreTests : IAsyncLifetime
{
    private BootPeers _peers = null!;

    public async Task InitializeAsync()
    {
        _peers = await BootPeers.StartAsync();
        _peers.Publish("0.0.1", new byte[] { 1, 2, 3 }, "1.2.3.1");
        _peers.Publish("0.0.2", new byte[] { 4, 5, 6 }, "1.2.3.1");
    }

    public async Task DisposeAsync() => await _peers.DisposeAsync();

    [Fact]
    public async Task SignedHeadersOnlyOpenTheRequestTheyWereMadeFor()
    {
        var recorder = new Recorder(new CertificatePin(_peers.CertificateSha256).CreateHandler());
        using (var sdk = new AmazonS3Client(new BasicAWSCredentials(_peers.RegionalKeyId, _peers.RegionalSecret), new AmazonS3Config
        {
            ServiceURL = _peers.RegionalEndpoint,
            ForcePathStyle = true,
            AuthenticationRegion = "us-east-1",
            HttpClientFactory = new Factory(recorder),
        }))
        {
            using var r = await sdk.GetObjectAsync(_peers.Bucket, "0.0.1/Hybrid/android/GameLogic.dll.bytes");
        }
        HttpRequestMessage signed = recorder.Last!;

        using var http = new HttpClient(new CertificatePin(_peers.CertificateSha256).CreateHandler());
        async Task<HttpStatusCode> Replay(string url, Action<HttpRequestMessage>? edit = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            foreach (var h in signed.Headers) request.Headers.TryAddWithoutValidation(h.Key, h.Value);
            edit?.Invoke(request);
            using HttpResponseMessage response = await http.SendAsync(request);
            return response.StatusCode;
        }

        string same = signed.RequestUri!.ToString();
        Assert.Equal(HttpStatusCode.OK, await Replay(same));
        Assert.Equal(HttpStatusCode.Forbidden, await Replay(same.Replace("/0.0.1/", "/0.0.2/", StringComparison.Ordinal)));
        Assert.Equal(HttpStatusCode.Forbidden, await Replay(same + "?versionId=1"));
        Assert.Equal(HttpStatusCode.Forbidden, await Replay(same, r => { r.Headers.Remove("x-amz-date"); r.Headers.TryAddWithoutValidation("x-amz-date", DateTime.UtcNow.AddSeconds(1).ToString("yyyyMMdd'T'HHmmss'Z'")); }));
        Assert.Equal(HttpStatusCode.Forbidden, await Replay(same, r => r.Headers.Remove("Authorization")));
    }

    private sealed class Recorder(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        public HttpRequestMessage? Last { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Last = request;
            return base.SendAsync(request, cancellationToken);
        }
    }

    private sealed class Factory(HttpMessageHandler handler) : HttpClientFactory
    {
        public override HttpClient CreateHttpClient(IClientConfig clientConfig) => new(handler, disposeHandler: false);
    }
}
