using System.Globalization;
using System.Security.Cryptography;
using Kelto.LocalServices.Faults;
using Microsoft.AspNetCore.Http;

namespace Kelto.LocalServices.ObjectStore;

/// <summary>
/// GET and HEAD of an object, answered from its metadata and streamed from its file: one byte range (206, or 416 past
/// the end), If-Match (412) and If-None-Match (304) on the ETag, and the upload's checksum on request for a whole object.
/// </summary>
internal static class ObjectReader
{
    public static async Task ReadAsync(HttpContext context, StoredObject o, PeerFault? fault)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        bool head = HttpMethods.IsHead(request.Method);
        bool corrupted = fault?.CorruptOffset is long at && at >= 0 && at < o.Length;
        // A corrupting fault stands for a tampered stored object, so its ETag is that of the bytes it sends.
        string etag = corrupted ? await CorruptedETagAsync(o.Path, fault!.CorruptOffset!.Value, context.RequestAborted).ConfigureAwait(false) : o.ETag;

        string ifMatch = request.Headers.IfMatch.ToString();
        if (ifMatch.Length > 0 && !Matches(ifMatch, etag))
        {
            await S3Error.WriteAsync(context, StatusCodes.Status412PreconditionFailed, "PreconditionFailed", "At least one of the pre-conditions you specified did not hold",
                ("Condition", "If-Match")).ConfigureAwait(false);
            return;
        }
        string ifNoneMatch = request.Headers.IfNoneMatch.ToString();
        if (ifNoneMatch.Length > 0 && Matches(ifNoneMatch, etag))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            response.Headers.ETag = etag;
            response.Headers.LastModified = o.LastModifiedUtc.ToString("R", CultureInfo.InvariantCulture);
            return;
        }

        ByteRange range = ByteRange.Parse(request.Headers.Range.ToString(), o.Length);
        if (range.Kind == ByteRangeKind.Unsatisfiable)
        {
            response.Headers.ContentRange = "bytes */" + S3Error.Text(o.Length);
            await S3Error.WriteAsync(context, StatusCodes.Status416RangeNotSatisfiable, "InvalidRange", "The requested range is not satisfiable",
                ("RangeRequested", request.Headers.Range.ToString()), ("ActualObjectSize", S3Error.Text(o.Length))).ConfigureAwait(false);
            return;
        }

        response.Headers["x-amz-request-id"] = S3Error.RequestId(context);
        response.Headers.ETag = etag;
        response.Headers.LastModified = o.LastModifiedUtc.ToString("R", CultureInfo.InvariantCulture);
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = o.ContentType;
        foreach ((string name, string value) in o.UserMetadata) response.Headers["x-amz-meta-" + name] = value;
        long offset = 0, count = o.Length;
        if (range.Kind == ByteRangeKind.Part)
        {
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {S3Error.Text(range.Start)}-{S3Error.Text(range.End)}/{S3Error.Text(o.Length)}";
            (offset, count) = (range.Start, range.Length);
        }
        else if (o.Checksum != null && !corrupted && string.Equals(request.Headers["x-amz-checksum-mode"], "ENABLED", StringComparison.OrdinalIgnoreCase))
        {
            // The upload's checksum covers the whole object only, so a part never carries it.
            response.Headers[ContentChecksum.HeaderPrefix + o.ChecksumAlgorithm!.ToLowerInvariant()] = o.Checksum;
            response.Headers["x-amz-checksum-type"] = "FULL_OBJECT";
        }
        await FaultResponder.WriteFileAsync(context, o.Path, offset, count, fault, head).ConfigureAwait(false);
    }

    /// <summary>Whether a list of entity tags ("*", or quoted tags separated by commas) names this ETag.</summary>
    private static bool Matches(string condition, string etag)
    {
        foreach (string part in condition.Split(','))
        {
            string tag = part.Trim();
            if (tag == "*") return true;
            if (tag.StartsWith("W/", StringComparison.Ordinal)) tag = tag[2..];
            if (string.Equals(tag.Trim('"'), etag.Trim('"'), StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static async Task<string> CorruptedETagAsync(string path, long at, CancellationToken cancellationToken)
    {
        byte[] bytes = await File.ReadAllBytesAsync(path, cancellationToken).ConfigureAwait(false);
        bytes[at] ^= 0xFF;
        return "\"" + Convert.ToHexStringLower(MD5.HashData(bytes)) + "\"";
    }
}
