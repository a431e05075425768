using System.Net;
using Kelto.CDN;
using Kelto.LocalServices.SignedStorage;
using Kelto.TestSupport;

namespace Kelto.Launcher.Tests.Storage.Obs;

public sealed class DeleteTests
{
    [Fact]
    public async Task DeleteSendsASignedPutForBucketSlashObject()
    {
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        peer.WriteFile("bucket/dir/a.dll", 3, 1);
        var downloader = new OBSDownLoader(peer.Options);

        downloader.DeleteObject("bucket", "dir/a.dll");

        Assert.False(peer.Exists("bucket/dir/a.dll"));
        Assert.Equal(new SeenRequest("PUT", "/123456/bucket/dir/a.dll", true, 200), Assert.Single(peer.Peer.Requests));
    }

    [Theory]
    [InlineData("scripted 500", HttpStatusCode.InternalServerError)]
    [InlineData("missing file", HttpStatusCode.NotFound)]
    [InlineData("wrong key", HttpStatusCode.Forbidden)]
    public async Task AFailedDeleteReachesTheCaller(string kind, HttpStatusCode expected)
    {
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        peer.WriteFile("hot/a.dll", 3, 1);
        string path = kind == "missing file" ? "hot/none.dll" : "hot/a.dll";
        if (kind == "scripted 500") peer.Peer.Script("/123456/hot/a.dll", ScriptedReply.Empty(500));
        HttpManagerByOBS client = kind == "wrong key" ? peer.NewClient(o => o with { SigningKey = new string('x', 40) }) : peer.NewClient();

        var error = Assert.Throws<HttpRequestException>(() => client.AssembleOBSHttpRequestDeleteAction(path));

        Assert.Equal(expected, error.StatusCode);
        Assert.True(peer.Exists("hot/a.dll"));
    }

    [Fact]
    public void DeleteWithoutAPeerThrows()
    {
        var client = new HttpManagerByOBS(new SignedStorageOptions
        {
            Host = "127.0.0.1:" + LoopbackPort.Free(),
            AccountNumber = StorageTestPeer.Account,
            KeyName = StorageTestPeer.KeyName,
            SigningKey = StorageTestPeer.Key,
        });
        Assert.Throws<HttpRequestException>(() => client.AssembleOBSHttpRequestDeleteAction("hot/a.dll"));
    }
}
