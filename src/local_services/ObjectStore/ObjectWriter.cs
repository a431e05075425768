/*
 * Takes an upload from request to stored object in three stages. PutAsync first refuses what the
 * headers alone rule out, then lets Incoming write the body to a staging file and hash it in the
 * same pass, and finally compares the resulting Arrived with what the client declared before
 * StoredObjects.Commit puts the file at its key. A refusal at any stage leaves the key as it was,
 * and the finally block removes the staging file. Incoming must be finished and disposed before
 * Commit, since it holds the file open without sharing.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Kelto.LocalServices.ObjectStore;

/// <summary>
/// A single-part PUT: the body, plain or streamed in aws-chunked coding, arrives in a staging file while its MD5 (the
/// ETag), its SHA-256 (when the signature covers it) and any checksum the client sent are computed; only a body whose
/// length, hashes and signatures all hold is moved to its key.
/// </summary>
internal static class ObjectWriter
{
    /// <summary>Largest object a single PUT may carry, as in S3.</summary>
    public const long MaxObjectBytes = 5L << 30;

    public static async Task PutAsync(HttpContext context, StoredObjects objects, string bucket, string key, SigV4Check auth)
    {
        HttpRequest request = context.Request;
        // A copy names its source in this header; handled as a plain PUT, it would store the
        // request's own body in place of the copy.
        if (request.Headers.ContainsKey("x-amz-copy-source"))
        {
            await S3Error.WriteAsync(context, StatusCodes.Status501NotImplemented, "NotImplemented", "Copying objects is not served by this store.").ConfigureAwait(false);
            return;
        }

        // In a streamed upload Content-Length also counts the chunk framing, so the object's size
        // comes from x-amz-decoded-content-length. A missing or non-numeric value gives null and
        // ends in 411, as does a plain body sent without Content-Length.
        long? declared = auth.IsStreaming
            ? long.TryParse(request.Headers["x-amz-decoded-content-length"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long decoded) ? decoded : null
            : request.ContentLength;
        if (declared == null)
        {
            await S3Error.WriteAsync(context, StatusCodes.Status411LengthRequired, "MissingContentLength", "You must provide the Content-Length HTTP header.").ConfigureAwait(false);
            return;
        }
        if (declared > MaxObjectBytes)
        {
            await S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "EntityTooLarge", "Your proposed upload exceeds the maximum allowed size.").ConfigureAwait(false);
            return;
        }
        // Asked before the body is read, so an impossible key is refused without receiving the
        // upload. Commit may still refuse later.
        if (objects.PathOf(bucket, key) == null)
        {
            await KeyRefusedAsync(context, key).ConfigureAwait(false);
            return;
        }

        // Remains null only when the header is absent, which later means that no MD5 is compared.
        byte[]? contentMd5 = null;
        string md5Header = request.Headers["Content-MD5"].ToString();
        if (md5Header.Length > 0 && !TryBase64(md5Header, 16, out contentMd5))
        {
            await S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "InvalidDigest", "The Content-MD5 you specified was invalid.").ConfigureAwait(false);
            return;
        }

        // The checksum the client sends: in a header, or announced for the trailer; or only named, to be computed.
        string? algorithm = null, expectedChecksum = null;
        // If several checksum headers are present, the last one enumerated is used and the others
        // are not checked.
        foreach (KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues> header in request.Headers)
        {
            if (ContentChecksum.AlgorithmOfHeader(header.Key) is string named)
            {
                algorithm = named;
                expectedChecksum = header.Value.ToString();
            }
        }
        // The trailer header gives only the checksum's name; its value follows the body and is
        // picked up after the copy. It counts only when no checksum header was sent.
        string trailer = request.Headers["x-amz-trailer"].ToString();
        if (algorithm == null && trailer.Length > 0) algorithm = ContentChecksum.AlgorithmOfHeader(trailer.Trim());
        // The last resort: the algorithm is known but no value is expected, so the checksum is
        // computed, stored and returned without being compared.
        if (algorithm == null && request.Headers["x-amz-sdk-checksum-algorithm"].ToString() is { Length: > 0 } sdk) algorithm = sdk;
        ContentChecksum? checksum = algorithm == null ? null : ContentChecksum.Create(algorithm);
        if (algorithm != null && checksum == null)
        {
            await S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "InvalidRequest", "Value for x-amz-sdk-checksum-algorithm header is invalid.").ConfigureAwait(false);
            return;
        }

        // Nothing exists at this path yet. It is chosen outside the try so that the finally block
        // can refer to it.
        string staged = objects.NewStagingPath();
        try
        {
            // The limit can be changed only until reading of the body begins, so this must come
            // before the first read. Null lifts the server's cap, leaving the declared length,
            // already held to MaxObjectBytes, as the bound.
            IHttpMaxRequestBodySizeFeature? limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
            // The declared length is held to below; the server's own cap is for the other peers.
            if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = null;
            Arrived arrived;
            AwsChunkedBody? chunked = null;
            // The SHA-256 is computed only when PayloadHash is a real hash of the body; for
            // streamed and unsigned bodies it is a marker. The block ends before the checks so
            // that the file is closed by the time Commit moves it or the finally block deletes it.
            await using (var incoming = new Incoming(staged, declared.Value, checksum, signedHash: !auth.IsStreaming && auth.PayloadHash != SigV4Verifier.UnsignedPayload))
            {
                if (auth.IsStreaming)
                {
                    chunked = new AwsChunkedBody(request.Body, auth);
                    // The decoder passes decoded data to incoming.WriteAsync, so length and hashes
                    // cover the object's bytes without the chunk framing. Chunk signatures are
                    // judged here, while the overall hashes wait until the file is closed.
                    ChunkedOutcome outcome = await chunked.CopyToAsync(incoming.WriteAsync, context.RequestAborted).ConfigureAwait(false);
                    if (outcome == ChunkedOutcome.SignatureMismatch)
                    {
                        await S3Error.WriteAsync(context, StatusCodes.Status403Forbidden, "SignatureDoesNotMatch", "The chunk signature we calculated does not match the signature you provided.").ConfigureAwait(false);
                        return;
                    }
                    if (outcome == ChunkedOutcome.Malformed)
                    {
                        await S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "IncompleteBody", "The request body is not well-formed aws-chunked content.").ConfigureAwait(false);
                        return;
                    }
                }
                else
                {
                    await incoming.CopyFromAsync(request.Body, context.RequestAborted).ConfigureAwait(false);
                }
                // Must run inside the block, because disposal releases the hash objects.
                arrived = incoming.Finish();
            }

            // Only a short body gets this far, since WriteAsync throws on a long one. With 10
            // bytes declared, 9 are refused here and 11 in the catch below.
            if (arrived.Length != declared)
            {
                await S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "IncompleteBody", "You did not provide the number of bytes specified by the Content-Length HTTP header.").ConfigureAwait(false);
                return;
            }
            // Null means the signature did not cover the body by a single hash, and nothing is
            // compared. Case is ignored because hex may be sent in either.
            if (arrived.Sha256 != null && !string.Equals(SigV4Verifier.Hex(arrived.Sha256), auth.PayloadHash, StringComparison.OrdinalIgnoreCase))
            {
                await S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "XAmzContentSHA256Mismatch", "The provided 'x-amz-content-sha256' header does not match what was computed.").ConfigureAwait(false);
                return;
            }
            if (contentMd5 != null && !contentMd5.AsSpan().SequenceEqual(arrived.Md5))
            {
                await S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "BadDigest", "The Content-MD5 you specified did not match what we received.").ConfigureAwait(false);
                return;
            }
            // Trailers are read after the last chunk, so they can be consulted only now. A value
            // found there replaces one from a header.
            if (checksum != null && chunked != null && chunked.Trailers.TryGetValue(checksum.HeaderName, out string? trailed)) expectedChecksum = trailed;
            // An expected value is set only together with an algorithm that Create accepted, so
            // checksum is not null inside.
            if (expectedChecksum != null && !string.Equals(expectedChecksum, arrived.Checksum, StringComparison.Ordinal))
            {
                await S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "BadDigest", $"The {checksum!.Algorithm} you specified did not match the calculated checksum.").ConfigureAwait(false);
                return;
            }

            // The ETag is stored with its quotes, ready to be sent as it is. A PUT without
            // Content-Type gets the store's default, and the checksum fields are null when no
            // algorithm was chosen.
            var metadata = new ObjectMetadata(
                "\"" + Convert.ToHexStringLower(arrived.Md5) + "\"",
                request.ContentType is { Length: > 0 } type ? type : StoredObjects.DefaultContentType,
                UserMetadata(request),
                checksum?.Algorithm,
                arrived.Checksum);
            // On false the staging file is still there and the finally block deletes it.
            if (!objects.Commit(staged, bucket, key, metadata))
            {
                await KeyRefusedAsync(context, key).ConfigureAwait(false);
                return;
            }
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.Headers.ETag = metadata.ETag;
            // The computed value is returned even when the client only named the algorithm.
            if (checksum != null) context.Response.Headers[checksum.HeaderName] = arrived.Checksum;
            context.Response.Headers["x-amz-request-id"] = S3Error.RequestId(context);
            context.Response.ContentLength = 0;
        }
        catch (InvalidDataException)
        {
            // Reached when WriteAsync sees more than the declared length. The exception has
            // already left the using block, so the file is closed, and no response has been
            // started.
            await S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "IncompleteBody", "The body is longer than the length it declared.").ConfigureAwait(false);
        }
        finally
        {
            // Covers early returns, exceptions and aborted requests alike. After a successful
            // Commit the file has moved and there is nothing to delete.
            if (File.Exists(staged)) File.Delete(staged);
        }
    }

    /// <summary>A key the folder layout cannot hold: S3's own error for a key too long, else an invalid argument.</summary>
    public static Task KeyRefusedAsync(HttpContext context, string key) => StoredObjects.IsTooLong(key)
        ? S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "KeyTooLongError", "Your key is too long.")
        : S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "InvalidArgument",
            "This store keeps objects as files: a key may not have empty, '.' or '..' segments, backslashes or control characters, segments over 255 bytes, or sit on or under another object.",
            ("ArgumentName", "key"), ("ArgumentValue", key));

    /// <summary>The "x-amz-meta-" headers, by name without the prefix (lower case, as S3 keeps them).</summary>
    public static Dictionary<string, string> UserMetadata(HttpRequest request)
    {
        // Lower-casing makes names independent of how the client wrote them: "X-Amz-Meta-Owner: a"
        // is kept as "owner" with value "a". ObjectReader adds the prefix again when it sends
        // them.
        var metadata = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues> header in request.Headers)
        {
            if (header.Key.StartsWith("x-amz-meta-", StringComparison.OrdinalIgnoreCase))
                metadata[header.Key["x-amz-meta-".Length..].ToLowerInvariant()] = header.Value.ToString();
        }
        return metadata;
    }

    /// <summary>
    /// Succeeds only for exactly the given number of bytes: longer data does not fit the buffer,
    /// and shorter data fails the count. The array is set even on failure, so callers must go by
    /// the result.
    /// </summary>
    private static bool TryBase64(string text, int length, out byte[]? bytes)
    {
        bytes = new byte[length];
        return Convert.TryFromBase64String(text.Trim(), bytes, out int written) && written == length;
    }

    /// <summary>
    /// Length counts decoded bytes. Sha256 is null when the signature gives no hash to compare,
    /// Checksum when no algorithm was chosen.
    /// </summary>
    private sealed record Arrived(long Length, byte[] Md5, byte[]? Sha256, string? Checksum);

    /// <summary>The staging file and the hashes of what arrived in it.</summary>
    private sealed class Incoming : IAsyncDisposable
    {
        private readonly FileStream _file;
        private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        private readonly IncrementalHash? _sha256;
        private readonly ContentChecksum? _checksum;
        private readonly long _declared;
        /// <summary>
        /// Bytes accepted so far, never above _declared.
        /// </summary>
        private long _length;

        public Incoming(string path, long declared, ContentChecksum? checksum, bool signedHash)
        {
            _declared = declared;
            // CreateNew throws if the path is taken, so two uploads cannot share a file. A buffer
            // size of 1 turns off FileStream's own buffering; the callers already write in blocks.
            _file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
            _checksum = checksum;
            _sha256 = signedHash ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        }

        /// <summary>
        /// The length is tested first, so an excess block reaches neither the hashes nor the file:
        /// with 10 declared and 8 held, 3 more throw and 2 are accepted. Calls must follow one
        /// another, since the hashes depend on order.
        /// </summary>
        public async ValueTask WriteAsync(ReadOnlyMemory<byte> data, CancellationToken cancellationToken)
        {
            if (_length + data.Length > _declared) throw new InvalidDataException("The body is longer than it declared.");
            _md5.AppendData(data.Span);
            _sha256?.AppendData(data.Span);
            _checksum?.Append(data.Span);
            _length += data.Length;
            await _file.WriteAsync(data, cancellationToken).ConfigureAwait(false);
        }

        /// <summary>
        /// A read may fill only part of the buffer, so just the first n bytes are passed on. The
        /// buffer is reused, which is why each write is awaited before the next read. Zero bytes
        /// mean the end of the body.
        /// </summary>
        public async Task CopyFromAsync(Stream body, CancellationToken cancellationToken)
        {
            byte[] buffer = new byte[64 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
                await WriteAsync(buffer.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
        }

        /// <summary>
        /// Call it once, after the last write: taking the MD5 and SHA-256 resets them, so a second
        /// call would pair the old length with hashes of nothing.
        /// </summary>
        public Arrived Finish() => new(_length, _md5.GetHashAndReset(), _sha256?.GetHashAndReset(), _checksum?.Finish());

        public async ValueTask DisposeAsync()
        {
            await _file.DisposeAsync().ConfigureAwait(false);
            _md5.Dispose();
            _sha256?.Dispose();
        }
    }
}
