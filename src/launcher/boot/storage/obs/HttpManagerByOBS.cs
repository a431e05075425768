using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Xml;

namespace Kelto.CDN;

/// <summary>
/// Client of the signed storage HTTP API (version 1 of its action protocol): signed listing and delete,
/// plain downloads (synchronous with further tries, or asynchronous through <see cref="CDNDownLoadPollingRequest"/>)
/// and object sizes. Every request goes over HTTPS to the one configured storage host.
/// </summary>
public sealed class HttpManagerByOBS : IDisposable
{
    public const string actionName_getListDir = "version=1&action=list&encoding=utf-8";
    public const string actionName_delete = "version=1&action=delete";
    public const string actionName_getFileInfo = "version=1&action=stat&encoding=utf-8";
    public const string Https = "https://{0}/{1}";
    public const string StrPath = "{0}/{1}";
    // Two spellings of one download time-out, both public: game logic may read either, so neither goes.
    public const int TimeoutMax = 90000;
    public const int TimeOutMax = 90000;

    /// <summary>Time-out of the signed listing and delete requests, milliseconds.</summary>
    public const int SignedRequestTimeout = 5000;

    /// <summary>Largest listing reply read; a longer one is a failed listing.</summary>
    public const int MaxListingBytes = 8 * 1024 * 1024;

    private const string ActionHeader = "X-Akamai-ACS-Action";
    private const string AuthDataHeader = "X-Akamai-ACS-Auth-Data";
    private const string AuthSignHeader = "X-Akamai-Acs-Auth-Sign";

    // The HEAD request keeps the HTTP client's usual time-out.
    private static readonly TimeSpan s_sizeTimeout = TimeSpan.FromSeconds(100);

    private readonly string? obs_Key;
    private readonly HttpClient _client;
    private readonly TimeSpan _downloadTimeout;

    // Never cleared, on purpose: a repeated listing reports the entries of earlier ones again, the result game logic has always had.
    public readonly List<OBSFileInfo> allFile;
    public readonly Dictionary<string, List<OBSFileInfo>> fileList;

    /// <summary>Pool of download records, shared by the download routines' threads and the callers' threads: locked.</summary>
    internal readonly Queue<RequestState> RequestStates;

    public HttpManagerByOBS(SignedStorageOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        CheckHost(options.Host);
        if (!string.IsNullOrEmpty(options.AccountNumber) && !options.AccountNumber.All(char.IsAsciiDigit))
            throw new ArgumentException("The signed-storage account number is a decimal number.", nameof(options));
        if (options.KeyName != null && options.KeyName.Any(c => c == ',' || char.IsControl(c)))
            throw new ArgumentException("The signed-storage key name may not contain commas or control characters.", nameof(options));
        if (options.DownloadTimeout <= TimeSpan.Zero)
            throw new ArgumentException("The signed-storage download time-out must be positive.", nameof(options));
        _downloadTimeout = options.DownloadTimeout;

        downLoad_url = options.Host;
        int dot = options.Host.IndexOf('.', StringComparison.Ordinal);
        domainPrefix = dot < 0 ? options.Host : options.Host[..dot];
        apiHostName = dot < 0 ? string.Empty : options.Host[(dot + 1)..];
        account = options.KeyName;
        cpCode = options.AccountNumber;
        obs_Key = string.IsNullOrEmpty(options.SigningKey) ? null : options.SigningKey;
        Engine.Debug.RegisterSecret(obs_Key);
        _client = ObsTransport.For(options.CertificatePinSha256);

        allFile = new List<OBSFileInfo>();
        fileList = new Dictionary<string, List<OBSFileInfo>>(StringComparer.Ordinal);
        RequestStates = new Queue<RequestState>();
        RecycleRequestState(new RequestState(this));
    }

    /// <summary>The storage host of every request.</summary>
    public string downLoad_url { get; }

    public string domainPrefix { get; }

