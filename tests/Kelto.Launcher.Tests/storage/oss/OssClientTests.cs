/*
 * Runs OssClient against the S3 store of BootPeers and checks good reads, refused credentials,
 * missing keys, broken bodies and time-outs. xUnit makes a new instance for each test case, so
 * InitializeAsync starts new peers and publishes the content before each one, and faults or log
 * entries don't carry over. Tests that need a fault set it on the store before the request; the
 * slow-body test runs a host of its own with the peers' certificate.
 */
using System.Diagnostics;
using Amazon.Runtime;
using Amazon.S3;
using Kelto.Engine.Net;
using Kelto.LocalServices.Boot;
using Kelto.LocalServices.Faults;
using Kelto.LocalServices.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Kelto.Storage.Oss;

namespace Kelto.Launcher.Tests.Storage.Oss;

public sealed class OssClientTests : IAsyncLifetime
{
    /// <summary>
    /// Starts with the version that InitializeAsync publishes under; if the two differ, the object
    /// isn't found.
    /// </summary>
    private const string Key = "0.0.1/Hybrid/android/GameLogic.dll.bytes";
    private BootPeers _peers = null!;
    private byte[] _content = null!;

    public async Task InitializeAsync()
    {
        _peers = await BootPeers.StartAsync();
        _content = new byte[300_000];
        new Random(7).NextBytes(_content);
        _peers.Publish("0.0.1", _content, "1.2.3.5");
    }

    public async Task DisposeAsync() => await _peers.DisposeAsync();

    /// <summary>
    /// A null secret or key ID means the peers' regional one. Setting accelerated changes just the
    /// endpoint, so the caller must pass the accelerated key pair with it.
    /// </summary>
    private OssClient Client(string? secret = null, string? keyId = null, double timeoutSeconds = 10, bool accelerated = false) =>
        new(accelerated ? _peers.AcceleratedEndpoint : _peers.RegionalEndpoint, keyId ?? _peers.RegionalKeyId, secret ?? _peers.RegionalSecret,
            "us-east-1", TimeSpan.FromSeconds(timeoutSeconds), 0, new CertificatePin(_peers.CertificateSha256));

    private static byte[] ReadAll(OssObject o)
    {
        using var copy = new MemoryStream();
        o.Content.CopyTo(copy);
        return copy.ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GetsTheObjectThroughEitherEndpoint(bool accelerated)
    {
        using OssClient client = Client(accelerated: accelerated, keyId: accelerated ? _peers.AcceleratedKeyId : null, secret: accelerated ? _peers.AcceleratedSecret : null);
        using OssObject o = client.GetObject(_peers.Bucket, Key);
        Assert.Equal(_content.Length, o.ContentLength);
        Assert.Equal(_content, ReadAll(o));
        Assert.Contains("GET " + _peers.Bucket + "/" + Key, _peers.Store.RequestLog);
    }

    [Theory]
    [InlineData("wrong-secret-wrong-secret-wron", null, "SignatureDoesNotMatch")]
    [InlineData(null, "UNKNOWNKEYID0000000000000", "InvalidAccessKeyId")]
    public void WrongCredentialsAreRefusedWith403(string? secret, string? keyId, string code)
    {
        using OssClient client = Client(secret, keyId);
        var e = Assert.ThrowsAny<AmazonS3Exception>(() => client.GetObject(_peers.Bucket, Key));
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, e.StatusCode);
        Assert.Equal(code, e.ErrorCode);
        // A request refused for its credentials must leave no entry in the store's log.
        Assert.Empty(_peers.Store.RequestLog);
    }

