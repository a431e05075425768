/*
 * Captures a request signed by the AWS SDK and replays its headers with a plain HttpClient, to
 * show that the signature is bound to path, query and date. Recorder sits in the SDK's handler
 * chain and keeps the signed request; Replay copies its headers onto a new one, optionally edited.
 * Fresh peers are started and filled before the test and disposed after it.
 */
using System.Net;
using Amazon.S3;
using Kelto.Engine.Net;
using Kelto.LocalServices.Boot;
using Kelto.LocalServices.Tests.Support;

namespace Kelto.LocalServices.Tests.ObjectStore;

/// <summary>The store checks the signature over the request as sent: a valid signature moved to another request fails.</summary>
public sealed class SigV4StoreTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test runs.
    /// </summary>
    private BootPeers _peers = null!;

    public async Task InitializeAsync()
    {
        _peers = await BootPeers.StartAsync();
        // Both versions must exist, so that swapping one path for the other is refused for its
        // signature and not for a missing object.
        _peers.Publish("0.0.1", new byte[] { 1, 2, 3 }, "1.2.3.1");
        _peers.Publish("0.0.2", new byte[] { 4, 5, 6 }, "1.2.3.1");
    }

    public async Task DisposeAsync() => await _peers.DisposeAsync();

    [Fact]
    public async Task SignedHeadersOnlyOpenTheRequestTheyWereMadeFor()
    {
        Recorder? recorder = null;
        using (AmazonS3Client sdk = LocalStore.SdkClient(_peers.RegionalEndpoint, _peers.RegionalKeyId, _peers.RegionalSecret, "us-east-1", _peers.CertificateSha256,
            wrap: handler => recorder = new Recorder(handler)))
        {
            using var r = await sdk.GetObjectAsync(_peers.Bucket, "0.0.1/Hybrid/android/GameLogic.dll.bytes");
        }
        HttpRequestMessage signed = recorder!.Last!;

        using var http = new HttpClient(new CertificatePin(_peers.CertificateSha256).CreateHandler());
        // Builds a new message per call, since HttpClient refuses to send the same one twice.
        // Headers are copied without validation so that their values are not rejected or reshaped
        // by parsing.
        async Task<HttpStatusCode> Replay(string url, Action<HttpRequestMessage>? edit = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            foreach (var h in signed.Headers) request.Headers.TryAddWithoutValidation(h.Key, h.Value);
            edit?.Invoke(request);
            using HttpResponseMessage response = await http.SendAsync(request);
            return response.StatusCode;
        }

        string same = signed.RequestUri!.ToString();
        // The control: the unchanged copy is accepted, so the refusals below come from the edits.
        Assert.Equal(HttpStatusCode.OK, await Replay(same));
        Assert.Equal(HttpStatusCode.Forbidden, await Replay(same.Replace("/0.0.1/", "/0.0.2/", StringComparison.Ordinal)));
        Assert.Equal(HttpStatusCode.Forbidden, await Replay(same + "?versionId=1"));
        // The new date is close to the current time, so the request is not stale; it fails because
        // the signature covers the old date.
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
}
