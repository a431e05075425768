/*
 * Checks the store through boto3 by running a Python script that performs a named scenario and
 * reports the result of its calls. Scenario starts the script and parses its output; the tests
 * then pick calls out by name, such as "head" or "get unicode", and compare status, error code and
 * body. Results are requested under a key made of scenario and arguments, so many theory rows
 * refer to the same "objects" run. Some tests also look at the store's files and request log, to
 * confirm what the client reports.
 */
using System.Security.Cryptography;
using System.Text;
using Kelto.LocalServices.Tests.Support;
using Kelto.TestSupport;

namespace Kelto.LocalServices.Tests.ObjectStore;

/// <summary>boto3, a client we did not write, against the local S3-compatible store over verified HTTPS.</summary>
public sealed class Boto3Tests(LocalStore store) : IClassFixture<LocalStore>
{
    /// <summary>
    /// S3 sends an ETag with its double quotes, so they are part of the expected value.
    /// </summary>
    private static readonly string s_helloETag = "\"" + Convert.ToHexStringLower(MD5.HashData("hello world"u8)) + "\"";

    /// <summary>
    /// The environment is not part of the lookup key. Calls that differ in environment must
    /// therefore also differ in scenario or arguments, or they would ask for the same entry.
    /// </summary>
    private Task<ClientResults> Scenario(string scenario, Dictionary<string, string>? environment = null, params string[] args) =>
        store.Scenarios.GetAsync(scenario + "|" + string.Join('|', args), async () =>
            ClientResults.Parse(await RealClients.RunAsync(RealClients.PythonWithBoto3!, [RealClients.Script("boto3_session.py"), scenario, .. args], environment ?? store.AwsEnvironment())));

    [RealClientFact(RealClient.Boto3)]
    public async Task PutObjectsReadBackWholeWithTheirMetadata()
    {
        ClientResults r = await Scenario("objects");
        Assert.Equal(200, r["put"].Status);
        Assert.Equal(s_helloETag, r["put"].ETag);
        Assert.Equal(200, r["put unicode"].Status);
        Assert.Equal(11, r["head"].Long("ContentLength"));
        Assert.Equal(s_helloETag, r["head"].ETag);
        Assert.Equal("text/plain", r["head"].Text("ContentType"));
        Assert.Equal("hello world", r["get"].Body);
        Assert.Equal("unicode", r["get unicode"].Body);
        Assert.Equal((404, "NoSuchKey"), (r["missing"].Status, r["missing"].Code));
        // A HEAD response has no body to carry an error name, so boto3 reports the bare status as
        // the code.
        Assert.Equal((404, "404"), (r["head missing"].Status, r["head missing"].Code));
    }

    /// <summary>
    /// The object is the 11 bytes of "hello world", at offsets 0 to 10. "-3" means the last three
    /// bytes, 8 to 10, and an end of 1000 is cut to 10. A start of 11 is already past the last
    /// byte, so it gives 416 with neither content range nor body.
    /// </summary>
    [RealClientTheory(RealClient.Boto3)]
    [InlineData("range bytes=2-5", 206, "bytes 2-5/11", "llo ")]
    [InlineData("range bytes=-3", 206, "bytes 8-10/11", "rld")]
    [InlineData("range bytes=6-", 206, "bytes 6-10/11", "world")]
    [InlineData("range bytes=6-1000", 206, "bytes 6-10/11", "world")]
    [InlineData("range bytes=11-", 416, null, null)]
    [InlineData("range bytes=20-30", 416, null, null)]
    [InlineData("if-match same", 200, null, "hello world")]
    [InlineData("if-none-match other", 200, null, "hello world")]
    public async Task RangesAndConditionsAnswerAsS3Does(string call, int status, string? contentRange, string? body)
    {
        CallResult c = (await Scenario("objects"))[call];
        Assert.Equal(status, c.Status);
        Assert.Equal(contentRange, c.ContentRange);
        Assert.Equal(body, c.Body);
        Assert.Equal(status == 416 ? "InvalidRange" : null, c.Code);
    }

