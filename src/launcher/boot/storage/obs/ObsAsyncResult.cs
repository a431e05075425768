namespace Kelto.CDN;

/// <summary>The completed asynchronous result handed to a download's completion callback; its state is the download's record.</summary>
internal sealed class ObsAsyncResult : IAsyncResult
{
    private ManualResetEvent? _handle;

    public ObsAsyncResult(RequestState state) => AsyncState = state;

    public object AsyncState { get; }

    public WaitHandle AsyncWaitHandle
    {
        get
        {
            if (_handle == null)
            {
                var created = new ManualResetEvent(true);
                if (Interlocked.CompareExchange(ref _handle, created, null) != null) created.Dispose();
            }

            return _handle!;
        }
    }

    public bool CompletedSynchronously => false;

    public bool IsCompleted => true;
}
