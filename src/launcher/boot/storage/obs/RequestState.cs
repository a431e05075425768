namespace Kelto.CDN;

/// <summary>
/// The record of one asynchronous download, handed to the completion callback as its asynchronous state.
/// Records are pooled by their owner; disposing one releases its transfer and returns it to the pool.
/// A second Dispose does nothing until the pool hands the record out again; from then on the record
/// belongs to another download, so a holder must not touch it after its own Dispose.
/// </summary>
public sealed class RequestState : IDisposable
{
    public Action<long, long>? _downloadProgressCallback;

    // 1 once this hand-out has been released, so a second Dispose neither releases nor pools it again.
    private int _released;

    public RequestState(HttpManagerByOBS owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ManagerByOBS = owner;
    }

    public long IncrementTransferred { get; set; }

    public long TransferredBytes { get; set; }

    /// <summary>The request whose response is being received.</summary>
    public HttpRequestMessage? Request { get; set; }

    /// <summary>Set by the caller to the body stream it reads; flushed and disposed on release.</summary>
    public Stream? ResponseStream { get; set; }

    public HttpManagerByOBS ManagerByOBS { get; }

    /// <summary>The response of <see cref="Request"/>; the body is read through the owner's EndGetObject.</summary>
    internal HttpResponseMessage? Response { get; set; }

    /// <summary>Counts hand-outs, so a release meant for an earlier hand-out can be told apart.</summary>
    internal int Lease { get; private set; }

    /// <summary>Guarded by the owner's pool lock.</summary>
    internal bool InPool { get; set; }

    public void ReInit()
    {
        IncrementTransferred = 0;
        TransferredBytes = 0;
        Request = null;
        ResponseStream = null;
        Response = null;
    }

    /// <summary>Called by the pool, under its lock, when it hands this record out.</summary>
    internal void OnLeased()
    {
        Lease++;
        InPool = false;
        Volatile.Write(ref _released, 0);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        try
        {
            HttpRequestMessage? request = Request;
            HttpResponseMessage? response = Response;
            Request = null;
            Response = null;
            // Disposing an unread response closes its connection: the transfer is aborted, not drained.
            response?.Dispose();
            request?.Dispose();
            Stream? stream = ResponseStream;
            ResponseStream = null;
            if (stream != null)
            {
                try
                {
                    stream.Flush();
                }
                catch (ObjectDisposedException)
                {
                    // The body stream of the response released above is already closed; there is nothing to flush.
                }
                finally
                {
                    stream.Dispose();
                }
            }
        }
        finally
        {
            _downloadProgressCallback = null;
            ManagerByOBS.RecycleRequestState(this);
        }
    }
}
