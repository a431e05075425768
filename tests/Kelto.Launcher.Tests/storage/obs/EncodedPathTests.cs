using System.Net;
using Kelto.CDN;

namespace Kelto.Launcher.Tests.Storage.Obs;

/// <summary>Paths with spaces, non-ASCII letters or percent signs travel percent-encoded (UTF-8) and are signed as sent.</summary>
public sealed class EncodedPathTests
{
    public static TheoryData<string, string> Paths => new()
    {
        // directory on disk, the same as it travels
        { "hot dir", "hot%20dir" },
        { "\u00e9t\u00e9", "%C3%A9t%C3%A9" },
        { "\u4e2d\u6587", "%E4%B8%AD%E6%96%87" },
        { "a+b", "a%2Bb" },
        { "100%41", "100%2541" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task ListingAndDeleteReachTheDirectoryTheEncodedPathNames(string directory, string encoded)
    {
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        peer.WriteFile(directory + "/x.txt", 4, 1);
        peer.WriteFile("100A/x.txt", 4, 2);

        using (HttpResponseMessage list = await peer.SendSignedAsync(HttpMethod.Get, "/123456/" + encoded, HttpManagerByOBS.actionName_getListDir))
        {
            Assert.Equal(HttpStatusCode.OK, list.StatusCode);
            Assert.Contains($"name=\"{directory}/x.txt\"", await list.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        using (HttpResponseMessage decodedSigned = await peer.SendSignedAsync(HttpMethod.Get, "/123456/" + encoded, HttpManagerByOBS.actionName_getListDir, "/123456/" + directory))
            Assert.Equal(HttpStatusCode.Forbidden, decodedSigned.StatusCode);

        using (HttpResponseMessage delete = await peer.SendSignedAsync(HttpMethod.Put, "/123456/" + encoded + "/x.txt", HttpManagerByOBS.actionName_delete))
            Assert.Equal(HttpStatusCode.OK, delete.StatusCode);
        Assert.False(peer.Exists(directory + "/x.txt"));
        Assert.True(peer.Exists("100A/x.txt"));
    }
}
