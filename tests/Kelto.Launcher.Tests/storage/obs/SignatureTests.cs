/*
 * Checks request signing from both ends: the client's values against fixed known answers, and the
 * peer's verdict on good and bad requests. The offline tests call the client's signing helpers
 * directly. The peer tests use either a real client or StorageTestPeer.SendSignedAsync, which
 * builds the headers by hand so that a single part can be made wrong. The last test sends unsigned
 * requests whose encoded paths climb out of the peer's folder.
 */
using System.Net;
using Kelto.CDN;
using Kelto.Engine.Net;
using Kelto.LocalServices.SignedStorage;

namespace Kelto.Launcher.Tests.Storage.Obs;

public sealed class SignatureTests
{
    /// <summary>
    /// The expected signatures below were computed over this exact text, so changing a field, a
    /// space or the key name invalidates them.
    /// </summary>
    private const string AuthData = "5, 0.0.0.0, 0.0.0.0, 1700000000, 0f1e2d3c4b5a69788796a5b4c3d2e1f0, kelto-test";

    /// <summary>
    /// The host is never contacted. The key and account do matter, because the known answers hold
    /// only for them.
    /// </summary>
    private static HttpManagerByOBS OfflineClient() => new(new SignedStorageOptions
    {
        Host = "storage.example.test",
        AccountNumber = StorageTestPeer.Account,
        KeyName = StorageTestPeer.KeyName,
        SigningKey = StorageTestPeer.Key,
    });

    // Expected values from: printf '%s' "<message>" | openssl dgst -sha256 -hmac "<key>" -binary | base64
    [Theory]
    [InlineData(HttpManagerByOBS.actionName_getListDir, "b/VPqBWDwM8otNl6PxI2rVmpv2qAgcyKHFc4jtcQj4Q=")]
    [InlineData(HttpManagerByOBS.actionName_delete, "Fad1Cj1vyKPTRiMefR+rMlMtopD9Y+vIGqjSXu47PVs=")]
    public void SignatureMatchesKnownAnswer(string action, string expected)
    {
        HttpManagerByOBS client = OfflineClient();
        // Comparing the authentication data first separates a formatting error from an error in
        // the HMAC.
        Assert.Equal(AuthData, client.GetAcs_Auth_Data(1700000000, "0f1e2d3c4b5a69788796a5b4c3d2e1f0"));
        Assert.Equal(expected, client.GetAcsAuthSign(AuthData, "123456/hot/Assembly.config", action));
    }

    [Fact]
    public void HmacKeysAndMessagesAreUtf8()
    {
        // The message comes first and the key second. Both hold non-ASCII letters, so another
        // encoding of either would change the digest.
        Assert.Equal("v1PUukAzXrqlFrVfWRAUCV1SgTTqTFFtzxmjWbhsFHk=", HttpManagerByOBS.HmacSHA256("ünïcode message", "kéy"));
    }

    [Fact]
    public void UniqueIdAndTimeStampHaveTheWireForm()
    {
        string a = HttpManagerByOBS.GetRanDomBy32Bit();
        // The id is 32 lower-case hex digits without dashes, and a second call must give a
        // different one.
        Assert.Matches("^[0-9a-f]{32}$", a);
        Assert.NotEqual(a, HttpManagerByOBS.GetRanDomBy32Bit());
        // The clock is read on both sides of the call, so a second that ticks over in between
        // cannot fail the test.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long stamp = HttpManagerByOBS.GetCurrentClientTimeStamp();
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(stamp, before, after);
    }

    [Fact]
    public async Task SignedRequestsCarryTheAccountPathAndPassThePeersCheck()
    {
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        peer.WriteFile("hot/a.dll", 3, 1);

        Assert.Single(StorageTestPeer.ListNames(peer.NewClient(), "hot"));
        SeenRequest seen = Assert.Single(peer.Peer.Requests);
        // One comparison covers the method, the path with its account number, the presence of a
        // signature and the status.
        Assert.Equal(new SeenRequest("GET", "/123456/hot", true, 200), seen);
    }

