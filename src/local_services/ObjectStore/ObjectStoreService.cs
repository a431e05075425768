/*
 * Routes every request of the store through HandleAsync, which Map installs as the application's
 * handler. The signature is checked first, then the path is split into bucket and key, and the
 * method selects the work: ObjectListing for a bucket, ObjectReader and ObjectWriter for an
 * object, StoredObjects for deletion. Access keys, fault switches and the read log are shared
 * between the owner of the service and requests running at the same time, hence the concurrent
 * collections. Faults touch object reads alone and are taken before the object is looked up.
 */
using System.Collections.Concurrent;
using Kelto.LocalServices.Faults;
using Kelto.LocalServices.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelto.LocalServices.ObjectStore;

/// <summary>
/// An S3-compatible object store over a folder, path-style ("/{bucket}/{key}"), every request authenticated with
/// Signature V4 against the configured key pairs. It serves GetObject and HeadObject (one byte range, If-Match and
/// If-None-Match), single-part PutObject (plain or aws-chunked bodies, signed or not, with Content-MD5 and the
/// x-amz-checksum family checked), DeleteObject, ListObjectsV2 and HeadBucket, and answers what it does not serve
/// with S3's NotImplemented. The folder holds one sub-folder per bucket with the keys as relative paths.
/// </summary>
public sealed class ObjectStoreService
{
    /// <summary>
    /// Query names that turn an object request into another operation. They must be caught before
    /// the method is looked at: otherwise a PUT with partNumber and uploadId would overwrite the
    /// whole object with one part, and a DELETE with tagging would delete the object itself. Names
    /// match by exact case.
    /// </summary>
    private static readonly string[] s_unservedSubresources =
        ["uploads", "uploadId", "partNumber", "acl", "tagging", "versionId", "versions", "attributes", "legal-hold", "retention", "restore", "select", "torrent"];

    /// <summary>
    /// Secret by access key id, matched by exact case and looked up anew for each request, so a key
    /// added while the service runs counts from the next request on.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _keys = new(StringComparer.Ordinal);
    /// <summary>
    /// Switches by object key without the bucket, so one switch acts on that key in all buckets.
    /// FaultsFor alone adds entries; requests just look them up.
    /// </summary>
    private readonly ConcurrentDictionary<string, FaultSwitch> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _log = new();
    private readonly StoredObjects _objects;

    /// <summary>
    /// The root is made absolute at once, so a later change of the current directory does not move
    /// the store. It is created when missing, but no bucket is: each needs its own sub-folder
    /// before requests can use it.
    /// </summary>
    public ObjectStoreService(string root, string region = "us-east-1")
    {
        Root = Path.GetFullPath(root);
        Region = region;
        Directory.CreateDirectory(Root);
        _objects = new StoredObjects(Root);
    }

    public string Root { get; }

    /// <summary>
    /// The region requests must be signed for; it is also reported by HeadBucket and in the answer
    /// to a wrong region.
    /// </summary>
    public string Region { get; }

    /// <summary>Fault of every object read (GET and HEAD), played before any per-key fault.</summary>
    public FaultSwitch AllFaults { get; } = new();

    /// <summary>"METHOD bucket/key" of every authenticated object read (GET and HEAD), in arrival order.</summary>
    public IReadOnlyCollection<string> RequestLog => _log.ToArray();

    /// <summary>
    /// Adding an id that is already known replaces its secret.
    /// </summary>
    public void AddAccessKey(string accessKeyId, string secret) => _keys[accessKeyId] = secret;

    /// <summary>The fault switch of one object key (inside any bucket).</summary>
    public FaultSwitch FaultsFor(string key) => _faults.GetOrAdd(key, _ => new FaultSwitch());

    /// <summary>
    /// Clears the switches in place instead of emptying the dictionary, so a switch obtained
    /// earlier from FaultsFor remains the one that requests consult.
    /// </summary>
    public void ClearFaults()
    {
        AllFaults.Clear();
        foreach (FaultSwitch f in _faults.Values) f.Clear();
    }

    /// <summary>Where an object lies, or null for a bucket or key that the folder layout cannot hold.</summary>
    public string? PathOf(string bucket, string key) => _objects.PathOf(bucket, key);

    /// <summary>
    /// Run adds a terminal handler, so middleware registered after it is not reached.
    /// </summary>
    internal void Map(WebApplication app) => app.Run(HandleAsync);