    /// <summary>
    /// The code is a name just where the response has a body to hold it: the 412 to a GET does,
    /// while a 304 and any answer to HEAD do not, so boto3 falls back to the number.
    /// </summary>
    [RealClientTheory(RealClient.Boto3)]
    [InlineData("if-none-match same", 304, "304")]
    [InlineData("if-match other", 412, "PreconditionFailed")]
    [InlineData("head if-match other", 412, "412")]
    public async Task FailedConditionsAreRefusedWithoutTheBody(string call, int status, string code)
    {
        CallResult c = (await Scenario("objects"))[call];
        Assert.Equal((status, code), (c.Status, c.Code));
        Assert.Null(c.Body);
    }

    [RealClientFact(RealClient.Boto3)]
    public async Task ListingFollowsPrefixDelimiterAndContinuation()
    {
        ClientResults r = await Scenario("listing");
        Assert.Equal(["list/a.txt", "list/b/1.txt", "list/b/2.txt", "list/c d.txt", "list/é.txt"], r["prefix"].Keys);
        // The two keys below "list/b/" are folded into one common prefix and so must be missing
        // here.
        Assert.Equal(["list/a.txt", "list/c d.txt", "list/é.txt"], r["delimiter"].Keys);
        Assert.Equal(["list/b/"], r["delimiter"].Prefixes);
        Assert.Equal(["list/b/2.txt", "list/c d.txt", "list/é.txt"], r["start after"].Keys);
        Assert.Equal((404, "NoSuchBucket"), (r["no bucket"].Status, r["no bucket"].Code));
        // One entry a page: the common prefix comes in key order and its keys are never listed one by one.
        string[][] pages = r.Raw("pages").EnumerateArray().Select(p => p.EnumerateArray().Select(e => e.GetString()!).ToArray()).ToArray();
        // The last element is written as new[] because bare collection expressions have no type of
        // their own; it lets the compiler infer string[][].
        Assert.Equal(new[] { ["list/a.txt"], ["list/b/"], ["list/c d.txt"], new[] { "list/é.txt" } }, pages);
    }

    [RealClientFact(RealClient.Boto3)]
    public async Task DeletedObjectsAreGoneAndDeletingAgainSucceeds()
    {
        ClientResults r = await Scenario("deleting");
        Assert.Equal(204, r["delete"].Status);
        Assert.Equal(404, r["head after delete"].Status);
        // Deletion is idempotent in S3: a key that no longer exists gives the same 204.
        Assert.Equal(204, r["delete again"].Status);
        Assert.Empty(r["list after delete"].Keys);
    }

    /// <summary>
    /// Most rows are keys that a file system would resolve to another path, to a folder, or to
    /// something beneath a file; reading them finds nothing and writing them is refused. The
    /// 256-character name is over the 255 that common file systems allow for one name, though the
    /// key is short enough for S3. "dotted/" plus 1018 characters makes 1025, one over S3's limit
    /// of 1024, so reading fails as well. The first row is an ordinary key, absent when read and
    /// then written.
    /// </summary>
    public static TheoryData<string, int, string, int, string?> Keys => new()
    {
        // key, then the read's status and error code, then the write's
        { "dotted/fine name.txt", 404, "NoSuchKey", 200, null },
        { "./dotted/small.txt", 404, "NoSuchKey", 400, "InvalidArgument" },
        { "dotted/./small.txt", 404, "NoSuchKey", 400, "InvalidArgument" },
        { "dotted/../dotted/small.txt", 404, "NoSuchKey", 400, "InvalidArgument" },
        { "dotted//small.txt", 404, "NoSuchKey", 400, "InvalidArgument" },
        { "dotted/", 404, "NoSuchKey", 400, "InvalidArgument" },
        { "dotted", 404, "NoSuchKey", 400, "InvalidArgument" },
        { "dotted/small.txt/inner", 404, "NoSuchKey", 400, "InvalidArgument" },
        { "dotted/back\\slash", 404, "NoSuchKey", 400, "InvalidArgument" },
        { "dotted/" + new string('n', 256), 404, "NoSuchKey", 400, "InvalidArgument" },
        { "dotted/" + new string('k', 1018), 400, "KeyTooLongError", 400, "KeyTooLongError" },
    };

