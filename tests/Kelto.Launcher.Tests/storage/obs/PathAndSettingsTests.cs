/*
 * Checks how HttpManagerByOBS treats paths, a missing signing key and its host setting, largely by
 * asking the peer what reached it. An accepted path must arrive percent-encoded, while a refused
 * one must leave the peer's request record empty. Listings report a refusal as an error line and
 * an empty list, whereas deletes and downloads throw, so the refusal tests open a LogWatch and
 * filter its lines with Listing. The tests of printing and host parsing only construct objects and
 * need no peer.
 */
using Kelto.CDN;

namespace Kelto.Launcher.Tests.Storage.Obs;

public sealed class PathAndSettingsTests
{
    // Other classes' tests log meanwhile; this class's lines are the client's own.
    private static bool Listing(string line) => line.StartsWith("[HttpManagerByOBS]", StringComparison.Ordinal);

    /// <summary>
    /// The rows cover dot segments, the characters that begin a query or fragment, the backslash,
    /// control characters and a surrogate with no UTF-8 form. Dots inside a longer name, as in
    /// "a..b", are legal and are tested with the accepted paths.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../b")]
    [InlineData("a/..")]
    [InlineData("a/./b")]
    [InlineData(".")]
    [InlineData("a?b=1")]
    [InlineData("a#b")]
    [InlineData("a\\b")]
    [InlineData("a\u0000b")]
    [InlineData("a\nb")]
    [InlineData("a\u0085b")]
    [InlineData("a{lone surrogate}b")]
    public async Task BadPathsAreRefusedBeforeAnyRequestAndAListingOfOneIsEmpty(string path)
    {
        // Test data is stored as UTF-8, which cannot hold an unpaired surrogate.
        path = path.Replace("{lone surrogate}", "\uD800", StringComparison.Ordinal);
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        HttpManagerByOBS client = peer.NewClient();
        // The watch holds only lines logged while it is alive, so it has to be open before the
        // listing runs.
        using var log = new LogWatch();

        // Starting from null shows that the call itself assigns the empty list even when it
        // refuses the path.
        List<HttpManagerByOBS.ObjectSummary> list = null!;
        client.AssembleOBSHttpRequestListAction(path, ref list);
        Assert.Empty(list);
        Assert.StartsWith("[HttpManagerByOBS] Listing refused: A storage path may not", Assert.Single(log.Errors, Listing), StringComparison.Ordinal);

        Assert.Throws<ArgumentException>(() => client.AssembleOBSHttpRequestDeleteAction(path));
        // The refusal is thrown from the Begin call itself; the callback is not how the caller
        // learns of it.
        Assert.Throws<ArgumentException>(() => client.BeginGetObject(path, _ => { }, null, 0, 0));
        Assert.Throws<ArgumentException>(() => client.AssembleOBSHttpRequestDownLoadAction(null, path));
        Assert.Throws<ArgumentException>(() => client.HttpRequestDownLoadByStream(null, path));
        // Checked last so that it covers the listing and all four throwing calls above.
        Assert.Empty(peer.Peer.Requests);
    }

    /// <summary>Each segment goes out percent-encoded as UTF-8 (unreserved characters and "/" as they are), and that is what is signed.</summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("hot", "hot")]
    [InlineData("hot/", "hot/")]
    [InlineData("a..b/.hidden/x...y", "a..b/.hidden/x...y")]
    [InlineData("with-dash_and~tilde/name(1).dll", "with-dash_and~tilde/name%281%29.dll")]
    [InlineData("my dir", "my%20dir")]
    [InlineData("资源", "%E8%B5%84%E6%BA%90")]
    [InlineData("100%/a+b", "100%25/a%2Bb")]
    [InlineData("a/%2e%2e/b", "a/%252e%252e/b")]
    public async Task PathsAreSentEncodedAndSignedAsSent(string path, string sent)
    {
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        var list = new List<HttpManagerByOBS.ObjectSummary>();
        peer.NewClient().AssembleOBSHttpRequestListAction(path, ref list);
        var seen = Assert.Single(peer.Peer.Requests);
        // The peer's record holds the path in its encoded form, so "100%/a+b" is expected as
        // "/123456/100%25/a%2Bb".
        Assert.Equal("/123456/" + sent, seen.UrlPath);
        // The peer's folder is empty here, so a listing need not succeed. Anything but 403 shows
        // that the signature matched the path as sent.
        Assert.NotEqual(403, seen.Status);
    }

    [Theory]
    [InlineData("my dir")]
    [InlineData("资源")]
    public async Task AFolderWithSpacesOrChineseCharactersIsListedDownloadedAndDeleted(string folder)
    {
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        byte[] content = peer.WriteFile(folder + "/文件 1.bin", 10, 1);
        HttpManagerByOBS client = peer.NewClient();

        // The entry comes back decoded and with its folder, followed by the 10 bytes written
        // above.
        Assert.Equal([folder + "/文件 1.bin=10"], StorageTestPeer.ListNames(client, folder));

        using (Stream body = client.AssembleOBSHttpRequestDownLoadAction(null, folder + "/文件 1.bin")!)
        {
            using var copy = new MemoryStream();
            body.CopyTo(copy);
            Assert.Equal(content, copy.ToArray());
        }

        client.AssembleOBSHttpRequestDeleteAction(folder + "/文件 1.bin");
        // Looks at the disk instead of listing again, so the delete is confirmed without relying
        // on the client.
        Assert.False(peer.Exists(folder + "/文件 1.bin"));
    }

    [Fact]
    public async Task WithoutTheSigningKeySignedRequestsAreRefusedAndDownloadsStillWork()
    {
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        peer.WriteFile("f/a.bin", 10, 1);
        // Only the key is removed; host, account and certificate pin stay valid, so the missing
        // key is the one cause of the refusals.
        HttpManagerByOBS client = peer.NewClient(o => o with { SigningKey = null });
        using var log = new LogWatch();

        Assert.Empty(StorageTestPeer.ListNames(client, "f"));
        Assert.Equal("[HttpManagerByOBS] Listing refused: The signed-storage signing key is not configured; signed storage requests are refused.",
            Assert.Single(log.Errors, Listing));
        Assert.Throws<InvalidOperationException>(() => client.AssembleOBSHttpRequestDeleteAction("f/a.bin"));
        Assert.Throws<InvalidOperationException>(() => client.GetAcsAuthSign("x", "y", "z"));
        // This has to come before the download below, which sends a request of its own.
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
        // The host must still show, so a ToString that printed nothing would not pass.
        Assert.Contains("storage.example.test", options.ToString(), StringComparison.Ordinal);

        using var log = new LogWatch();
        Kelto.Engine.Debug.LogError("key check " + StorageTestPeer.Key);
        // Searches for the exact masked line instead of expecting a single one, because other
        // tests may log errors at the same time.
        Assert.Contains(log.Errors, l => l == "key check ***");
    }

    /// <summary>
    /// The host setting is a bare host name: user info, a path, a query or a scheme is refused in
    /// the constructor, before a client exists.
    /// </summary>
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
        // No signing key is set, which the constructor accepts; the key is missed only when
        // something must be signed.
        var client = new HttpManagerByOBS(new SignedStorageOptions { Host = "cdn.storage.example.test", AccountNumber = "42", KeyName = "kn" });
        Assert.Equal(("cdn", "storage.example.test", "cdn.storage.example.test"), (client.domainPrefix, client.apiHostName, client.downLoad_url));
        // The names cross over here: cpCode holds the account number and account holds the key
        // name.
        Assert.Equal(("42", "kn"), (client.cpCode, client.account));
    }
}
