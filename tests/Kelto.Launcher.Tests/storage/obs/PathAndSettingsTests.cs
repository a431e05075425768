using Kelto.CDN;

namespace Kelto.Launcher.Tests.Storage.Obs;

public sealed class PathAndSettingsTests
{
    public static TheoryData<string, bool> RefusedPaths => new()
    {
        // path, refused by the plain downloads too (false: only where the path is signed)
        { "../x", true },
        { "a/../b", true },
        { "a/..", true },
        { "a/./b", true },
        { ".", true },
        { "a?b=1", true },
        { "a#b", true },
        { "a\\b", true },
        { "a\u0000b", true },
        { "a\nb", true },
        { "a\u0085b", true },
        { "a/%2e%2e/b", true },
        { "a%3Fb", true },
        // Sent escaped, so the path on the wire would differ from the path signed.
        { "a b", false },
        { "ünï", false },
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public async Task BadPathsAreRefusedBeforeAnyRequest(string path, bool refusedForDownloads)
    {
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        HttpManagerByOBS client = peer.NewClient();
        var list = new List<HttpManagerByOBS.ObjectSummary>();

        Assert.Throws<ArgumentException>(() => client.AssembleOBSHttpRequestListAction(path, ref list));
        Assert.Throws<ArgumentException>(() => client.AssembleOBSHttpRequestDeleteAction(path));
        if (refusedForDownloads)
        {
            Assert.Throws<ArgumentException>(() => client.BeginGetObject(path, _ => { }, null, 0, 0));
            Assert.Throws<ArgumentException>(() => client.AssembleOBSHttpRequestDownLoadAction(null, path));
            Assert.Throws<ArgumentException>(() => client.HttpRequestDownLoadByStream(null, path));
        }

        Assert.Empty(peer.Peer.Requests);
    }

    [Theory]
    [InlineData("")]
    [InlineData("hot")]
    [InlineData("hot/")]
    [InlineData("a..b/.hidden/x...y")]
    [InlineData("with-dash_and~tilde/name(1).dll")]
    public async Task OrdinaryPathsAreSentAsSigned(string path)
    {
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        var list = new List<HttpManagerByOBS.ObjectSummary>();
        peer.NewClient().AssembleOBSHttpRequestListAction(path, ref list);
        var seen = Assert.Single(peer.Peer.Requests);
        Assert.Equal("/123456/" + path, seen.UrlPath);
        Assert.NotEqual(403, seen.Status);
    }

    [Fact]
    public async Task WithoutTheSigningKeySignedRequestsAreRefusedAndDownloadsStillWork()
    {
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        peer.WriteFile("f/a.bin", 10, 1);
        HttpManagerByOBS client = peer.NewClient(o => o with { SigningKey = null });
        var list = new List<HttpManagerByOBS.ObjectSummary>();

        var listing = Assert.Throws<InvalidOperationException>(() => client.AssembleOBSHttpRequestListAction("f", ref list));
        Assert.Contains("signing key is not configured", listing.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => client.AssembleOBSHttpRequestDeleteAction("f/a.bin"));
        Assert.Throws<InvalidOperationException>(() => client.GetAcsAuthSign("x", "y", "z"));
        Assert.Empty(peer.Peer.Requests);

        using Stream? body = client.AssembleOBSHttpRequestDownLoadAction(null, "f/a.bin");
        Assert.NotNull(body);
    }

    [Fact]
    public void TheSigningKeyIsNeverPrinted()
    {
        var options = new SignedStorageOptions { Host = "storage.example.test", AccountNumber = "1", KeyName = "k", SigningKey = StorageTestPeer.Key };
        Assert.DoesNotContain(StorageTestPeer.Key, options.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(StorageTestPeer.Key, new HttpManagerByOBS(options).ToString(), StringComparison.Ordinal);
        Assert.Contains("storage.example.test", options.ToString(), StringComparison.Ordinal);

        using var log = new LogWatch();
        Kelto.Engine.Debug.LogError("key check " + StorageTestPeer.Key);
        Assert.Contains(log.Errors, l => l == "key check ***");
    }

    [Theory]
    [InlineData("")]
    [InlineData("user:pw@storage.example.test")]
    [InlineData("storage.example.test/path")]
    [InlineData("storage.example.test?x")]
    [InlineData("https://storage.example.test")]
    public void AMalformedHostIsRefused(string host)
    {
        Assert.Throws<ArgumentException>(() => new HttpManagerByOBS(new SignedStorageOptions { Host = host }));
    }

    [Fact]
    public void TheHostIsSplitAfterItsFirstLabel()
    {
        var client = new HttpManagerByOBS(new SignedStorageOptions { Host = "cdn.storage.example.test", AccountNumber = "42", KeyName = "kn" });
        Assert.Equal(("cdn", "storage.example.test", "cdn.storage.example.test"), (client.domainPrefix, client.apiHostName, client.downLoad_url));
        Assert.Equal(("42", "kn"), (client.cpCode, client.account));
    }
}
