/*
 * Tests size queries, the download retry rule and the time-out of a stalled body against a peer
 * holding one 1234-byte file. Tests script the peer's replies for that file's path, and once the
 * scripted replies are used up the peer serves the real file. The result is then compared together
 * with the number or kind of requests the peer saw.
 */
using Kelto.CDN;
using Kelto.LocalServices.Hosting;
using Kelto.LocalServices.SignedStorage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelto.Launcher.Tests.Storage.Obs;

public sealed class SizeAndSyncDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each row has its own peer, script and
    /// request record.
    /// </summary>
    private StorageTestPeer _peer = null!;
    private byte[] _content = null!;

    public async Task InitializeAsync()
    {
        _peer = await StorageTestPeer.StartAsync();
        _content = _peer.WriteFile("f/data.bin", 1234, 9);
    }

    public async Task DisposeAsync() => await _peer.DisposeAsync();

    [Theory]
    [InlineData("file", 1234)]
    [InlineData("no length", -1)]
    [InlineData("404", -1)]
    [InlineData("reset", -1)]
    [InlineData("untrusted certificate", -1)]
    [InlineData("not a url", -1)]
    [InlineData("empty", -1)]
    public void SizeIsTheContentLengthOrMinusOne(string kind, long expected)
    {
        string url = _peer.UrlPrefix + "f/data.bin";
        // Without the pin the client falls back to normal verification, which the self-signed
        // certificate fails.
        HttpManagerByOBS client = kind == "untrusted certificate" ? _peer.NewClient(o => o with { CertificatePinSha256 = null }) : _peer.NewClient();
        // The "file" and "untrusted certificate" rows have no case because they need neither a
        // script nor another URL.
        switch (kind)
        {
            // The expected result is -1, so a missing length is not mistaken for a size of zero.
            case "no length": _peer.Peer.Script("/f/data.bin", ScriptedReply.Empty(200)); break;
            case "404": url = _peer.UrlPrefix + "f/missing.bin"; break;
            case "reset": _peer.Peer.Script("/f/data.bin", ScriptedReply.Reset); break;
            case "not a url": url = "f/data.bin"; break;
            // This row passes null, not an empty string.
            case "empty": url = null!; break;
        }

        Assert.Equal(expected, client.AssembleOBSHttpRequestFileInfoAction(url));
        // The size comes from a single HEAD request, so the body is not downloaded.
        if (kind == "file") Assert.Equal("HEAD", Assert.Single(_peer.Peer.Requests).Method);
    }

    /// <summary>A redirect is not followed, and the length it declares (its own page's) is not the object's.</summary>
    [Fact]
    public async Task ARedirectedSizeRequestIsMinusOne()
    {
        await using LocalHttpsHost redirecting = await LocalHttpsHost.StartAsync(app => app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status302Found;
            context.Response.Headers.Location = _peer.UrlPrefix + "f/data.bin";
            // A declared length of 0 makes the mistake visible: a client that trusted this reply
            // would return 0 instead of -1.
            context.Response.ContentLength = 0;
            return Task.CompletedTask;
        }));
        // The client is pinned to the redirecting host's certificate, so the -1 comes from the
        // redirect and not from a failed TLS handshake.
        HttpManagerByOBS client = _peer.NewClient(o => o with { CertificatePinSha256 = redirecting.CertificateSha256 });

        Assert.Equal(-1, client.AssembleOBSHttpRequestFileInfoAction(redirecting.BaseUri + "f/data.bin"));
        // An empty record proves that the Location target was not requested.
        Assert.Empty(_peer.Peer.Requests);
    }

    [Fact]
    public void FileContentLengthTakesTheObjectNameAsTheUrl()
    {
        var downloader = new OBSDownLoader(_peer.Options);
        // The full URL goes in as the object name and the bucket has no effect; a null name gives
        // -1.
        Assert.Equal(1234, downloader.GetFileContentLength("ignored-bucket", _peer.UrlPrefix + "f/data.bin"));
        Assert.Equal(-1, downloader.GetFileContentLength("ignored-bucket", null));
    }

    /// <summary>The body of a download is bounded too: one that stalls after its headers fails the read at the download time-out.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AStalledBodyFailsAtTheDownloadTimeOut(bool asynchronous)
    {
        _peer.Peer.Script("/f/data.bin", ScriptedReply.Stall);
        var downloader = new OBSDownLoader(_peer.Options with { DownloadTimeout = TimeSpan.FromSeconds(1) });
        Task<Exception?> read;
        if (asynchronous)
        {
            // Continuations run asynchronously, so the waiting test does not resume inside the
            // download's callback.
            var failure = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
            downloader.BeginGetObject("", "f/data.bin", result =>
            {
                // AsyncState is the RequestState even though the caller passed null as state. It
                // is disposed only after the body has been read.
                using var state = (RequestState)result.AsyncState!;
                // The exception is captured and handed over as a value, so it reaches the test
                // instead of escaping from the callback.
                failure.TrySetResult(Record.Exception(() => downloader.EndGetObject(result).CopyTo(Stream.Null)));
            }, null, 0, 0);
            read = failure.Task;
        }
        else
        {
            // The synchronous read blocks, so it runs on a pool thread where the wait below can
            // bound it.
            read = Task.Run<Exception?>(() => Record.Exception(() => downloader.DownloaderOneFile(null, "f/data.bin")!.CopyTo(Stream.Null)));
        }

        // The bound only keeps a regression from hanging the run; the download time-out is what ends the read.
        Exception? e = await read.WaitAsync(TimeSpan.FromMinutes(1));
        // The read fails with an IOException or a subclass, and the time-out is found only as its
        // inner exception.
        Assert.IsType<TimeoutException>(Assert.IsAssignableFrom<IOException>(e).InnerException);
    }

    /// <summary>
    /// The first GET (an error status counts as a failure), then one plain GET after a non-200 reply, or after a
    /// failure one more plain GET whose own failure reaches the caller.
    /// </summary>
    [Theory]
    [InlineData("", 1, "body")]
    [InlineData("404", 2, "body")]
    [InlineData("reset", 2, "body")]
    [InlineData("204", 2, "body")]
    [InlineData("404,404", 2, "throws")]
    [InlineData("204,204", 2, "null")]
    [InlineData("204,404", 3, "body")]
    [InlineData("204,404,404", 3, "throws")]
    public void SynchronousDownloadTriesAgainAsDescribed(string script, int expectedRequests, string outcome)
    {
        // An empty script is skipped because int.Parse would fail on it. For "204,404" the first
        // GET gets 204, the plain GET gets 404 and fails, and the third finds the script used up
        // and gets the file, making 3 requests.
        if (script.Length > 0)
            _peer.Peer.Script("/f/data.bin", script.Split(',').Select(s => s == "reset" ? ScriptedReply.Reset : ScriptedReply.Empty(int.Parse(s))).ToArray());
        var downloader = new OBSDownLoader(_peer.Options);

        switch (outcome)
        {
            case "throws":
                // With "404,404" the first failure is absorbed and the second reaches the caller.
                Assert.Throws<HttpRequestException>(() => downloader.DownloaderOneFile("not read", "f/data.bin"));
                break;
            case "null":
                // With "204,204" neither reply is a failure, so nothing is thrown and the result
                // is null after two requests.
                Assert.Null(downloader.DownloaderOneFile("not read", "f/data.bin"));
                break;
            default:
                using (Stream stream = downloader.DownloaderOneFile("not read", "f/data.bin")!)
                {
                    using var copy = new MemoryStream();
                    stream.CopyTo(copy);
                    Assert.Equal(_content, copy.ToArray());
                }

                break;
        }

        // The outcome alone cannot tell a first-try success from a retried one, so the request
        // count is checked for every row.
        Assert.Equal(expectedRequests, _peer.Peer.RequestCount("/f/data.bin"));
    }
}
