namespace Kelto.Storage;

/// <summary>
/// Read-only view of a response body whose reads give up when no byte arrives for the idle time-out: the HTTP
/// client's own time-out stops at the headers, and a peer can stall in the middle of a body. A transfer that is
/// slow but keeps coming is never cut. A stalled read fails with an <see cref="IOException"/> whose inner
/// exception is a <see cref="TimeoutException"/>; the body is closed then, so the connection is not reused.
/// </summary>
internal sealed class IdleTimeoutStream : Stream
{
    private readonly Stream _inner;
    private readonly TimeSpan _idle;
    private readonly CancellationTokenSource _stall = new();
    private readonly CancellationTokenRegistration _closeOnStall;

    public IdleTimeoutStream(Stream inner, TimeSpan idle)
    {
        _inner = inner;
        _idle = idle;
        // A synchronous read takes no token: closing the body is what ends it.
        _closeOnStall = _stall.Token.Register(static s => ((Stream)s!).Dispose(), inner);
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        Arm();
        try
        {
            return _inner.Read(buffer);
        }
        catch (Exception e) when (_stall.IsCancellationRequested && e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            throw Stalled();
        }
        finally
        {
            Disarm();
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Arm();
        try
        {
            using CancellationTokenSource? linked = cancellationToken.CanBeCanceled ? CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _stall.Token) : null;
            return await _inner.ReadAsync(buffer, linked?.Token ?? _stall.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (_stall.IsCancellationRequested && e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            throw Stalled();
        }
        finally
        {
            Disarm();
        }
    }

    private void Arm()
    {
        if (_stall.IsCancellationRequested) throw Stalled();
        _stall.CancelAfter(_idle);
    }

    private void Disarm()
    {
        if (!_stall.IsCancellationRequested) _stall.CancelAfter(Timeout.InfiniteTimeSpan);
    }

    private IOException Stalled() => new(
        $"No data arrived for {_idle.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s; the transfer is given up.",
        new TimeoutException());

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _closeOnStall.Dispose();
            _stall.Dispose();
            _inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