    /// <summary>The key the client names is the key read and written: never another object's, never one the folder can't hold.</summary>
    [RealClientTheory(RealClient.Boto3)]
    [MemberData(nameof(Keys))]
    public async Task EachKeyIsTheObjectItNames(string key, int getStatus, string getCode, int putStatus, string? putCode)
    {
        ClientResults r = await Scenario("keys", null, key, "other");
        Assert.Equal((getStatus, getCode), (r["get"].Status, r["get"].Code));
        Assert.Equal((putStatus, putCode), (r["put"].Status, r["put"].Code));
        // Read straight from disk: had a key such as "./dotted/small.txt" been normalised on
        // writing, this neighbour would have been overwritten.
        Assert.Equal("small", await File.ReadAllTextAsync(store.Peers.Store.PathOf(store.Bucket, "dotted/small.txt")!));
    }

    [RealClientFact(RealClient.Boto3)]
    public async Task UploadFileAndRangedDownloadFileKeepTheBytes()
    {
        string folder = store.NewFolder();
        byte[] content = RandomNumberGenerator.GetBytes(12 << 20);
        string source = Path.Combine(folder, "up.bin");
        await File.WriteAllBytesAsync(source, content);
        // The log also holds requests from before this run, so the later check uses the difference
        // between two counts.
        int before = store.Peers.Store.RequestLog.Count(l => l == "GET " + store.Bucket + "/transfer/up.bin");

        ClientResults r = await Scenario("transfer", null, source, "transfer/up.bin", Path.Combine(folder, "down.bin"));

        // The script reports the hash and the test computes its own from the source bytes, so the
        // comparison spans both transfers.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(content)), r.Raw("sha256").GetString());
        Assert.True(store.Peers.Store.RequestLog.Count(l => l == "GET " + store.Bucket + "/transfer/up.bin") - before >= 3, "the download was not made in ranged parts");
    }

    /// <summary>
    /// With accepted credentials HEAD gives 404 because the object is not written yet, which shows
    /// that the request got past the signature check. With refused ones HEAD carries just "403",
    /// and the listing and the PUT name the reason.
    /// </summary>
    [RealClientTheory(RealClient.Boto3)]
    [InlineData("right credentials", 404, "404", 200, null, 200, null)]
    [InlineData("wrong secret", 403, "403", 403, "SignatureDoesNotMatch", 403, "SignatureDoesNotMatch")]
    [InlineData("unknown key", 403, "403", 403, "InvalidAccessKeyId", 403, "InvalidAccessKeyId")]
    // S3 names the region it expects; the client signs again for it, as it does with S3 itself.
    [InlineData("wrong region", 404, "404", 200, null, 200, null)]
    public async Task CredentialsAreCheckedOnEveryOperation(string kind, int headStatus, string headCode, int listStatus, string? listCode, int putStatus, string? putCode)
    {
        Dictionary<string, string> environment = store.AwsEnvironmentOfCase(kind);
        // The case name goes into the object key, for example "refused/wrong-secret.txt". That
        // gives each case its own arguments, and so its own entry in Scenario, and keeps one
        // case's file from satisfying another's check.
        string key = "refused/" + kind.Replace(' ', '-') + ".txt";
        ClientResults r = await Scenario("refused", environment, key);
        Assert.Equal((headStatus, headCode), (r["head"].Status, r["head"].Code));
        Assert.Equal((listStatus, listCode), (r["list"].Status, r["list"].Code));
        Assert.Equal((putStatus, putCode), (r["put"].Status, r["put"].Code));
        // A refused PUT must leave no file behind, and an accepted one must have created it.
        Assert.Equal(putStatus == 200, File.Exists(store.Peers.Store.PathOf(store.Bucket, key)));
    }
}
