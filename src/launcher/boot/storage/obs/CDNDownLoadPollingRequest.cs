using System.Globalization;
using System.Net;
using Kelto.NetConnect;

namespace Kelto.CDN;

/// <summary>
/// One asynchronous download with reconnect attempts: the first attempt, up to <see cref="ReConnectNum"/> more,
/// then a final one. The first response with status 200 or 206 is handed to the caller's completion callback
/// with a pooled <see cref="RequestState"/>; when every attempt fails the callback is not called.
/// </summary>
public sealed class CDNDownLoadPollingRequest
{
    // The client's download time-out again (HttpManagerByOBS.TimeoutMax), public for the same readers.
    public const int TimeOutMax = 90000;

    public bool requestState;
    public int ReConnectNum;
    public HttpRequestMessage? req;

    private readonly HttpManagerByOBS _httpManagerByOBS;

    public CDNDownLoadPollingRequest(HttpManagerByOBS owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _httpManagerByOBS = owner;
        ReConnectNum = 2;
    }

    /// <summary>URL of the latest attempt.</summary>
    public string? Url { get; set; }

    /// <summary>The storage host of the attempts.</summary>
    public string downLoad_url => _httpManagerByOBS.downLoad_url;

    /// <summary>Starts the download and returns at once; the attempts and the callback run on worker threads.</summary>
    public void BeginGetObject(string path, AsyncCallback? callback, Action<long, long>? progressCallback, long startPosition, long endPosition)
    {
        // Refused before anything is queued, so a bad path is the caller's exception, not a silent non-download.
        ObsPath.Check(path, nameof(path));
        _ = Task.Run(() => PollAsync(path, callback, progressCallback, startPosition, endPosition));
    }

    /// <summary>One attempt: the response, or null when there was none or its status is an error.</summary>
    public async Task<HttpResponseMessage?> CreateRequestByResponse(string path, bool isAkamai, long startPosition, long endPosition)
    {
        Uri uri = _httpManagerByOBS.DownloadUri(path);
        Url = uri.OriginalString;
        HttpRequestMessage request = _httpManagerByOBS.CreateDownloadRequest(uri);
        req = request;
        try
        {
            using var timeout = new CancellationTokenSource(_httpManagerByOBS.DownloadTimeout);
            HttpResponseMessage response = await _httpManagerByOBS.Client
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if ((int)response.StatusCode >= 400)
            {
                response.Dispose();
                AbortAttempt(request);
                return null;
            }

            return response;
        }
        catch (Exception)
        {
            AbortAttempt(request);
            return null;
        }
    }

    private void AbortAttempt(HttpRequestMessage request)
    {
        request.Dispose();
        if (ReferenceEquals(req, request)) req = null;
    }

    private async Task PollAsync(string path, AsyncCallback? callback, Action<long, long>? progressCallback, long startPosition, long endPosition)
    {
        int attempts = 0;
        try
        {
            // The first try and the reconnects go one way; a last try goes the other.
            if (await AttemptAsync(true).ConfigureAwait(false)) return;
            while (!requestState && ReConnectNum > 0)
            {
                if (await AttemptAsync(true).ConfigureAwait(false)) return;
                ReConnectNum--;
            }

            if (!requestState && await AttemptAsync(false).ConfigureAwait(false)) return;

            Engine.Debug.LogError(string.Format(CultureInfo.InvariantCulture,
                "[CDNDownLoadPollingRequest] Download failed after {0} attempts: {1}", attempts, SafeUrl.WithoutQuery(Url)));
        }
        catch (Exception e)
        {
            // Nobody awaits this routine: an unexpected fault would otherwise vanish with its task.
            Engine.Debug.LogError(string.Format(CultureInfo.InvariantCulture,
                "[CDNDownLoadPollingRequest] Download of {0} stopped: {1}: {2}", SafeUrl.WithoutQuery(Url), e.GetType().Name, e.Message));
        }

        async Task<bool> AttemptAsync(bool isAkamai)
        {
            attempts++;
            HttpResponseMessage? response = await CreateRequestByResponse(path, isAkamai, startPosition, endPosition).ConfigureAwait(false);
            if (!IsSuccess(response))
            {
                Discard(response);
                return false;
            }

            HandOver(response!, callback, progressCallback);
            return true;
        }
    }

    private static bool IsSuccess(HttpResponseMessage? response) =>
        response != null && (response.StatusCode == HttpStatusCode.OK || response.StatusCode == HttpStatusCode.PartialContent);

    /// <summary>An unsuccessful response is disposed before the next attempt, so its connection goes back to the pool.</summary>
    private void Discard(HttpResponseMessage? response)
    {
        if (response == null) return;
        response.Dispose();
        HttpRequestMessage? request = req;
        req = null;
        request?.Dispose();
    }

    private void HandOver(HttpResponseMessage response, AsyncCallback? callback, Action<long, long>? progressCallback)
    {
        requestState = true;
        RequestState state = _httpManagerByOBS.GetRequestState();
        state.Request = req;
        state.Response = response;
        state._downloadProgressCallback = progressCallback;
        req = null;
        int lease = state.Lease;
        if (callback == null)
        {
            state.Dispose();
            return;
        }

        try
        {
            callback(new ObsAsyncResult(state));
        }
        catch (Exception e)
        {
            // The callback runs on a worker thread, where an escaping exception would end the process.
            Engine.Debug.LogError(string.Format(CultureInfo.InvariantCulture,
                "[CDNDownLoadPollingRequest] Completion callback of {0} failed: {1}: {2}", SafeUrl.WithoutQuery(Url), e.GetType().Name, e.Message));
            _httpManagerByOBS.ReleaseIfStillLeased(state, lease);
        }
    }
}
