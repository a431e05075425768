/*
 * Drives the AWS CLI as a separate process against the object store that the class fixture shares
 * between the tests. Aws puts the store's endpoint in front of the arguments and runs the command
 * in a scratch folder, so relative file names resolve there. The tests then compare the CLI's exit
 * code and output with the store's request log and with its files on disk. Because the log and the
 * bucket are shared, the tests work under different keys and prefixes.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Kelto.LocalServices.Tests.Support;
using Kelto.TestSupport;

namespace Kelto.LocalServices.Tests.ObjectStore;

/// <summary>The AWS CLI, a client we did not write, against the local S3-compatible store over verified HTTPS.</summary>
public sealed class AwsCliTests(LocalStore store) : IClassFixture<LocalStore>
{
    /// <summary>
    /// Passing null for the environment selects the store's normal credentials; a test passes its
    /// own dictionary to change the configuration or the identity.
    /// </summary>
    private Task<ClientRun> Aws(string folder, Dictionary<string, string>? environment, params string[] args) =>
        RealClients.RunAsync(RealClients.Aws!, ["--endpoint-url", store.Endpoint, .. args], environment ?? store.AwsEnvironment(), folder);

    /// <summary>
    /// The run's text becomes the assertion message, so a failure shows more than an exit code.
    /// </summary>
    private static void Succeeded(ClientRun run) => Assert.True(run.ExitCode == 0, run.ToString());

    /// <summary>
    /// Matches whole log entries, so HEAD and PUT requests for the key are left out. The count
    /// covers the shared log from its start, so the key must belong to one test.
    /// </summary>
    private int Gets(string key) => store.Peers.Store.RequestLog.Count(l => l == "GET " + store.Bucket + "/" + key);

    [RealClientFact(RealClient.AwsCli)]
    public async Task FiftyMegabyteObjectRoundTripsThroughCp()
    {
        string folder = store.NewFolder();
        // 50 << 20 is 52,428,800 bytes: above the CLI's default 8 MB multipart threshold, below
        // the 100 MB set for the upload. Random content makes a lost or misplaced part change the
        // hash.
        byte[] content = RandomNumberGenerator.GetBytes(50 << 20);
        await File.WriteAllBytesAsync(Path.Combine(folder, "big.bin"), content);
        // The upload goes in one PUT (the store serves no multipart uploads); the download keeps the CLI's
        // defaults, which fetch an object this size in concurrent ranged parts.
        string config = Path.Combine(folder, "config");
        await File.WriteAllTextAsync(config, "[default]\ns3 =\n  multipart_threshold = 100MB\n");
        Dictionary<string, string> upload = store.AwsEnvironment();
        // The raised threshold is meant for the upload alone. If the download saw it too, it would
        // be one plain GET and the ranged-parts assertion at the end would fail.
        upload["AWS_CONFIG_FILE"] = config;
        string url = $"s3://{store.Bucket}/release/big.bin";

        Succeeded(await Aws(folder, upload, "s3", "cp", "big.bin", url));
        ClientRun head = await Aws(folder, null, "s3api", "head-object", "--bucket", store.Bucket, "--key", "release/big.bin");
        Succeeded(head);
        Succeeded(await Aws(folder, null, "s3", "cp", url, "back.bin"));

        using (FileStream back = File.OpenRead(Path.Combine(folder, "back.bin")))
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(content)), Convert.ToHexStringLower(await SHA256.HashDataAsync(back)));
        using JsonDocument meta = JsonDocument.Parse(head.Output);
        Assert.Equal(content.Length, meta.RootElement.GetProperty("ContentLength").GetInt64());
        // An ETag equal to the quoted MD5 of the content fits an object stored by a single PUT; S3
        // gives multipart uploads another form of ETag.
        Assert.Equal("\"" + Convert.ToHexStringLower(MD5.HashData(content)) + "\"", meta.RootElement.GetProperty("ETag").GetString());
        // With the default 8 MB parts, 50 MB takes seven GETs, while an unsplit download would log
        // one.
        Assert.True(Gets("release/big.bin") > 1, "the download was not made in ranged parts");
    }

    [RealClientFact(RealClient.AwsCli)]
    public async Task TreeIsCopiedListedReadInPartsAndRemoved()
    {
        string folder = store.NewFolder();
        string tree = Path.Combine(folder, "docs");
        Directory.CreateDirectory(Path.Combine(tree, "sub"));
        await File.WriteAllTextAsync(Path.Combine(tree, "a b.txt"), "alpha beta");
        await File.WriteAllTextAsync(Path.Combine(tree, "é.txt"), "accent");
        await File.WriteAllTextAsync(Path.Combine(tree, "sub", "c.txt"), "see");
        string prefix = $"s3://{store.Bucket}/cli/";

        Succeeded(await Aws(folder, null, "s3", "cp", "docs", prefix, "--recursive"));

        ClientRun ls = await Aws(folder, null, "s3", "ls", prefix);
        Succeeded(ls);
        string[] lines = ls.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // A file line starts with a 19-character date and time, which varies and is cut off;
        // trimming the padding before the size leaves "10 a b.txt". The file in sub appears just
        // as "PRE sub/", since this listing is not recursive.
        Assert.Equal(["PRE sub/", "10 a b.txt", "6 é.txt"], lines.Select(l => l.StartsWith("PRE ", StringComparison.Ordinal) ? l : l[19..].Trim()));

        // One key a page, so every page after the first is asked for with a continuation token.
        ClientRun paged = await Aws(folder, null, "s3api", "list-objects-v2", "--bucket", store.Bucket, "--prefix", "cli/", "--page-size", "1", "--query", "Contents[].Key", "--output", "json");
        Succeeded(paged);
        // Keys come in UTF-8 byte order: "a" is 0x61, "s" is 0x73 and "é" starts with 0xC3, so the
        // accented name is last.
        Assert.Equal(["cli/a b.txt", "cli/sub/c.txt", "cli/é.txt"], JsonSerializer.Deserialize<string[]>(paged.Output)!);

        // Both ends of a range are inclusive: bytes 6 to 9 of the ten-byte "alpha beta" are
        // "beta".
        ClientRun part = await Aws(folder, null, "s3api", "get-object", "--bucket", store.Bucket, "--key", "cli/a b.txt", "--range", "bytes=6-9", "part.txt");
        Succeeded(part);
        using (JsonDocument meta = JsonDocument.Parse(part.Output))
            Assert.Equal("bytes 6-9/10", meta.RootElement.GetProperty("ContentRange").GetString());
        Assert.Equal("beta", await File.ReadAllTextAsync(Path.Combine(folder, "part.txt")));

        Succeeded(await Aws(folder, null, "s3", "rm", prefix, "--recursive"));
        // Without pagination the CLI prints the single response as received, which keeps its
        // KeyCount field.
        ClientRun after = await Aws(folder, null, "s3api", "list-objects-v2", "--bucket", store.Bucket, "--prefix", "cli/", "--no-paginate");
        Succeeded(after);
        using (JsonDocument empty = JsonDocument.Parse(after.Output))
            Assert.Equal(0, empty.RootElement.GetProperty("KeyCount").GetInt32());
        // Removing the last object must also remove the folders that held the prefix, not just
        // leave them empty.
        Assert.False(Directory.Exists(Path.Combine(store.Peers.Store.Root, store.Bucket, "cli")));
    }

    /// <summary>
    /// A null error means the listing must succeed; otherwise the text is the S3 error code, in the
    /// parentheses the CLI puts around it on its error output.
    /// </summary>
    [RealClientTheory(RealClient.AwsCli)]
    [InlineData("right credentials", null)]
    [InlineData("wrong secret", "(SignatureDoesNotMatch)")]
    [InlineData("unknown key", "(InvalidAccessKeyId)")]
    // S3 names the region it expects; the CLI signs again for it, as it does with S3 itself.
    [InlineData("wrong region", null)]
    public async Task CredentialsAreChecked(string kind, string? error)
    {
        Dictionary<string, string> environment = store.AwsEnvironmentOfCase(kind);
        ClientRun run = await Aws(store.NewFolder(), environment, "s3", "ls", $"s3://{store.Bucket}/");
        if (error == null)
        {
            Succeeded(run);
            return;
        }
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(error, run.Error, StringComparison.Ordinal);
    }
}
