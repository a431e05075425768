using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Xml;
using Kelto.LocalServices.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelto.LocalServices.SignedStorage;

/// <summary>
/// A local signed storage endpoint over a folder, on 127.0.0.1 over HTTPS.
/// Signed requests (the action header present) carry the path "/{account}/{path}" and are checked by recomputing
/// their signature with the peer's key; a bad, foreign or stale one gets 403. The list action (GET) answers an XML
/// listing of a directory, the delete action (PUT) deletes a file. Plain GET and HEAD serve "/{path}".
/// A listing names each entry by its path from the folder's top with "/" separators: first the listed directory
/// itself, then its subdirectories (type "dir"), then its files with size, md5 and mtime.
/// </summary>
public sealed class SignedStoragePeer : IAsyncDisposable
{
    public const string ActionHeader = "X-Akamai-ACS-Action";
    public const string AuthDataHeader = "X-Akamai-ACS-Auth-Data";
    public const string AuthSignHeader = "X-Akamai-Acs-Auth-Sign";
    public const string ListAction = "version=1&action=list&encoding=utf-8";
    public const string DeleteAction = "version=1&action=delete";

    private readonly SignedStoragePeerOptions _options;
    private readonly string _root;
    private readonly byte[] _key;
    private readonly ConcurrentDictionary<string, ConcurrentQueue<ScriptedReply>> _scripts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _listings = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<SeenRequest> _seen = new();
    private LocalHttpsHost? _host;

