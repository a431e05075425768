/*
 * Sends real HTTPS requests through WebCall to a local HttpsPeer and checks the result, status,
 * error text and body. The peer is one fixture for the whole class, and its certificate's hash is
 * the pin in the settings passed to the base class, so calls accept it unless a test configures
 * otherwise. Send starts a call; Finish runs the engine until it is done, and the outcome is read
 * after that. Limits and handlers are set before Send.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Kelto.Engine.Net;
using Kelto.Engine.Tests.Support;

namespace Kelto.Engine.Tests.Net;

public sealed class WebCallTests : EngineTest, IClassFixture<HttpsPeer>
{
    private readonly HttpsPeer _peer;

    /// <summary>
    /// xUnit has the fixture started before it builds the test class, so peer.Host can already be
    /// read in the base call.
    /// </summary>
    public WebCallTests(HttpsPeer peer)
        : base(new SandboxOptions { Settings = new ApplicationSettings { CertificatePinSha256 = peer.Host.CertificateSha256 } })
    {
        _peer = peer;
    }

    /// <summary>
    /// Returns the call it was given, so that creating, sending and waiting fit in one expression.
    /// </summary>
    private WebCall Finish(WebCall call)
    {
        RunUntil(() => call.IsDone, "the request never completed", seconds: 30);
        return call;
    }

    [Fact]
    public void AGetAgainstThePinnedServerSucceedsAndCompletesOnTheMainThread()
    {
        using WebCall call = WebCall.Get(_peer.Url("ok"));
        // Stays false if the handler never runs, so the assert covers both the call and its
        // thread.
        bool completedOnMain = false;
        call.Completed += _ => completedOnMain = MainThread.IsCurrent;
        call.TimeoutSeconds = 10;
        Finish(call.Send());
        Assert.Equal((WebCallResult.Success, 200L, null), (call.Result, call.ResponseCode, call.Error));
        Assert.Equal("hello 你好", call.Text);
        Assert.True(completedOnMain);
    }

    [Fact]
    public void ANotFoundIsAProtocolErrorWithTheStatus()
    {
        using WebCall call = Finish(WebCall.Get(_peer.Url("missing")).Send());
        Assert.Equal((WebCallResult.ProtocolError, 404L), (call.Result, call.ResponseCode));
        Assert.Contains("404", call.Error);
    }

    [Fact]
    public void TheTimeOutCoversTheWholeExchange()
    {
        using WebCall call = WebCall.Get(_peer.Url("slow"));
        // The peer would take a minute to answer, so this limit is what ends the call. No response
        // came, which leaves the code at 0.
        call.TimeoutSeconds = 1;
        Finish(call.Send());
        Assert.Equal(WebCallResult.ConnectionError, call.Result);
        Assert.Equal(0, call.ResponseCode);
        Assert.Equal("Request timeout", call.Error);
    }

    [Fact]
    public void ARefusedConnectionIsAConnectionError()
    {
        // Port 0 lets the system choose a free port; once the listener has stopped, nothing
        // answers there and the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using WebCall call = Finish(WebCall.Get($"https://127.0.0.1:{port}/").Send());
        Assert.Equal(WebCallResult.ConnectionError, call.Result);
        Assert.False(string.IsNullOrEmpty(call.Error));
    }

    [Fact]
    public void WithoutThePinTheSelfSignedCertificateIsRefused()
    {
        // Replaces the settings from the constructor. With no pin the normal chain check decides,
        // and the self-signed certificate fails it.
        Application.Configure(new ApplicationSettings());
        using WebCall unpinned = Finish(WebCall.Get(_peer.Url("ok")).Send());
        Assert.Equal(WebCallResult.ConnectionError, unpinned.Result);
        Assert.Null(unpinned.Text);

        // 64 hex digits have the length of a SHA-256 hash, so the refusal comes from the mismatch
        // and not from the pin's form.
        Application.Configure(new ApplicationSettings { CertificatePinSha256 = new string('A', 64) });
        using WebCall wrongPin = Finish(WebCall.Get(_peer.Url("ok")).Send());
        Assert.Equal(WebCallResult.ConnectionError, wrongPin.Result);
    }

    [Fact]
    public void AFormPostSendsTheFieldsEncodedInTheirOrder()
    {
        // The characters +, / and = have a meaning of their own in form data, so they must arrive
        // as %2B, %2F and %3D.
        var fields = new[] { new KeyValuePair<string, string>("token", "a+b/c="), new KeyValuePair<string, string>("game_ver", "1.2") };
        using WebCall call = Finish(WebCall.PostForm(_peer.Url("form"), fields).Send());
        Assert.Equal("application/x-www-form-urlencoded|token=a%2Bb%2Fc%3D&game_ver=1.2", call.Text);
    }

    [Fact]
    public void ADownloadWritesTheFileOnlyOnSuccess()
    {
        // The test does not create "sub"; the download has to.
        string target = Path.Combine(Sandbox.Root, "sub", "file.bin");
        using WebCall ok = Finish(WebCall.Download(_peer.Url("file"), target).Send());
        Assert.Equal(WebCallResult.Success, ok.Result);
        Assert.Equal(Enumerable.Range(0, 70000).Select(i => (byte)i), File.ReadAllBytes(target));

        string missing = Path.Combine(Sandbox.Root, "missing.bin");
        using WebCall notFound = Finish(WebCall.Download(_peer.Url("missing"), missing).Send());
        Assert.Equal(WebCallResult.ProtocolError, notFound.Result);
        // The 404 carries a body of its own, which must not end up as the file.
        Assert.False(File.Exists(missing));

        // No folder can be made beneath a plain file, so the exchange succeeds and the write
        // fails: a data error, not a connection error.
        string blocker = Path.Combine(Sandbox.Root, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        using WebCall unwritable = Finish(WebCall.Download(_peer.Url("file"), Path.Combine(blocker, "x.bin")).Send());
        Assert.Equal(WebCallResult.DataProcessingError, unwritable.Result);
    }

    /// <summary>
    /// The rows cover a body of unknown length, one whose declared length is already too large, an
    /// error status, which outranks the cap, and a download.
    /// </summary>
    [Theory]
    [InlineData("endless", WebCallResult.DataProcessingError)]
    [InlineData("endless?declared", WebCallResult.DataProcessingError)]
    [InlineData("endless?status=500", WebCallResult.ProtocolError)]
    [InlineData("endless download", WebCallResult.DataProcessingError)]
    public void ABodyPastTheCapEndsTheExchangeWithoutReadingOn(string target, WebCallResult expected)
    {
        const int cap = 64 * 1024;
        string file = Path.Combine(Sandbox.Root, "endless.bin");
        // The suffix " download" is a marker for this test and is cut off before the URL is built.
        bool download = target.EndsWith(" download", StringComparison.Ordinal);
        string url = _peer.Url(download ? target[..^" download".Length] : target);
        // The counter runs on over the peer's requests, so only the difference belongs to this
        // call.
        long sentBefore = _peer.EndlessBytes;
        using WebCall call = download ? WebCall.Download(url, file) : WebCall.Get(url);
        call.MaxBodyBytes = cap;
        // Longer than the 30 seconds Finish waits, so a call that stopped only at its time-out
        // would fail the test.
        call.TimeoutSeconds = 60;
        Finish(call.Send());

        Assert.Equal(expected, call.Result);
        Assert.Null(call.Data);
        if (expected == WebCallResult.DataProcessingError) Assert.Equal("The response body is larger than 65536 bytes.", call.Error);
        Assert.False(File.Exists(file));
        // Also rules out a partial download left under another name.
        Assert.Empty(Directory.GetFiles(Sandbox.Root));
        // The peer could only fill the socket buffers: the client stopped reading at the cap, not at the time-out.
        Assert.InRange(_peer.EndlessBytes - sentBefore, 0, 64L * 1024 * 1024);
    }

    [Fact]
    public void ABodyWithinTheCapArrivesWhole()
    {
        using WebCall call = WebCall.Get(_peer.Url("file"));
        // Exactly the size of the body: the cap itself is still allowed.
        call.MaxBodyBytes = 70000;
        Finish(call.Send());
        Assert.Equal(WebCallResult.Success, call.Result);
        Assert.Equal(70000, call.Data!.Length);
    }

    [Fact]
    public void ARoutineThatYieldsARequestResumesWithItsAnswer()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        string? answer = null;
        Routine r = host.StartRoutine(Fetch());
        RunUntil(() => r.IsDone, "the routine never resumed", seconds: 30);
        Assert.Equal("hello 你好", answer);

        IEnumerator Fetch()
        {
            using WebCall call = WebCall.Get(_peer.Url("ok"));
            // The using statement disposes the call when the iterator ends, so the text is copied
            // out before that.
            yield return call.Send();
            answer = call.Text;
        }
    }

    private sealed class Host : Behaviour
    {
    }
}