    /// <summary>
    /// Each refused row differs from the valid one in a single value, so the refusal can be traced
    /// to it. The offset is in seconds: the stale and future rows are an hour off in either
    /// direction.
    /// </summary>
    public static TheoryData<string, long, string, string, string, HttpStatusCode> PeerChecks => new()
    {
        { "valid", 0, StorageTestPeer.Key, StorageTestPeer.KeyName, "/123456/hot", HttpStatusCode.OK },
        { "stale", -3600, StorageTestPeer.Key, StorageTestPeer.KeyName, "/123456/hot", HttpStatusCode.Forbidden },
        { "future", 3600, StorageTestPeer.Key, StorageTestPeer.KeyName, "/123456/hot", HttpStatusCode.Forbidden },
        { "other key", 0, "9999999999abcdefghijKLMNOPQRSTUVWXYZ+-_=", StorageTestPeer.KeyName, "/123456/hot", HttpStatusCode.Forbidden },
        { "other key name", 0, StorageTestPeer.Key, "someone-else", "/123456/hot", HttpStatusCode.Forbidden },
        { "signed for another path", 0, StorageTestPeer.Key, StorageTestPeer.KeyName, "/123456/other", HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(PeerChecks))]
    public async Task PeerRefusesBadOrStaleSignatures(string name, long clockOffset, string key, string keyName, string signedUrlPath, HttpStatusCode expected)
    {
        // The name only labels the row in the test output.
        _ = name;
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        // The folder must exist so that the correctly signed row has something to list and can
        // return 200.
        Directory.CreateDirectory(Path.Combine(peer.Root, "hot"));
        using HttpResponseMessage response = await peer.SendSignedAsync(HttpMethod.Get, "/123456/hot", HttpManagerByOBS.actionName_getListDir, signedUrlPath,
            key: key, keyName: keyName, clockOffset: clockOffset);
        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>Clients make the unique id in forms of their own (decimal numbers, hex digits); the signature is what counts.</summary>
    [Theory]
    [InlineData("0f1e2d3c4b5a69788796a5b4c3d2e1f0", HttpStatusCode.OK)]
    [InlineData("4711", HttpStatusCode.OK)]
    [InlineData("0", HttpStatusCode.OK)]
    [InlineData("18446744073709551615", HttpStatusCode.OK)]
    [InlineData("0F1E-2D3C_x.y", HttpStatusCode.OK)]
    [InlineData("", HttpStatusCode.Forbidden)]
    [InlineData("a,b", HttpStatusCode.Forbidden)]
    [InlineData("a b", HttpStatusCode.Forbidden)]
    public async Task PeerTakesAnyUniqueIdTheAuthenticationDataCanCarry(string uniqueId, HttpStatusCode expected)
    {
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        Directory.CreateDirectory(Path.Combine(peer.Root, "hot"));
        using HttpResponseMessage response = await peer.SendSignedAsync(HttpMethod.Get, "/123456/hot", HttpManagerByOBS.actionName_getListDir, uniqueId: uniqueId);
        // The authentication data joins its fields with a comma and a space, so an id such as
        // "a,b" or "a b" would blur the field boundaries, and an empty one leaves a field blank.
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task PeerStaysInsideItsFolder()
    {
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        // The file really exists one level above the root, so a 404 below means the peer refused
        // the path, not that the file was missing.
        string outside = Path.Combine(Path.GetDirectoryName(peer.Root)!, Path.GetFileName(peer.Root) + "-outside.txt");
        File.WriteAllText(outside, "secret");
        try
        {
            // The peer's certificate is self-signed, so the handler accepts it by its pinned hash.
            using var http = new HttpClient(new CertificatePin(peer.Peer.CertificateSha256).CreateHandler());
            // The targets vary the case of the escapes, go through a folder that does not exist,
            // and encode the slash or backslash itself.
            foreach (string target in new[] { "%2e%2e/", "a/%2E%2E/%2e%2e/", "..%2f", "%2e%2e%5c" })
            {
                // Sent as written: the client's own path canonicalisation would hide what the peer must refuse.
                var uri = new Uri(peer.Peer.BaseUri + target + Path.GetFileName(outside), new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
                using HttpResponseMessage response = await http.GetAsync(uri);
                Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            }

            Assert.All(peer.Peer.Requests, r => Assert.Equal(404, r.Status));
            // The count keeps the check above from passing on an empty record and shows that all
            // four targets reached the peer.
            Assert.Equal(4, peer.Peer.Requests.Count);
        }
        finally
        {
            // The file lies outside the root, so disposing the peer would leave it behind.
            File.Delete(outside);
        }
    }
}
