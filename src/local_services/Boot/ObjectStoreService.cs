using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelto.LocalServices.Boot;

/// <summary>
/// An S3-compatible object store over a folder: GET and HEAD of objects at "/{bucket}/{key}" (path-style),
/// each request authenticated with Signature V4 against the configured key pairs; wrong credentials get 403.
/// The folder holds one sub-folder per bucket with the keys as relative paths.
/// </summary>
public sealed class ObjectStoreService
{
    private readonly ConcurrentDictionary<string, string> _keys = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, FaultSwitch> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _log = new();

    public ObjectStoreService(string root, string region = "us-east-1")
    {
        Root = Path.GetFullPath(root);
        Region = region;
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Region { get; }

    /// <summary>Fault of every request, played before any per-key fault.</summary>
    public FaultSwitch AllFaults { get; } = new();

    /// <summary>"METHOD bucket/key" of every authenticated request, in arrival order.</summary>
    public IReadOnlyCollection<string> RequestLog => _log.ToArray();

    public void AddAccessKey(string accessKeyId, string secret) => _keys[accessKeyId] = secret;

    /// <summary>The fault switch of one object key (inside any bucket).</summary>
    public FaultSwitch FaultsFor(string key) => _faults.GetOrAdd(key, _ => new FaultSwitch());

    public void ClearFaults()
    {
        AllFaults.Clear();
        foreach (FaultSwitch f in _faults.Values) f.Clear();
    }

    /// <summary>Where an object lies, or null for a bucket or key that would leave the bucket's folder.</summary>
    public string? PathOf(string bucket, string key)
    {
        if (!IsSafeBucket(bucket) || key.Length == 0 || key.Contains('\\') || key.Contains('\0')) return null;
        foreach (string segment in key.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return null;
        }
        string bucketRoot = Path.Combine(Root, bucket);
        string full = Path.GetFullPath(Path.Combine(bucketRoot, key));
        return full.StartsWith(bucketRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static bool IsSafeBucket(string bucket) =>
        bucket.Length is >= 3 and <= 63 && bucket.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '.') && bucket != ".." && !bucket.Contains("..", StringComparison.Ordinal);

    internal void Map(WebApplication app)
    {
        app.MapMethods("/{bucket}/{**key}", new[] { "GET", "HEAD" }, HandleAsync);
    }

    private async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        SigV4Outcome auth = SigV4Verifier.Verify(request, id => _keys.TryGetValue(id, out string? s) ? s : null, Region, DateTimeOffset.UtcNow);
        if (auth != SigV4Outcome.Ok)
        {
            string code = auth switch
            {
                SigV4Outcome.UnknownAccessKey => "InvalidAccessKeyId",
                SigV4Outcome.TimeSkewed => "RequestTimeTooSkewed",
                SigV4Outcome.SignatureMismatch => "SignatureDoesNotMatch",
                _ => "AccessDenied",
            };
            await ErrorAsync(context, 403, code, "The request signature was refused.").ConfigureAwait(false);
            return;
        }

        string bucket = (string)context.Request.RouteValues["bucket"]!;
        string key = context.Request.RouteValues["key"] as string ?? string.Empty;
        bool head = HttpMethods.IsHead(request.Method);
        _log.Enqueue(request.Method + " " + bucket + "/" + key);

        PeerFault? fault = AllFaults.Take() ?? (_faults.TryGetValue(key, out FaultSwitch? sw) ? sw.Take() : null);
        if (await FaultResponder.BeforeBodyAsync(context, fault).ConfigureAwait(false)) return;

        string? path = PathOf(bucket, key);
        if (path == null)
        {
            await ErrorAsync(context, 400, "InvalidArgument", "The key is not allowed.", head).ConfigureAwait(false);
            return;
        }
        if (!Directory.Exists(Path.Combine(Root, bucket)))
        {
            await ErrorAsync(context, 404, "NoSuchBucket", "The bucket does not exist.", head).ConfigureAwait(false);
            return;
        }
        if (!File.Exists(path))
        {
            await ErrorAsync(context, 404, "NoSuchKey", "The key does not exist.", head).ConfigureAwait(false);
            return;
        }

        byte[] body = await File.ReadAllBytesAsync(path, context.RequestAborted).ConfigureAwait(false);
        DateTime modified = File.GetLastWriteTimeUtc(path);
        context.Response.ContentType = "application/octet-stream";
        context.Response.Headers.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);
        // The ETag of a single-part object is the MD5 of its content, and clients check the body against it; a
        // corrupting fault stands for a tampered stored object, so its ETag matches the bytes it sends.
        await FaultResponder.WriteBodyAsync(context, body, fault, head,
            sent => context.Response.Headers.ETag = "\"" + Convert.ToHexString(MD5.HashData(sent)).ToLowerInvariant() + "\"").ConfigureAwait(false);
    }

    private static async Task ErrorAsync(HttpContext context, int status, string code, string message, bool head = false)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/xml";
        byte[] xml = Encoding.UTF8.GetBytes($"<?xml version=\"1.0\" encoding=\"UTF-8\"?><Error><Code>{code}</Code><Message>{message}</Message></Error>");
        context.Response.ContentLength = xml.Length;
        if (!head) await context.Response.Body.WriteAsync(xml).ConfigureAwait(false);
    }
}
