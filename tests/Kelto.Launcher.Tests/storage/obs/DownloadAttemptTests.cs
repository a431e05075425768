using Kelto.CDN;
using Kelto.LocalServices.SignedStorage;

namespace Kelto.Launcher.Tests.Storage.Obs;

public sealed class DownloadAttemptTests
{
    private static ScriptedReply Parse(string step) => step switch
    {
        "reset" => ScriptedReply.Reset,
        "200" => ScriptedReply.File(200),
        "206" => ScriptedReply.File(206),
        _ => ScriptedReply.Empty(int.Parse(step)),
    };

    /// <summary>
    /// Waits for the download's end: its completion callback (which reads the body) or the failure line that
    /// ends a download whose every attempt failed. Returns the body, or null when the callback never came.
    /// </summary>
    internal static async Task<byte[]?> RunAsync(StorageTestPeer peer, string urlPath, Action<AsyncCallback> begin, Func<IAsyncResult, Stream> end)
    {
        using var log = new LogWatch();
        var body = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        int calls = 0;
        begin(result =>
        {
            try
            {
                Interlocked.Increment(ref calls);
                var state = Assert.IsType<RequestState>(result.AsyncState);
                Assert.NotNull(state.Request);
                using var copy = new MemoryStream();
                using (Stream stream = end(result)) stream.CopyTo(copy);
                state.Dispose();
                body.TrySetResult(copy.ToArray());
            }
            catch (Exception e)
            {
                body.TrySetException(e);
            }
        });
        Task failed = log.WaitFor(line => line.Contains("Download failed", StringComparison.Ordinal) && line.EndsWith(peer.UrlPrefix + urlPath.TrimStart('/'), StringComparison.Ordinal));
        Task first = await Task.WhenAny(body.Task, failed);
        await first;
        Assert.Equal(first == body.Task ? 1 : 0, Volatile.Read(ref calls));
        return first == body.Task ? await body.Task : null;
    }

    [Theory]
    [InlineData("200", 1, true, 2)]
    [InlineData("206", 1, true, 2)]
    [InlineData("404,404,404,404", 4, false, 0)]
    [InlineData("reset,reset,reset,reset", 4, false, 0)]
    [InlineData("404,404,404,200", 4, true, 0)]
    [InlineData("500,reset,204,206", 4, true, 0)]
    public async Task AttemptsUntilA200Or206ThenHandsOver(string script, int expectedRequests, bool handedOver, int reconnectsLeft)
    {
        // A fresh peer per row: every attempt then opens its own connection, so the count is the routine's alone.
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        byte[] content = peer.WriteFile("f/data.bin", 70_000, 7);
        peer.Peer.Script("/f/data.bin", script.Split(',').Select(Parse).ToArray());
        HttpManagerByOBS client = peer.NewClient();
        var polling = new CDNDownLoadPollingRequest(client);

        byte[]? body = await RunAsync(peer, "/f/data.bin", cb => polling.BeginGetObject("f/data.bin", cb, null, 0, 0), client.EndGetObject);

        Assert.Equal(expectedRequests, peer.Peer.RequestCount("/f/data.bin"));
        Assert.Equal(handedOver, body != null);
        if (body != null) Assert.Equal(content, body);
        Assert.Equal(handedOver, polling.requestState);
        Assert.Equal(reconnectsLeft, polling.ReConnectNum);
        Assert.Equal(1, client.PooledStateCount);
    }

    [Theory]
    [InlineData("B", "K", "/B/K")]
    [InlineData("", "K", "/K")]
    [InlineData(null, "K", "/K")]
    [InlineData("", null, "/")]
    public async Task BucketAndKeyMakeThePath(string? bucket, string? key, string expectedUrlPath)
    {
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        byte[] content = peer.WriteFile("B/K", 100, 1);
        peer.WriteFile("K", 100, 1);
        var downloader = new OBSDownLoader(peer.Options);

        byte[]? body = await RunAsync(peer, expectedUrlPath, cb => downloader.BeginGetObject(bucket, key, cb, null, 0, 0), downloader.EndGetObject);

        if (expectedUrlPath == "/") Assert.Null(body);
        else Assert.Equal(content, body);
        Assert.All(peer.Peer.Requests, r => Assert.Equal(expectedUrlPath, r.UrlPath));
    }

    [Fact]
    public async Task AThrowingCallbackIsLoggedAndItsRecordReleased()
    {
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        peer.WriteFile("f/x.bin", 10, 1);
        HttpManagerByOBS client = peer.NewClient();
        using var log = new LogWatch();
        string marker = "boom-" + Guid.NewGuid().ToString("N");

        client.BeginGetObject("f/x.bin", _ => throw new InvalidOperationException(marker), null, 0, 0);

        string line = await log.WaitFor(l => l.Contains(marker, StringComparison.Ordinal));
        Assert.Contains("Completion callback", line, StringComparison.Ordinal);
        Assert.Equal(1, client.PooledStateCount);
    }

    [Fact]
    public void EndGetObjectRefusesAResultWithoutASuccessfulResponse()
    {
        var client = new HttpManagerByOBS(new SignedStorageOptions { Host = "storage.example.test" });
        var error = Assert.Throws<OBS.ObsException>(() => client.EndGetObject(new CompletedResult(client.GetRequestState())));
        Assert.Equal("Error Akamai", error.Message);
        Assert.Equal("RequestTimeout", error.ErrorCode);
        Assert.Equal(_Scripts.CDN.CDN_OBS.HotFix.ErrorType.None, error.ErrorType);
        Assert.Equal(0, (int)error.StatusCode);

        Assert.Throws<ArgumentException>(() => client.EndGetObject(new CompletedResult("not a record")));
    }

    private sealed class CompletedResult(object state) : IAsyncResult
    {
        public object AsyncState => state;

        public WaitHandle AsyncWaitHandle => throw new NotSupportedException();

        public bool CompletedSynchronously => false;

        public bool IsCompleted => true;
    }
}
