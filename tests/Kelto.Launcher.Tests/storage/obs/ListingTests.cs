using Kelto.CDN;
using Kelto.LocalServices.SignedStorage;
using Kelto.TestSupport;

namespace Kelto.Launcher.Tests.Storage.Obs;

public sealed class ListingTests : IAsyncLifetime
{
    private StorageTestPeer _peer = null!;

    public async Task InitializeAsync()
    {
        _peer = await StorageTestPeer.StartAsync();
        _peer.WriteFile("hot/a.dll", 3, 1);
        _peer.WriteFile("hot/b.txt", 10, 2);
        _peer.WriteFile("hot/sub/c.bin", 7, 3);
        _peer.WriteFile("other/hotfix.dll", 5, 4);
        _peer.WriteFile("single/only.bin", 4, 5);
    }

    public async Task DisposeAsync() => await _peer.DisposeAsync();

    [Fact]
    public void ListsTheFilesOfADirectoryButNotItsSubdirectories()
    {
        HttpManagerByOBS client = _peer.NewClient();
        Assert.Equal(["hot/a.dll=3", "hot/b.txt=10"], StorageTestPeer.ListNames(client, "hot"));
        Assert.Equal(["hot", "hot/sub"], client.fileList.Keys.Order(StringComparer.Ordinal));
        OBSFileInfo first = client.allFile[0];
        Assert.Equal("3", first.FileSize);
        Assert.Matches("^[0-9a-f]{32}$", first.FileMD5!);
        Assert.Matches("^[0-9]+$", first.FileTimeStamp!);
    }

    /// <summary>A standard parser reads the reply from its bytes, trusting its declaration, as other clients do.</summary>
    [Fact]
    public async Task ReplyIsTheUtf8ItDeclares()
    {
        _peer.WriteFile("hot/\u00e9t\u00e9.txt", 2, 6);
        using HttpResponseMessage response = await _peer.SendSignedAsync(HttpMethod.Get, "/123456/hot", HttpManagerByOBS.actionName_getListDir);
        var document = new System.Xml.XmlDocument();
        document.Load(await response.Content.ReadAsStreamAsync());
        Assert.Equal("utf-8", ((System.Xml.XmlDeclaration)document.FirstChild!).Encoding, ignoreCase: true);
        Assert.Contains("hot/\u00e9t\u00e9.txt", document.SelectNodes("/list/file/@name")!.Cast<System.Xml.XmlAttribute>().Select(a => a.Value));
    }

    [Fact]
    public void ListingAgainMatchesEveryEarlierCopyAgain()
    {
        HttpManagerByOBS client = _peer.NewClient();
        Assert.Single(StorageTestPeer.ListNames(client, "single"));
        // The first listing's match, then both copies now held in allFile.
        Assert.Equal(["single/only.bin=4", "single/only.bin=4", "single/only.bin=4"], StorageTestPeer.ListNames(client, "single"));
    }

    [Fact]
    public void ADirectoryCollectsEveryFileWhoseNameContainsIt()
    {
        HttpManagerByOBS client = _peer.NewClient();
        StorageTestPeer.ListNames(client, "other");
        Assert.Equal(["other/hotfix.dll=5", "hot/a.dll=3", "hot/b.txt=10"], StorageTestPeer.ListNames(client, "hot"));
    }

    [Fact]
    public void OverlappingAndRepeatedNamesAreMatchedOncePerFileAndDirectory()
    {
        _peer.Peer.SetListing("b", """
            <list>
              <dir type="dir" name="ab"/>
              <dir type="dir" name="b"/>
              <dir type="dir" name=""/>
              <dir type="dir" name="abab"/>
              <dir type="dir" name="bab"/>
              <dir type="dir" name="abba"/>
              <file name="x/ababab.txt" size="1"/>
              <file name="b" size="2"/>
              <file name="zz" size="3"/>
              <file size="4"/>
            </list>
            """);
        HttpManagerByOBS client = _peer.NewClient();
        Assert.Equal(["x/ababab.txt=1", "b=2"], StorageTestPeer.ListNames(client, "b"));
        Assert.Equal(
            ["=x/ababab.txt,b,zz", "ab=x/ababab.txt", "abab=x/ababab.txt", "abba=", "b=x/ababab.txt,b", "bab=x/ababab.txt"],
            client.fileList.OrderBy(d => d.Key, StringComparer.Ordinal).Select(d => d.Key + "=" + string.Join(",", d.Value.Select(f => f.FileFullName))));
    }

    [Fact]
    public void AFailedReplyStillReportsWhatEarlierListingsMatched()
    {
        HttpManagerByOBS client = _peer.NewClient();
        StorageTestPeer.ListNames(client, "hot");
        _peer.Peer.Script("/123456/hot", ScriptedReply.Empty(500));
        Assert.Equal(["hot/a.dll=3", "hot/b.txt=10"], StorageTestPeer.ListNames(client, "hot"));
        Assert.Equal(500, _peer.Peer.Requests.Last().Status);
    }

    [Fact]
    public void AnEntryWithoutASizeEndsTheReport()
    {
        _peer.Peer.SetListing("m", """
            <list>
              <dir type="dir" name="m"/>
              <file name="m/1" size="1"/>
              <file name="m/2" md5="00"/>
              <file name="m/3" size="3"/>
            </list>
            """);
        Assert.Equal(["m/1=1"], StorageTestPeer.ListNames(_peer.NewClient(), "m"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("other root element")]
    [InlineData("document type")]
    [InlineData("oversized")]
    public void AnUnreadableReplyAddsNothing(string kind)
    {
        string body = kind switch
        {
            "truncated" => """<list><dir type="dir" name="x"/><file name="x/1" size="1"/""",
            "other root element" => """<entries><dir type="dir" name="x"/><file name="x/1" size="1"/></entries>""",
            // Otherwise a valid listing: a declared entity must not be expanded, however small.
            "document type" => """<!DOCTYPE list [<!ENTITY e "1">]><list><dir type="dir" name="x"/><file name="x/&e;" size="1"/></list>""",
            _ => """<list><dir type="dir" name="x"/><file name="x/1" size="1"/>""" + new string(' ', HttpManagerByOBS.MaxListingBytes) + "</list>",
        };
        _peer.Peer.SetListing("x", body);
        HttpManagerByOBS client = _peer.NewClient();
        Assert.Empty(StorageTestPeer.ListNames(client, "x"));
        Assert.Empty(client.allFile);
    }

    [Fact]
    public void AStalledReplyEndsAtTheTimeOut()
    {
        _peer.Peer.Script("/123456/hot", ScriptedReply.Stall);
        Assert.Empty(StorageTestPeer.ListNames(_peer.NewClient(), "hot"));
    }

    [Fact]
    public void ARefusedConnectionOrUntrustedCertificateIsAnEmptyListing()
    {
        Assert.Empty(StorageTestPeer.ListNames(_peer.NewClient(o => o with { Host = "127.0.0.1:" + LoopbackPort.Free() }), "hot"));
        Assert.Empty(StorageTestPeer.ListNames(_peer.NewClient(o => o with { CertificatePinSha256 = null }), "hot"));
        Assert.Empty(_peer.Peer.Requests);
    }
}