    private SignedStoragePeer(SignedStoragePeerOptions options)
    {
        _options = options;
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Root));
        _key = Encoding.UTF8.GetBytes(options.SigningKey);
    }

    /// <summary>The server's address with a trailing slash.</summary>
    public Uri BaseUri => Host.BaseUri;

    /// <summary>"127.0.0.1:port", the storage host a client is configured with.</summary>
    public string Authority => Host.BaseUri.Authority;

    public string CertificateSha256 => Host.CertificateSha256;

    /// <summary>Every request received, in arrival order.</summary>
    public IReadOnlyCollection<SeenRequest> Requests => _seen.ToArray();

    private LocalHttpsHost Host => _host ?? throw new InvalidOperationException("The peer is not started.");

    public static async Task<SignedStoragePeer> StartAsync(SignedStoragePeerOptions options, X509Certificate2? certificate = null, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Directory.Exists(options.Root)) throw new DirectoryNotFoundException("The signed storage folder does not exist.");
        var peer = new SignedStoragePeer(options);
        peer._host = await LocalHttpsHost.StartAsync(app => app.Run(peer.HandleAsync), certificate, port).ConfigureAwait(false);
        return peer;
    }

    /// <summary>Requests received for a URL path (as sent, e.g. "/123/dir" or "/dir/file"), any method.</summary>
    public int RequestCount(string urlPath) => _counts.TryGetValue(urlPath, out int n) ? n : 0;

    /// <summary>The next requests for <paramref name="urlPath"/> get these replies, in order, after their signature check.</summary>
    public void Script(string urlPath, params ScriptedReply[] replies)
    {
        ConcurrentQueue<ScriptedReply> queue = _scripts.GetOrAdd(urlPath, _ => new ConcurrentQueue<ScriptedReply>());
        foreach (ScriptedReply reply in replies) queue.Enqueue(reply);
    }

    /// <summary>The listing of <paramref name="directory"/> (path from the folder's top) answers this body instead of the folder's contents.</summary>
    public void SetListing(string directory, string body) => _listings[directory] = body;

    public async ValueTask DisposeAsync()
    {
        if (_host != null) await _host.DisposeAsync().ConfigureAwait(false);
        _host = null;
    }

    private async Task HandleAsync(HttpContext context)
    {
        string urlPath = UrlPath.RawTarget(context.Request).Path;
        _counts.AddOrUpdate(urlPath, 1, (_, n) => n + 1);
        string method = context.Request.Method;
        bool signed = context.Request.Headers.ContainsKey(ActionHeader);
        int status = await ReplyAsync(context, method, urlPath, signed).ConfigureAwait(false);
        _seen.Enqueue(new SeenRequest(method, urlPath, signed, status));
    }

    private async Task<int> ReplyAsync(HttpContext context, string method, string urlPath, bool signed)
    {
        string? action = null;
        if (signed)
        {
            action = context.Request.Headers[ActionHeader].ToString();
            if (!SignatureIsValid(context.Request, urlPath, action)) return Status(context, StatusCodes.Status403Forbidden);
        }

        if (_scripts.TryGetValue(urlPath, out ConcurrentQueue<ScriptedReply>? script) && script.TryDequeue(out ScriptedReply scripted))
        {
            if (scripted.IsReset)
            {
                context.Abort();
                return 0;
            }

            if (scripted.IsStall)
            {
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentLength = 100;
                await context.Response.StartAsync(context.RequestAborted).ConfigureAwait(false);
                await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                try
                {
                    await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                }

                return 0;
            }

            if (!scripted.WithFile) return Status(context, scripted.Status);
            string? scriptedFile = signed ? null : ResolveUrlPath(urlPath);
            if (scriptedFile == null || !File.Exists(scriptedFile)) return Status(context, StatusCodes.Status404NotFound);
            await ServeFileAsync(context, scriptedFile, scripted.Status).ConfigureAwait(false);
            return scripted.Status;
        }

        if (signed) return await SignedAsync(context, method, urlPath, action!).ConfigureAwait(false);

        if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method)) return Status(context, StatusCodes.Status405MethodNotAllowed);
        string? file = ResolveUrlPath(urlPath);
        if (file == null || !File.Exists(file)) return Status(context, StatusCodes.Status404NotFound);
        await ServeFileAsync(context, file, StatusCodes.Status200OK).ConfigureAwait(false);
        return StatusCodes.Status200OK;
    }

    private async Task<int> SignedAsync(HttpContext context, string method, string urlPath, string action)
    {
        string accountPrefix = "/" + _options.AccountNumber + "/";
        if (!urlPath.StartsWith(accountPrefix, StringComparison.Ordinal)) return Status(context, StatusCodes.Status403Forbidden);
        // The signature covered the path as sent; the folder is named by it decoded, once.
        string? relative = UrlPath.Decode(urlPath[accountPrefix.Length..]);
        if (relative == null) return Status(context, StatusCodes.Status400BadRequest);

        if (action == ListAction && HttpMethods.IsGet(method))
        {
            string directory = relative.TrimEnd('/');
            if (_listings.TryGetValue(directory, out string? body))
            {
                await WriteXmlAsync(context, body).ConfigureAwait(false);
                return StatusCodes.Status200OK;
            }

            string? folder = Resolve(directory);
            if (folder == null || !Directory.Exists(folder)) return Status(context, StatusCodes.Status404NotFound);
            await WriteXmlAsync(context, Listing(directory, folder)).ConfigureAwait(false);
            return StatusCodes.Status200OK;
        }

        if (action == DeleteAction && HttpMethods.IsPut(method))
        {
            string? file = Resolve(relative);
            if (file == null || !File.Exists(file)) return Status(context, StatusCodes.Status404NotFound);
            File.Delete(file);
            return Status(context, StatusCodes.Status200OK);
        }

        return Status(context, StatusCodes.Status400BadRequest);
    }

    /// <summary>
    /// Recomputes the signature over what was received: the authentication data, the URL path as sent and the
    /// action line. The key name must be the peer's and the time stamp within the allowed skew.
    /// </summary>
    private bool SignatureIsValid(HttpRequest request, string urlPath, string action)
    {
        if (request.Headers[ActionHeader].Count != 1 || request.Headers[AuthDataHeader].Count != 1 || request.Headers[AuthSignHeader].Count != 1)
            return false;
        string authData = request.Headers[AuthDataHeader].ToString();
        string sign = request.Headers[AuthSignHeader].ToString();
        string[] parts = authData.Split(", ");
        if (parts.Length != 6 || parts[0] != "5" || parts[1] != "0.0.0.0" || parts[2] != "0.0.0.0") return false;
        if (!long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out long timeStamp)) return false;
        // Clients make the unique id as they like (32 hex digits, a decimal number); it only has to be a token
        // that the comma-separated authentication data can carry.
        if (parts[4].Length == 0 || !parts[4].All(c => c is > ' ' and <= '~' and not ',')) return false;
        if (!string.Equals(parts[5], _options.KeyName, StringComparison.Ordinal)) return false;
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        if (Math.Abs(now - timeStamp) > (long)_options.MaxClockSkew.TotalSeconds) return false;

        string message = authData + urlPath + "\nx-akamai-acs-action:" + action + "\n";
        byte[] expected = Encoding.ASCII.GetBytes(Convert.ToBase64String(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(message))));
        byte[] actual = Encoding.UTF8.GetBytes(sign);
        return CryptographicOperations.FixedTimeEquals(expected, actual);
    }

    private string? ResolveUrlPath(string urlPath) => UrlPath.Decode(urlPath) is string relative ? Resolve(relative) : null;

    /// <summary>Maps a decoded path (from the folder's top) to a path inside the folder, or null for anything that could leave it.</summary>
    private string? Resolve(string decodedPath)
    {
        string relative = decodedPath.TrimStart('/');
        foreach (string segment in relative.Split('/'))
        {
            if (segment is "." or "..") return null;
            if (segment.Any(c => c is '\\' or ':' || char.IsControl(c))) return null;
        }

        string full = Path.GetFullPath(Path.Combine(_root, relative.Replace('/', Path.DirectorySeparatorChar)));
        string trimmed = Path.TrimEndingDirectorySeparator(full);
        if (trimmed == _root) return trimmed;
        return trimmed.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? trimmed : null;
    }

    /// <summary>The listing as the UTF-8 bytes its declaration names.</summary>
    private static byte[] Listing(string directory, string folder)
    {
        string prefix = directory.Length == 0 ? string.Empty : directory + "/";
        var bytes = new MemoryStream();
        var settings = new XmlWriterSettings { Indent = true, OmitXmlDeclaration = false, Encoding = new UTF8Encoding(false) };
        using (var writer = XmlWriter.Create(bytes, settings))
        {
            writer.WriteStartElement("list");
            writer.WriteStartElement("dir");
            writer.WriteAttributeString("type", "dir");
            writer.WriteAttributeString("name", directory);
            writer.WriteEndElement();
            foreach (string sub in Directory.GetDirectories(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!)
            {
                writer.WriteStartElement("dir");
                writer.WriteAttributeString("type", "dir");
                writer.WriteAttributeString("name", prefix + sub);
                writer.WriteEndElement();
            }

            foreach (string path in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
            {
                var info = new FileInfo(path);
                writer.WriteStartElement("file");
                writer.WriteAttributeString("type", "file");
                writer.WriteAttributeString("name", prefix + info.Name);
                writer.WriteAttributeString("size", info.Length.ToString(CultureInfo.InvariantCulture));
                using (FileStream stream = File.OpenRead(path))
                    writer.WriteAttributeString("md5", Convert.ToHexStringLower(MD5.HashData(stream)));
                writer.WriteAttributeString("mtime", new DateTimeOffset(info.LastWriteTimeUtc).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
                writer.WriteEndElement();
            }

            writer.WriteEndElement();
        }

        return bytes.ToArray();
    }

    private static Task WriteXmlAsync(HttpContext context, string body) => WriteXmlAsync(context, Encoding.UTF8.GetBytes(body));

    private static async Task WriteXmlAsync(HttpContext context, byte[] bytes)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/xml; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes).ConfigureAwait(false);
    }

    private static async Task ServeFileAsync(HttpContext context, string file, int status)
    {
        long length = new FileInfo(file).Length;
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = length;
        if (status == StatusCodes.Status206PartialContent && length > 0)
            context.Response.Headers.ContentRange = $"bytes 0-{length - 1}/{length}";
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await context.Response.SendFileAsync(file, context.RequestAborted).ConfigureAwait(false);
    }

    private static int Status(HttpContext context, int status)
    {
        context.Response.StatusCode = status;
        return status;
    }
}

/// <summary>A request the peer received: method, URL path as sent, whether it was signed, and the status answered (0: dropped).</summary>
public readonly record struct SeenRequest(string Method, string UrlPath, bool Signed, int Status);