    public string apiHostName { get; }

    /// <summary>The key name, third value of the authentication data.</summary>
    public string? account { get; }

    /// <summary>The account number, first segment of every signed path.</summary>
    public string? cpCode { get; }

    internal HttpClient Client => _client;

    /// <summary>Bound of a download's wait for its answer, and then for each next stretch of its body.</summary>
    internal TimeSpan DownloadTimeout => _downloadTimeout;

    internal int PooledStateCount
    {
        get
        {
            lock (RequestStates) return RequestStates.Count;
        }
    }

    public RequestState GetRequestState()
    {
        RequestState state;
        lock (RequestStates)
        {
            state = RequestStates.Count > 0 ? RequestStates.Dequeue() : new RequestState(this);
            state.OnLeased();
        }

        state.ReInit();
        return state;
    }

    public void RecycleRequestState(RequestState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!ReferenceEquals(state.ManagerByOBS, this))
            throw new ArgumentException("The record belongs to another storage client.", nameof(state));
        lock (RequestStates)
        {
            if (state.InPool) return;
            state.InPool = true;
            RequestStates.Enqueue(state);
        }
    }

    /// <summary>Releases a record after a failed completion callback, unless it was released (and perhaps handed out again) already.</summary>
    internal void ReleaseIfStillLeased(RequestState state, int lease)
    {
        // Under the pool lock, so the record cannot be handed out again between the check and the release.
        lock (RequestStates)
        {
            if (state.InPool || state.Lease != lease) return;
            state.Dispose();
        }
    }

    public void BeginGetObject(string path, AsyncCallback? callback, Action<long, long>? progressCallback, long startPosition, long endPosition)
    {
        var request = new CDNDownLoadPollingRequest(this) { ReConnectNum = 2 };
        request.BeginGetObject(path, callback, progressCallback, startPosition, endPosition);
    }

    public Stream EndGetObject(IAsyncResult asyncResult)
    {
        ArgumentNullException.ThrowIfNull(asyncResult);
        if (asyncResult.AsyncState is not RequestState state || !ReferenceEquals(state.ManagerByOBS, this))
            throw new ArgumentException("The result does not come from a download of this client.", nameof(asyncResult));
        HttpResponseMessage? response = state.Response;
        if (response == null || (response.StatusCode != HttpStatusCode.OK && response.StatusCode != HttpStatusCode.PartialContent))
            // One error for any refused status, whatever it was: the message and code callers of this client have always had.
            throw new OBS.ObsException("Error Akamai", _Scripts.CDN.CDN_OBS.HotFix.ErrorType.None, "RequestTimeout");
        return Body(response);
    }

    /// <summary>Synchronous download with further tries; the remote path is not read.</summary>
    public Stream? AssembleOBSHttpRequestDownLoadAction(string? remotePath, string fileName)
    {
        Uri uri = DownloadUri(fileName);
        try
        {
            HttpResponseMessage response = SendDownload(uri);
            if (response.StatusCode == HttpStatusCode.OK) return Body(response);
            response.Dispose();
            return HttpRequestDownLoadByStream(remotePath, fileName);
        }
        catch (Exception e) when (IsTransferFailure(e))
        {
            return HttpRequestDownLoadByStream(remotePath, fileName);
        }
    }

    /// <summary>One plain GET: the body stream for status 200, null for another success status; errors reach the caller.</summary>
    public Stream? HttpRequestDownLoadByStream(string? remotePath, string fileName)
    {
        HttpResponseMessage response = SendDownload(DownloadUri(fileName));
        if (response.StatusCode == HttpStatusCode.OK) return Body(response);
        response.Dispose();
        return null;
    }

    /// <summary>
    /// Signed listing of a directory: appends the file entries matched to it to <paramref name="list"/>.
    /// Every failure is swallowed: a refused path or missing settings add nothing and log one error line,
    /// a failed request or reply adds only what earlier listings matched.
    /// </summary>
    public void AssembleOBSHttpRequestListAction(string path, ref List<ObjectSummary> list)
    {
        list ??= new List<ObjectSummary>();
        Uri uri;
        string signedPath;
        try
        {
            (uri, signedPath) = SignedTarget(path);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Engine.Debug.LogError("[HttpManagerByOBS] Listing refused: " + e.Message);
            return;
        }

        try
        {
            using HttpRequestMessage request = CreateSignedRequest(HttpMethod.Get, uri, signedPath, actionName_getListDir);
            using var timeout = new CancellationTokenSource(SignedRequestTimeout);
            using (HttpResponseMessage response = _client.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token))
            {
                if (response.StatusCode == HttpStatusCode.OK)
                    AnalysisXmlData(ReadListingText(response, timeout.Token), "list");
            }

            if (fileList.TryGetValue(path, out List<OBSFileInfo>? infos))
            {
                foreach (OBSFileInfo info in infos)
                    list.Add(new ObjectSummary(info.FileFullName, long.Parse(info.FileSize!, NumberStyles.Integer, CultureInfo.InvariantCulture)));
            }
        }
        catch (Exception)
        {
            // The listing reports what it gathered; a failed listing is an empty one.
        }
    }

    /// <summary>Signed delete; failures, an error status included, reach the caller.</summary>
    public void AssembleOBSHttpRequestDeleteAction(string path)
    {
        (Uri uri, string signedPath) = SignedTarget(path);
        using HttpRequestMessage request = CreateSignedRequest(HttpMethod.Put, uri, signedPath, actionName_delete);
        using var timeout = new CancellationTokenSource(SignedRequestTimeout);
        using HttpResponseMessage response = _client.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        ThrowOnErrorStatus(response);
        using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
    }

    /// <summary>Content length of the object at a complete URL, −1 on any failure or when the reply names none.</summary>
    public long AssembleOBSHttpRequestFileInfoAction(string? url)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
                return -1;
            using var request = new HttpRequestMessage(HttpMethod.Head, uri);
            request.Headers.ExpectContinue = false;
            using var timeout = new CancellationTokenSource(s_sizeTimeout);
            using HttpResponseMessage response = _client.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            // A redirect is not followed, and its length is not the object's.
            if (!response.IsSuccessStatusCode) return -1;
            return response.Content.Headers.ContentLength ?? -1;
        }
        catch (Exception)
        {
            return -1;
        }
    }

    /// <summary>Parses a listing reply: the element named <paramref name="key"/> at the top of the document holds one child per entry.</summary>
    public void AnalysisXmlData(string xmlText, string key)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxListingBytes,
        };
        var document = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(new StringReader(xmlText), settings))
            document.Load(reader);

        XmlElement? root = document.DocumentElement;
        if (root == null || !string.Equals(root.Name, key, StringComparison.Ordinal))
            throw new XmlException($"The listing reply has no <{key}> element.");
        XmlNodeList children = root.ChildNodes;
        InitXmlDir(children);
        InitXmlFile(children);
        MatchXmlMap();
    }

    public void InitXmlDir(XmlNodeList nodes)
    {
        foreach (XmlNode node in nodes)
        {
            if (node is not XmlElement || !IsDir(node.Attributes)) continue;
            foreach (XmlAttribute attribute in node.Attributes!)
            {
                if (attribute.Name == "name") fileList.TryAdd(attribute.Value, new List<OBSFileInfo>());
            }
        }
    }

    public void InitXmlFile(XmlNodeList nodes)
    {
        foreach (XmlNode node in nodes)
        {
            if (node is not XmlElement || IsDir(node.Attributes)) continue;
            var info = new OBSFileInfo();
            foreach (XmlAttribute attribute in node.Attributes!)
            {
                switch (attribute.Name)
                {
                    case "name": info.FileFullName = attribute.Value; break;
                    case "md5": info.FileMD5 = attribute.Value; break;
                    case "size": info.FileSize = attribute.Value; break;
                    case "mtime": info.FileTimeStamp = attribute.Value; break;
                }
            }

            allFile.Add(info);
        }
    }

    /// <summary>
    /// Appends to each directory every file whose name contains the directory's name, in the order of
    /// <see cref="allFile"/>. Neither table is cleared, so a file listed again is matched again, once per copy.
    /// All names are matched at once, in time linear in the names and the matches: trying every directory
    /// against every file would take the product of two counts that a reply within the size cap makes large.
    /// </summary>
    public void MatchXmlMap()
    {
        var names = new string[fileList.Count];
        var lists = new List<OBSFileInfo>[fileList.Count];
        int d = 0;
        foreach (KeyValuePair<string, List<OBSFileInfo>> directory in fileList)
        {
            names[d] = directory.Key;
            lists[d++] = directory.Value;
        }

        // By substring, not prefix, on purpose: a directory also collects files elsewhere whose names contain its own.
        var matcher = new SubstringMatcher(names);
        var found = new List<int>();
        foreach (OBSFileInfo file in allFile)
        {
            if (file.FileFullName == null) continue;
            matcher.FindAll(file.FileFullName, found);
            foreach (int directory in found) lists[directory].Add(file);
        }
    }

    public static bool IsDir(XmlAttributeCollection? attributes)
    {
        if (attributes == null) return false;
        foreach (XmlAttribute attribute in attributes)
        {
            if (attribute.Name == "type" && attribute.Value == "dir") return true;
        }

        return false;
    }

    /// <summary>Seconds since 1970-01-01 UTC, truncated.</summary>
    public static long GetCurrentClientTimeStamp() => (DateTime.UtcNow.Ticks - 621355968000000000L) / 10000000L;

    /// <summary>A new random GUID as 32 lower-case hexadecimal digits.</summary>
    public static string GetRanDomBy32Bit() => Guid.NewGuid().ToString("N");

    public string GetAcs_Auth_Data(long timeStamp, string uniqueId) =>
        string.Format(CultureInfo.InvariantCulture, "5, 0.0.0.0, 0.0.0.0, {0}, {1}, {2}", timeStamp, uniqueId, RequireSetting(account, "key name"));

    /// <summary>The signature: HMAC-SHA256 over the authentication data, the signed path and the lower-case action header line.</summary>
    public string GetAcsAuthSign(string authData, string signedPath, string action) =>
        HmacSHA256(authData + "/" + signedPath + "\nx-akamai-acs-action:" + action + "\n", RequireSetting(obs_Key, "signing key"));

    public static string HmacSHA256(string message, string key) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(message)));

    public void Dispose()
    {
    }

    public override string ToString() => $"HttpManagerByOBS {{ Host = {downLoad_url}, AccountNumber = {cpCode}, KeyName = {account} }}";

    internal Uri DownloadUri(string fileName)
    {
        ObsPath.Check(fileName, nameof(fileName));
        return new Uri(string.Format(CultureInfo.InvariantCulture, Https, downLoad_url, ObsPath.Encode(fileName)), UriKind.Absolute);
    }

    internal HttpRequestMessage CreateDownloadRequest(Uri uri)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.ExpectContinue = false;
        return request;
    }

    internal static bool IsTransferFailure(Exception e) => e is HttpRequestException or OperationCanceledException or IOException;

    /// <summary>The client reports statuses from 400 up as errors, as the storage API's callers expect.</summary>
    internal static void ThrowOnErrorStatus(HttpResponseMessage response)
    {
        int status = (int)response.StatusCode;
        if (status >= 400)
            throw new HttpRequestException($"Response status code does not indicate success: {status} ({response.ReasonPhrase}).", null, response.StatusCode);
    }

    /// <summary>A download's body: its reads give up when nothing arrives for the download time-out.</summary>
    internal Stream Body(HttpResponseMessage response) => new Kelto.Storage.IdleTimeoutStream(response.Content.ReadAsStream(), _downloadTimeout);

    private HttpResponseMessage SendDownload(Uri uri)
    {
        using HttpRequestMessage request = CreateDownloadRequest(uri);
        using var timeout = new CancellationTokenSource(_downloadTimeout);
        HttpResponseMessage response = _client.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        try
        {
            ThrowOnErrorStatus(response);
        }
        catch
        {
            response.Dispose();
            throw;
        }

        return response;
    }

    /// <summary>
    /// Checks the path and settings and builds the URL. The signed path is the encoded one, as the URL sends it
    /// and as the storage service checks it.
    /// </summary>
    private (Uri Uri, string SignedPath) SignedTarget(string path)
    {
        ObsPath.Check(path, nameof(path));
        string accountNumber = RequireSetting(cpCode, "account number");
        RequireSetting(account, "key name");
        RequireSetting(obs_Key, "signing key");
        string signedPath = string.Format(CultureInfo.InvariantCulture, StrPath, accountNumber, ObsPath.Encode(path));
        var uri = new Uri(string.Format(CultureInfo.InvariantCulture, Https, downLoad_url, signedPath), UriKind.Absolute);
        if (!string.Equals(uri.AbsolutePath, "/" + signedPath, StringComparison.Ordinal))
            throw new ArgumentException("The storage path would be re-encoded in the URL, so it could not be signed as sent.", nameof(path));
        return (uri, signedPath);
    }

    private HttpRequestMessage CreateSignedRequest(HttpMethod method, Uri uri, string signedPath, string action)
    {
        var request = new HttpRequestMessage(method, uri);
        request.Headers.Accept.ParseAdd("application/xml");
        request.Headers.Host = downLoad_url;
        request.Headers.ExpectContinue = false;
        string authData = GetAcs_Auth_Data(GetCurrentClientTimeStamp(), GetRanDomBy32Bit());
        request.Headers.TryAddWithoutValidation(ActionHeader, action);
        request.Headers.TryAddWithoutValidation(AuthDataHeader, authData);
        request.Headers.TryAddWithoutValidation(AuthSignHeader, GetAcsAuthSign(authData, signedPath, action));
        return request;
    }

    private static string ReadListingText(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        if (response.Content.Headers.ContentLength > MaxListingBytes)
            throw new InvalidDataException("The listing reply is too long.");
        using Stream body = response.Content.ReadAsStream(cancellationToken);
        // Synchronous reads take no token: closing the stream at the time-out ends a stalled reply.
        using CancellationTokenRegistration stop = cancellationToken.Register(static s => ((Stream)s!).Dispose(), body);
        var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = body.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > MaxListingBytes) throw new InvalidDataException("The listing reply is too long.");
            buffer.Write(chunk, 0, read);
        }

        buffer.Position = 0;
        using var reader = new StreamReader(buffer, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private static string RequireSetting(string? value, string name)
    {
        if (string.IsNullOrEmpty(value))
            throw new InvalidOperationException($"The signed-storage {name} is not configured; signed storage requests are refused.");
        return value;
    }

    private static void CheckHost(string? host)
    {
        if (string.IsNullOrWhiteSpace(host)
            || !Uri.TryCreate("https://" + host + "/", UriKind.Absolute, out Uri? uri)
            || !string.Equals(uri.Authority, host, StringComparison.OrdinalIgnoreCase)
            || uri.UserInfo.Length != 0
            || uri.AbsolutePath != "/")
        {
            throw new ArgumentException("The signed-storage host must be a host name, optionally with a port.", nameof(host));
        }
    }

    /// <summary>One listed object: its full name and size.</summary>
    public sealed class ObjectSummary
    {
        public string? m_key;
        public long m_size;

        public ObjectSummary(string? key, long size)
        {
            m_key = key;
            m_size = size;
        }
    }
}
