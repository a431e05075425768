/*
 * Runs a Node script built on the netstorageapi package in a child process and compares what it
 * signs or receives with our client and the local peer. Node starts the script with the key and
 * package folder in environment variables, and Json turns a clean exit into a parsed reply. One
 * test is offline and compares signatures for fixed inputs. The other sends a listing request to a
 * StorageTestPeer and checks both the script's reply and the peer's own request record.
 */
using System.Text.Json;
using Kelto.CDN;
using Kelto.LocalServices.SignedStorage;
using Kelto.TestSupport;

namespace Kelto.Launcher.Tests.Storage.Obs;

/// <summary>The npm package netstorageapi, a client of the signed storage API we did not write, against our client and peer.</summary>
public sealed class NetStorageApiTests
{
    private static Task<ClientRun> Node(string key, IReadOnlyDictionary<string, string>? extra, params string[] args)
    {
        var environment = new Dictionary<string, string>
        {
            ["KELTO_NETSTORAGEAPI"] = RealClients.NetStorageApiFolder!,
            ["KELTO_SIGNING_KEY"] = key,
        };
        // Extra entries are written after the defaults, so one with the same name replaces the
        // default.
        if (extra != null) foreach ((string name, string value) in extra) environment[name] = value;
        return RealClients.RunAsync(RealClients.Node!, [RealClients.Script("netstorageapi_session.js"), .. args], environment);
    }

    /// <summary>
    /// The exit code is checked before parsing, so a failed script shows the details of its run
    /// instead of a JSON parse error.
    /// </summary>
    private static JsonElement Json(ClientRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        // The clone keeps the element usable on its own, since nothing holds on to the
        // JsonDocument it came from.
        return JsonDocument.Parse(run.Output).RootElement.Clone();
    }

    /// <summary>Both clients sign the same time stamp, unique id, path and action into the same headers, byte for byte.</summary>
    [RealClientTheory(RealClient.NetStorageApi)]
    [InlineData("hot", "hot", "list&encoding=utf-8", HttpManagerByOBS.actionName_getListDir)]
    [InlineData("hot/Assembly.config", "hot/Assembly.config", "delete", HttpManagerByOBS.actionName_delete)]
    [InlineData("hot dir/a b.txt", "hot%20dir/a%20b.txt", "list&encoding=utf-8", HttpManagerByOBS.actionName_getListDir)]
    public async Task SignaturesOfFixedInputsEqualOurClients(string path, string encoded, string action, string ourAction)
    {
        // The script gets the path unencoded and with a leading slash; "hot dir/a b.txt" must come
        // back as "/123456/hot%20dir/a%20b.txt".
        JsonElement theirs = Json(await Node(StorageTestPeer.Key, null, "sign", "1700000000", "4711", StorageTestPeer.KeyName, "/123456/" + path, action));

        var ours = new HttpManagerByOBS(new SignedStorageOptions
        {
            Host = "storage.example.test",
            AccountNumber = StorageTestPeer.Account,
            KeyName = StorageTestPeer.KeyName,
            SigningKey = StorageTestPeer.Key,
        });
        string authData = ours.GetAcs_Auth_Data(1700000000, "4711");
        Assert.Equal("/123456/" + encoded, theirs.GetProperty("path").GetString());
        Assert.Equal(authData, theirs.GetProperty("authData").GetString());
        // Our method is given the path already encoded and without the leading slash, yet must
        // reach the same signature.
        Assert.Equal(ours.GetAcsAuthSign(authData, "123456/" + encoded, ourAction), theirs.GetProperty("sign").GetString());
    }

    /// <summary>
    /// The last row signs with a different key, so the peer answers 403 and there is no file list
    /// to compare.
    /// </summary>
    [RealClientTheory(RealClient.NetStorageApi)]
    [InlineData("hot", StorageTestPeer.Key, 200, "hot/a.dll")]
    [InlineData("hot dir", StorageTestPeer.Key, 200, "hot dir/b c.txt")]
    [InlineData("hot", "9999999999abcdefghijKLMNOPQRSTUVWXYZ+-_=", 403, null)]
    public async Task ListRequestItSignsIsAcceptedWithTheKeyAlone(string directory, string key, int status, string? file)
    {
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        peer.WriteFile("hot/a.dll", 3, 1);
        peer.WriteFile("hot dir/b c.txt", 5, 2);
        // The certificate is written beside the peer's root, not in it, which keeps it out of the
        // served folder. Disposing the peer deletes only the root, hence the delete in the finally
        // block.
        string ca = Path.Combine(peer.Root, "..", Path.GetFileName(peer.Root) + "-ca.pem");
        await File.WriteAllTextAsync(ca, peer.Certificate.ExportCertificatePem());
        try
        {
            JsonElement reply = Json(await Node(key, new Dictionary<string, string> { ["NODE_EXTRA_CA_CERTS"] = ca },
                "request", peer.Peer.BaseUri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StorageTestPeer.KeyName,
                "/123456/" + directory, "list&encoding=utf-8", "GET"));

            Assert.Equal(status, reply.GetProperty("status").GetInt32());
            // Exactly one request also shows that a 403 is not followed by a second try.
            SeenRequest seen = Assert.Single(peer.Peer.Requests);
            // Signed is expected on the 403 row too: it tells that the request carried a
            // signature, not that the signature was accepted.
            Assert.True(seen.Signed);
            Assert.Equal(status, seen.Status);
            if (file != null)
            {
                // Names include the folder, as in "hot/a.dll", and the file in the other folder
                // must not appear.
                string[] files = reply.GetProperty("body").GetProperty("list").GetProperty("file").EnumerateArray().Select(f => f.GetProperty("name").GetString()!).ToArray();
                Assert.Equal([file], files);
            }
        }
        finally
        {
            File.Delete(ca);
        }
    }
}
