using System.Net;
using System.Text;

namespace Kelto.Engine.Net;

/// <summary>
/// One HTTP exchange over the process's shared client: GET, form POST or download to a file. The time-out covers
/// the whole exchange (connect, headers and body). The request completes on the main thread through the frame pump.
/// Server certificates are always validated; with the setting <see cref="Application.CertificatePinSha256"/> only
/// that one certificate is accepted.
/// </summary>
public sealed class WebCall : AsyncOperation, IDisposable
{
    private static readonly object s_clientGate = new();
    private static HttpClient? s_client;

    private readonly HttpMethod _method;
    private readonly List<KeyValuePair<string, string>>? _form;
    private readonly string? _downloadPath;
    private CancellationTokenSource? _cts;
    private bool _sent;
    private volatile bool _disposed;

    private WebCall(HttpMethod method, string url, List<KeyValuePair<string, string>>? form, string? downloadPath)
    {
        _method = method;
        Url = url ?? throw new ArgumentNullException(nameof(url));
        _form = form;
        _downloadPath = downloadPath;
    }

    public string Url { get; }

    public string Method => _method.Method;

    /// <summary>Seconds for the whole exchange; 0 waits without limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// Largest body taken, in memory or to the file; a longer one fails the exchange (a data-processing error)
    /// as soon as its length is declared or read past, and the rest is not read. 0 takes any length.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    public WebCallResult Result { get; private set; } = WebCallResult.InProgress;

    /// <summary>Why the request failed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>HTTP status of the answer; 0 when none arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The body (null for a download, whose body went to the file).</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body decoded as UTF-8.</summary>
    public string? Text => Data == null ? null : Encoding.UTF8.GetString(Data);

    public static WebCall Get(string url) => new(HttpMethod.Get, url, null, null);

    /// <summary>A POST of the fields as application/x-www-form-urlencoded, in the order given.</summary>
    public static WebCall PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(HttpMethod.Post, url, fields.ToList(), null);

    /// <summary>A GET whose body is written to <paramref name="filePath"/> (through a temporary file, replaced only on success).</summary>
    public static WebCall Download(string url, string filePath) =>
        new(HttpMethod.Get, url, null, filePath ?? throw new ArgumentNullException(nameof(filePath)));

    /// <summary>Starts the exchange; returns this request, which a routine can yield.</summary>
    public WebCall Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException("A request is sent once.");
        _sent = true;
        _cts = new CancellationTokenSource();
        if (TimeoutSeconds > 0) _cts.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        CancellationToken token = _cts.Token;
        HttpClient client = Client;
        _ = Task.Run(() => ExecuteAsync(client, token));
        return this;
    }

    /// <summary>Aborts an exchange in progress and drops the body.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _cts?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        Data = null;
    }

    internal static HttpClient Client
    {
        get
        {
            lock (s_clientGate)
            {
                if (s_client != null) return s_client;
                var pin = new CertificatePin(Application.CertificatePinSha256);
                s_client = new HttpClient(pin.CreateHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
                return s_client;
            }
        }
    }

    /// <summary>Makes the next request build a new client (after the pin setting changed). Requests in flight keep the old one.</summary>
    internal static void ResetClient()
    {
        lock (s_clientGate) s_client = null;
    }

    private async Task ExecuteAsync(HttpClient client, CancellationToken token)
    {
        WebCallResult result;
        string? error = null;
        long code = 0;
        byte[]? body = null;
        try
        {
            using var request = new HttpRequestMessage(_method, Url);
            if (_form != null) request.Content = new FormUrlEncodedContent(_form);
            using HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                // An error page longer than the cap is dropped; the status says what happened.
                body = await ReadBodyAsync(response.Content, null, token).ConfigureAwait(false);
                result = WebCallResult.ProtocolError;
                error = $"HTTP/{response.Version} {code} {response.ReasonPhrase}";
            }
            else if (_downloadPath != null)
            {
                (result, error) = await SaveAsync(response, _downloadPath, token).ConfigureAwait(false);
            }
            else
            {
                body = await ReadBodyAsync(response.Content, null, token).ConfigureAwait(false);
                (result, error) = body != null ? (WebCallResult.Success, null) : (WebCallResult.DataProcessingError, TooLong);
            }
        }
        catch (OperationCanceledException)
        {
            result = WebCallResult.ConnectionError;
            error = _disposed ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            result = WebCallResult.ConnectionError;
            error = e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must still complete, or a routine waiting on it would wait forever.
            result = WebCallResult.ConnectionError;
            error = e.Message;
        }
        MainThread.Post(() => Finish(result, error, code, body));
    }

    private string TooLong => $"The response body is larger than {MaxBodyBytes.ToString(System.Globalization.CultureInfo.InvariantCulture)} bytes.";

    /// <summary>
    /// The body, read as a stream into memory (or copied to <paramref name="file"/>, then the result is empty);
    /// null when it is longer than <see cref="MaxBodyBytes"/>, found out before more than the cap is held.
    /// </summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContent content, Stream? file, CancellationToken token)
    {
        long cap = MaxBodyBytes;
        if (cap > 0 && content.Headers.ContentLength > cap) return null;
        await using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var memory = file == null ? new MemoryStream() : null;
        Stream target = file ?? memory!;
        byte[] chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            long total = 0;
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                total += read;
                if (cap > 0 && total > cap) return null;
                await target.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
        return memory?.ToArray() ?? Array.Empty<byte>();
    }

    private async Task<(WebCallResult, string?)> SaveAsync(HttpResponseMessage response, string path, CancellationToken token)
    {
        string tmp = path + ".download";
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            bool whole;
            await using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                whole = await ReadBodyAsync(response.Content, file, token).ConfigureAwait(false) != null;
            }
            if (!whole)
            {
                TryDelete(tmp);
                return (WebCallResult.DataProcessingError, TooLong);
            }
            File.Move(tmp, path, overwrite: true);
            return (WebCallResult.Success, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            return (WebCallResult.DataProcessingError, e.Message);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void Finish(WebCallResult result, string? error, long code, byte[]? body)
    {
        Result = result;
        Error = error;
        ResponseCode = code;
        Data = _disposed ? null : body;
        _cts?.Dispose();
        Complete();
    }

    public override string ToString() => $"{Method} request ({Result})";

}