    [Fact]
    public void MissingObjectIs404()
    {
        using OssClient client = Client();
        var e = Assert.ThrowsAny<AmazonS3Exception>(() => client.GetObject(_peers.Bucket, "0.0.1/Hybrid/android/none"));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, e.StatusCode);
        Assert.Equal("NoSuchKey", e.ErrorCode);
    }

    [Fact]
    public async Task HeadIsAnsweredWithTheLength()
    {
        // The SDK client is used directly because its GetObjectMetadataAsync sends a HEAD request,
        // not a GET.
        using var raw = new AmazonS3Client(new BasicAWSCredentials(_peers.RegionalKeyId, _peers.RegionalSecret), new AmazonS3Config
        {
            ServiceURL = _peers.RegionalEndpoint,
            ForcePathStyle = true,
            AuthenticationRegion = "us-east-1",
            HttpClientFactory = new PinFactory(_peers.CertificateSha256),
        });
        var meta = await raw.GetObjectMetadataAsync(_peers.Bucket, Key);
        Assert.Equal(_content.Length, meta.ContentLength);
        Assert.Contains("HEAD " + _peers.Bucket + "/" + Key, _peers.Store.RequestLog);
    }

    [Fact]
    public void TruncatedBodyFailsTheRead()
    {
        _peers.Store.FaultsFor(Key).Set(PeerFault.Truncated(100_000));
        using OssClient client = Client();
        using OssObject o = client.GetObject(_peers.Bucket, Key);
        // GetObject stands outside the assertion, so it must succeed: the cut has to show as an
        // IOException during the read, not as a short array.
        Assert.ThrowsAny<IOException>(() => ReadAll(o));
    }

    [Fact]
    public void CorruptedByteArrivesFlipped()
    {
        // The fault is set for one response. XOR with 0xFF turns over all eight bits, so a byte
        // 0x3C arrives as 0xC3, and the second GET must bring the content unchanged.
        _peers.Store.FaultsFor(Key).Set(PeerFault.Corrupted(1234, times: 1));
        using OssClient client = Client();
        using (OssObject o = client.GetObject(_peers.Bucket, Key))
        {
            byte[] got = ReadAll(o);
            Assert.Equal(_content[1234] ^ 0xFF, got[1234]);
        }
        using (OssObject o = client.GetObject(_peers.Bucket, Key)) Assert.Equal(_content, ReadAll(o));
    }

    [Fact]
    public void StalledPeerEndsAtTheTimeOut()
    {
        _peers.Store.AllFaults.Set(PeerFault.Stalling(TimeSpan.FromSeconds(30)));
        using OssClient client = Client(timeoutSeconds: 0.5);
        var watch = Stopwatch.StartNew();
        Assert.ThrowsAny<Exception>(() => client.GetObject(_peers.Bucket, Key));
        // The peer stalls for 30 s and the client's time-out is 0.5 s, so ending under 10 s shows
        // that the client gave up and did not wait out the stall.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"took {watch.Elapsed}");
    }

    /// <summary>
    /// The time-out is an idle one: a body that keeps coming completes however long it takes in all (here more
    /// than twice the time-out), and one that stops coming fails the read.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ASlowBodyCompletesWhileBytesKeepComingAndFailsWhenTheyStop(bool stops)
    {
        // 50 chunks with a 100 ms pause after each take at least 5 s against a time-out of 2 s,
        // while each gap stays far below it.
        const int chunks = 50;
        var content = new byte[chunks * 100];
        new Random(5).NextBytes(content);
        await using LocalHttpsHost slow = await LocalHttpsHost.StartAsync(app => app.Run(async context =>
        {
            context.Response.ContentLength = content.Length;
            context.Response.ContentType = "application/octet-stream";
            for (int i = 0; i < chunks; i++)
            {
                // The first 100 bytes have gone out by now, so the client holds a started body
                // that falls silent. The wait ends when the request is aborted.
                if (stops && i == 1) await Task.Delay(Timeout.Infinite, context.RequestAborted);
                await context.Response.Body.WriteAsync(content.AsMemory(i * 100, 100), context.RequestAborted);
                // Without the flush, chunks could gather in the server's buffer and arrive
                // together, and the gaps would not be as timed.
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(100, context.RequestAborted);
            }
        }), _peers.Certificate);
        using var client = new OssClient(slow.BaseUri.ToString().TrimEnd('/'), _peers.RegionalKeyId, _peers.RegionalSecret, "us-east-1",
            TimeSpan.FromSeconds(2), 0, new CertificatePin(_peers.CertificateSha256));

        using OssObject o = client.GetObject(_peers.Bucket, Key);
        if (stops)
        {
            var e = Assert.ThrowsAny<IOException>(() => ReadAll(o));
            // The inner exception tells an idle time-out from a dropped connection, which can be
            // an IOException too.
            Assert.IsType<TimeoutException>(e.InnerException);
        }
        else
        {
            Assert.Equal(content, ReadAll(o));
        }
    }

    /// <summary>
    /// PathOf must give null for names that would climb out of the bucket's folder: a/../../b
    /// enters a, returns to the bucket, then steps to its parent. A backslash separates folders on
    /// Windows.
    /// </summary>
    [Theory]
    [InlineData("kelto-hotfix", "../secret")]
    [InlineData("kelto-hotfix", "a/../../b")]
    [InlineData("..", "x")]
    [InlineData("kelto-hotfix", "a\\b")]
    public void KeysThatLeaveTheBucketHaveNoPath(string bucket, string key) => Assert.Null(_peers.Store.PathOf(bucket, key));

    private sealed class PinFactory(string pin) : HttpClientFactory
    {
        public override HttpClient CreateHttpClient(IClientConfig clientConfig) => new(new CertificatePin(pin).CreateHandler());
    }
}
