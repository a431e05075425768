using System.Net;
using System.Security.Cryptography;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Kelto.LocalServices.Tests.Support;

namespace Kelto.LocalServices.Tests.ObjectStore;

/// <summary>AWSSDK.S3, the S3 library the project's publisher and boot use, against the local store.</summary>
public sealed class SdkStoreTests(LocalStore store) : IClassFixture<LocalStore>
{
    public static TheoryData<string, string> Checksums => new()
    {
        // algorithm, a well-formed value that is not the content's
        { "CRC32", "AAAAAA==" },
        { "CRC32C", "AAAAAA==" },
        { "CRC64NVME", "AAAAAAAAAAA=" },
        { "SHA1", Convert.ToBase64String(new byte[20]) },
        { "SHA256", Convert.ToBase64String(new byte[32]) },
    };

    /// <summary>
    /// The SDK streams an upload with its checksum in a signed trailer; a checksum the caller gives travels in a header.
    /// Either way the store computes its own and refuses a body that does not match; on request it gives the checksum
    /// back, which the SDK checks the download against.
    /// </summary>
    [Theory]
    [MemberData(nameof(Checksums))]
    public async Task UploadChecksumsAreCheckedAndGivenBack(string algorithm, string wrong)
    {
        using AmazonS3Client s3 = store.SdkClient();
        string bucket = store.Bucket;
        byte[] content = RandomNumberGenerator.GetBytes(200_000);
        ChecksumAlgorithm which = ChecksumAlgorithm.FindValue(algorithm);

        PutObjectResponse put = await s3.PutObjectAsync(new PutObjectRequest { BucketName = bucket, Key = "sums/" + algorithm, InputStream = new MemoryStream(content), ChecksumAlgorithm = which });
        using (GetObjectResponse got = await s3.GetObjectAsync(new GetObjectRequest { BucketName = bucket, Key = "sums/" + algorithm, ChecksumMode = ChecksumMode.ENABLED }))
        {
            using var copy = new MemoryStream();
            await got.ResponseStream.CopyToAsync(copy);
            Assert.Equal(content, copy.ToArray());
            Assert.Equal(Value(put, algorithm), Value(got, algorithm));
            Assert.NotNull(Value(got, algorithm));
        }

        var refused = new PutObjectRequest { BucketName = bucket, Key = "sums/wrong-" + algorithm, InputStream = new MemoryStream(content), ChecksumAlgorithm = which };
        Set(refused, algorithm, wrong);
        var e = await Assert.ThrowsAsync<AmazonS3Exception>(() => s3.PutObjectAsync(refused));
        Assert.Equal((HttpStatusCode.BadRequest, "BadDigest"), (e.StatusCode, e.ErrorCode));
        var missing = await Assert.ThrowsAsync<AmazonS3Exception>(() => s3.GetObjectMetadataAsync(bucket, "sums/wrong-" + algorithm));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    /// <summary>Each body form the SDK sends, depending on its settings, arrives as exactly the bytes given.</summary>
    [Theory]
    [InlineData("signed chunks and trailer", true, true, false)]
    [InlineData("signed chunks", true, false, false)]
    [InlineData("signed payload hash", false, false, false)]
    [InlineData("unsigned chunks and trailer", false, true, true)]
    [InlineData("unsigned payload", false, false, true)]
    public async Task EachBodyFormIsStoredExactly(string form, bool chunked, bool checksum, bool unsigned)
    {
        using AmazonS3Client s3 = store.SdkClient(configure: config =>
        {
            if (!checksum) config.RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED;
        });
        byte[] content = RandomNumberGenerator.GetBytes(300_000);
        var put = new PutObjectRequest
        {
            BucketName = store.Bucket,
            Key = "forms/" + form,
            InputStream = new MemoryStream(content),
            UseChunkEncoding = chunked,
            DisablePayloadSigning = unsigned,
        };
        PutObjectResponse stored = await s3.PutObjectAsync(put);

        Assert.Equal("\"" + Convert.ToHexStringLower(MD5.HashData(content)) + "\"", stored.ETag);
        Assert.Equal(content, await File.ReadAllBytesAsync(store.Peers.Store.PathOf(store.Bucket, "forms/" + form)!));
    }

    /// <summary>
    /// The SDK signs every chunk of a streamed upload and its trailer, or the hash of a plain body; without signatures the
    /// trailer's checksum still covers the bytes. A byte changed on the way is refused, and nothing is stored.
    /// </summary>
    [Theory]
    [InlineData("data byte", true, false, HttpStatusCode.Forbidden, "SignatureDoesNotMatch")]
    [InlineData("trailer checksum", true, false, HttpStatusCode.Forbidden, "SignatureDoesNotMatch")]
    [InlineData("chunk signature", true, false, HttpStatusCode.Forbidden, "SignatureDoesNotMatch")]
    [InlineData("data byte", false, false, HttpStatusCode.BadRequest, "XAmzContentSHA256Mismatch")]
    [InlineData("data byte", false, true, HttpStatusCode.BadRequest, "BadDigest")]
    public async Task TamperedUploadIsRefused(string part, bool chunked, bool unsigned, HttpStatusCode status, string code)
    {
        using AmazonS3Client s3 = store.SdkClient(wrap: inner => new Tamper(inner, part));
        string key = $"tampered/{part}-{chunked}-{unsigned}";
        var e = await Assert.ThrowsAsync<AmazonS3Exception>(() => s3.PutObjectAsync(new PutObjectRequest
        {
            BucketName = store.Bucket,
            Key = key,
            InputStream = new MemoryStream(RandomNumberGenerator.GetBytes(100_000)),
            UseChunkEncoding = chunked,
            DisablePayloadSigning = unsigned,
        }));
        Assert.Equal((status, code), (e.StatusCode, e.ErrorCode));
        Assert.False(File.Exists(store.Peers.Store.PathOf(store.Bucket, key)));
    }

    [Fact]
    public async Task WrongContentMd5IsRefused()
    {
        using AmazonS3Client s3 = store.SdkClient();
        var e = await Assert.ThrowsAsync<AmazonS3Exception>(() => s3.PutObjectAsync(new PutObjectRequest
        {
            BucketName = store.Bucket,
            Key = "md5/wrong",
            InputStream = new MemoryStream([1, 2, 3]),
            MD5Digest = Convert.ToBase64String(new byte[16]),
        }));
        Assert.Equal((HttpStatusCode.BadRequest, "BadDigest"), (e.StatusCode, e.ErrorCode));
    }

    /// <summary>A request signed for another region is told the region the store expects, in the body and in a header.</summary>
    [Fact]
    public async Task WrongRegionIsToldTheStoresRegion()
    {
        using AmazonS3Client s3 = store.SdkClient(region: "eu-west-1");
        var e = await Assert.ThrowsAsync<AmazonS3Exception>(() => s3.ListObjectsV2Async(new ListObjectsV2Request { BucketName = store.Bucket }));
        Assert.Equal((HttpStatusCode.BadRequest, "AuthorizationHeaderMalformed"), (e.StatusCode, e.ErrorCode));
        Assert.Contains("'eu-west-1' is wrong; expecting 'us-east-1'", e.Message, StringComparison.Ordinal);
    }

    /// <summary>HEAD and ranged GET come from the file's metadata and the bytes asked for; nothing reads the whole object.</summary>
    [Fact]
    public async Task ObjectsLargerThanAnArrayAreAnsweredFromMetadataAndRanges()
    {
        string path = store.Peers.Store.PathOf(store.Bucket, "huge/blob.bin")!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        long length = 3L << 30;
        using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
        {
            // Sparse: the file system stores only the last bytes.
            file.SetLength(length);
            file.Position = length - 4;
            file.Write([1, 2, 3, 4]);
        }
        try
        {
            using AmazonS3Client s3 = store.SdkClient();
            GetObjectMetadataResponse head = await s3.GetObjectMetadataAsync(store.Bucket, "huge/blob.bin");
            Assert.Equal(length, head.ContentLength);
            Assert.False(string.IsNullOrEmpty(head.ETag));

            using GetObjectResponse tail = await s3.GetObjectAsync(new GetObjectRequest { BucketName = store.Bucket, Key = "huge/blob.bin", ByteRange = new ByteRange(length - 6, length - 1) });
            using var copy = new MemoryStream();
            await tail.ResponseStream.CopyToAsync(copy);
            Assert.Equal(HttpStatusCode.PartialContent, tail.HttpStatusCode);
            Assert.Equal(new byte[] { 0, 0, 1, 2, 3, 4 }, copy.ToArray());
            Assert.Equal($"bytes {length - 6}-{length - 1}/{length}", tail.ContentRange);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static string? Value(PutObjectResponse r, string algorithm) => algorithm switch
    {
        "CRC32" => r.ChecksumCRC32,
        "CRC32C" => r.ChecksumCRC32C,
        "CRC64NVME" => r.ChecksumCRC64NVME,
        "SHA1" => r.ChecksumSHA1,
        _ => r.ChecksumSHA256,
    };

    private static string? Value(GetObjectResponse r, string algorithm) => algorithm switch
    {
        "CRC32" => r.ChecksumCRC32,
        "CRC32C" => r.ChecksumCRC32C,
        "CRC64NVME" => r.ChecksumCRC64NVME,
        "SHA1" => r.ChecksumSHA1,
        _ => r.ChecksumSHA256,
    };

    private static void Set(PutObjectRequest r, string algorithm, string value)
    {
        switch (algorithm)
        {
            case "CRC32": r.ChecksumCRC32 = value; break;
            case "CRC32C": r.ChecksumCRC32C = value; break;
            case "CRC64NVME": r.ChecksumCRC64NVME = value; break;
            case "SHA1": r.ChecksumSHA1 = value; break;
            default: r.ChecksumSHA256 = value; break;
        }
    }

    /// <summary>Changes one thing of an upload's aws-chunked body on its way to the store.</summary>
    private sealed class Tamper(HttpMessageHandler inner, string part) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.Method == HttpMethod.Put && request.Content != null)
            {
                byte[] body = await request.Content.ReadAsByteArrayAsync(cancellationToken);
                string text = System.Text.Encoding.Latin1.GetString(body);
                switch (part)
                {
                    case "data byte":
                        // Past the first chunk's header when the body is chunked, a byte of the data either way.
                        body[Math.Max(0, text.IndexOf("\r\n", StringComparison.Ordinal)) + 10] ^= 0x01;
                        break;
                    case "trailer checksum":
                        int at = text.IndexOf("x-amz-checksum-crc32:", StringComparison.Ordinal) + "x-amz-checksum-crc32:".Length;
                        body[at] = (byte)(body[at] == 'A' ? 'B' : 'A');
                        break;
                    default:
                        int sig = text.IndexOf("chunk-signature=", StringComparison.Ordinal) + "chunk-signature=".Length;
                        body[sig] = (byte)(body[sig] == '0' ? '1' : '0');
                        break;
                }
                var altered = new ByteArrayContent(body);
                foreach (KeyValuePair<string, IEnumerable<string>> h in request.Content.Headers) altered.Headers.TryAddWithoutValidation(h.Key, h.Value);
                request.Content = altered;
            }
            return await base.SendAsync(request, cancellationToken);
        }
    }
}