    private async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        // The lookup returns null for an unknown id. Nothing of the request is interpreted or
        // logged until the outcome is Ok.
        SigV4Check auth = SigV4Verifier.Verify(request, id => _keys.TryGetValue(id, out string? s) ? s : null, Region, DateTimeOffset.UtcNow);
        if (auth.Outcome != SigV4Outcome.Ok)
        {
            await RefuseAsync(context, auth).ConfigureAwait(false);
            return;
        }

        // One decoded key, from the path as sent, is both what was signed and what is read or written.
        (string rawPath, string rawQuery) = UrlPath.RawTarget(request);
        string? path = UrlPath.Decode(rawPath);
        if (path == null || !path.StartsWith('/'))
        {
            await S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "InvalidURI", "Couldn't parse the specified URI.").ConfigureAwait(false);
            return;
        }
        // The search starts at 1 to pass the leading slash. "/b/a/c" gives bucket "b" and key
        // "a/c"; "/b" and "/b/" both give an empty key and count as bucket requests; "/" gives an
        // empty bucket.
        int slash = path.IndexOf('/', 1);
        string bucket = slash < 0 ? path[1..] : path[1..slash];
        string key = slash < 0 ? string.Empty : path[(slash + 1)..];
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        // When a name is repeated, the last value wins.
        foreach ((string name, string value) in UrlPath.QueryPairs(rawQuery)) query[name] = value;

        if (bucket.Length == 0)
        {
            await NotServedAsync(context, "Listing buckets").ConfigureAwait(false);
            return;
        }
        // This holds for uploads too: a PUT does not create its bucket.
        if (!_objects.BucketExists(bucket))
        {
            await S3Error.WriteAsync(context, StatusCodes.Status404NotFound, "NoSuchBucket", "The specified bucket does not exist", ("BucketName", bucket)).ConfigureAwait(false);
            return;
        }
        if (key.Length == 0)
        {
            await BucketAsync(context, bucket, query).ConfigureAwait(false);
            return;
        }
        // Applies to every method, so a read or delete of an overlong key gets the same 400 as an
        // upload, not a 404 or 204.
        if (StoredObjects.IsTooLong(key))
        {
            await ObjectWriter.KeyRefusedAsync(context, key).ConfigureAwait(false);
            return;
        }
        if (s_unservedSubresources.FirstOrDefault(query.ContainsKey) is string subresource)
        {
            await NotServedAsync(context, "The '" + subresource + "' subresource").ConfigureAwait(false);
            return;
        }

        string method = request.Method;
        if (HttpMethods.IsGet(method) || HttpMethods.IsHead(method))
        {
            // A length of 64 means a hex SHA-256, not a marker such as UNSIGNED-PAYLOAD. The body
            // of a read is never consumed, so the one hash accepted is that of an empty body.
            if (auth.PayloadHash.Length == 64 && auth.PayloadHash != SigV4Verifier.EmptySha256)
            {
                await S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "XAmzContentSHA256Mismatch", "The provided 'x-amz-content-sha256' header does not match what was computed.").ConfigureAwait(false);
                return;
            }
            // Logged before the fault and the lookup, so reads that are made to fail or that end
            // in 404 appear as well.
            _log.Enqueue(method + " " + bucket + "/" + key);
            // The key's own switch is asked only when AllFaults yields nothing, so a fault waiting
            // there is not used up by a read that already has one.
            PeerFault? fault = AllFaults.Take() ?? (_faults.TryGetValue(key, out FaultSwitch? sw) ? sw.Take() : null);
            // True means the fault has settled the response and nothing more may be written. As
            // this precedes Describe, a fault can also answer for a key that does not exist.
            if (await FaultResponder.BeforeBodyAsync(context, fault).ConfigureAwait(false)) return;
            StoredObject? stored = _objects.Describe(bucket, key);
            if (stored == null)
            {
                await S3Error.WriteAsync(context, StatusCodes.Status404NotFound, "NoSuchKey", "The specified key does not exist.", ("Key", key)).ConfigureAwait(false);
                return;
            }
            await ObjectReader.ReadAsync(context, stored, fault).ConfigureAwait(false);
        }
        else if (HttpMethods.IsPut(method))
        {
            await ObjectWriter.PutAsync(context, _objects, bucket, key, auth).ConfigureAwait(false);
        }
        else if (HttpMethods.IsDelete(method))
        {
            // Deleting a key that holds nothing succeeds, as in S3.
            _objects.Delete(bucket, key);
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            context.Response.Headers["x-amz-request-id"] = S3Error.RequestId(context);
        }
        else if (HttpMethods.IsPost(method))
        {
            await NotServedAsync(context, "Multipart uploads and POST uploads").ConfigureAwait(false);
        }
        else
        {
            await S3Error.WriteAsync(context, StatusCodes.Status405MethodNotAllowed, "MethodNotAllowed", "The specified method is not allowed against this resource.").ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Handles requests with no key. HEAD is served only without a query, and GET only with
    /// list-type=2; a plain GET is refused by name as version 1, and everything else, PUT and
    /// DELETE of a bucket included, gets the general 501.
    /// </summary>
    private async Task BucketAsync(HttpContext context, string bucket, Dictionary<string, string> query)
    {
        string method = context.Request.Method;
        if (HttpMethods.IsHead(method) && query.Count == 0)
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.Headers["x-amz-bucket-region"] = Region;
        }
        else if (HttpMethods.IsGet(method) && query.GetValueOrDefault("list-type") == "2")
        {
            await ObjectListing.ListAsync(context, _objects, bucket, query).ConfigureAwait(false);
        }
        else
        {
            await NotServedAsync(context, HttpMethods.IsGet(method) && query.Count == 0 ? "ListObjects (version 1)" : "This bucket operation").ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Expects an outcome other than Ok. The last arm turns any outcome without its own answer into
    /// 403, so a newly added one is still refused. The region is taken as present when the outcome
    /// is WrongRegion.
    /// </summary>
    private Task RefuseAsync(HttpContext context, SigV4Check auth) => auth.Outcome switch
    {
        SigV4Outcome.UnknownAccessKey => S3Error.WriteAsync(context, StatusCodes.Status403Forbidden, "InvalidAccessKeyId",
            "The AWS Access Key Id you provided does not exist in our records."),
        SigV4Outcome.SignatureMismatch => S3Error.WriteAsync(context, StatusCodes.Status403Forbidden, "SignatureDoesNotMatch",
            "The request signature we calculated does not match the signature you provided. Check your key and signing method."),
        SigV4Outcome.TimeSkewed => S3Error.WriteAsync(context, StatusCodes.Status403Forbidden, "RequestTimeTooSkewed",
            "The difference between the request time and the current time is too large."),
        SigV4Outcome.WrongRegion => WrongRegionAsync(context, auth.Region!),
        SigV4Outcome.MalformedAuthorization or SigV4Outcome.WrongScope => S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "AuthorizationHeaderMalformed",
            "The authorization header is malformed."),
        SigV4Outcome.MissingContentSha256 => S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "InvalidRequest",
            "Missing required header for this request: x-amz-content-sha256"),
        SigV4Outcome.InvalidContentSha256 => S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "InvalidArgument",
            "x-amz-content-sha256 must be UNSIGNED-PAYLOAD, STREAMING-UNSIGNED-PAYLOAD-TRAILER, STREAMING-AWS4-HMAC-SHA256-PAYLOAD, STREAMING-AWS4-HMAC-SHA256-PAYLOAD-TRAILER or a valid sha256 value."),
        _ => S3Error.WriteAsync(context, StatusCodes.Status403Forbidden, "AccessDenied", "Access Denied"),
    };

    /// <summary>S3's answer to a request signed for another region: the region it expects, in the body and in a header.</summary>
    private Task WrongRegionAsync(HttpContext context, string signedFor)
    {
        // Headers must be set before WriteAsync, because they can no longer change once the body
        // has started.
        context.Response.Headers["x-amz-bucket-region"] = Region;
        return S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "AuthorizationHeaderMalformed",
            $"The authorization header is malformed; the region '{signedFor}' is wrong; expecting '{Region}'", ("Region", Region));
    }

    /// <summary>
    /// The argument is the subject of the message, so it should read as the start of a sentence:
    /// "Listing buckets" becomes "Listing buckets is not served by this store."
    /// </summary>
    private static Task NotServedAsync(HttpContext context, string what) =>
        S3Error.WriteAsync(context, StatusCodes.Status501NotImplemented, "NotImplemented", what + " is not served by this store.");
}
