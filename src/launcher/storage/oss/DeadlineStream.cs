/*
 * Wraps a readable stream so that a read still waiting when the deadline token fires ends in a
 * TimeoutException. Array, span and asynchronous reads all funnel into ReadWithToken, which does
 * the one inner read and translates the cancellation; the synchronous forms block on it. The
 * token's source must outlive the reads and is disposed by its owner, while the inner stream is
 * closed together with this one.
 */
namespace Kelto.Storage.Oss;

/// <summary>
/// Read-only view of a response body whose reads give up when the request's deadline passes: the
/// HTTP client's own time-out stops at the headers, and a peer can stall in the middle of a body.
/// </summary>
internal sealed class DeadlineStream : Stream
{
    private readonly Stream _inner;
    private readonly CancellationToken _deadline;

    public DeadlineStream(Stream inner, CancellationToken deadline)
    {
        _inner = inner;
        _deadline = deadline;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) =>
        ReadWithToken(buffer.AsMemory(offset, count), _deadline).GetAwaiter().GetResult();

    public override int Read(Span<byte> buffer)
    {
        // A span cannot become the Memory that the asynchronous read needs, so the bytes pass
        // through a pooled array. Rent may return a longer array than asked, hence the slice to
        // buffer.Length.
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            int n = ReadWithToken(rented.AsMemory(0, buffer.Length), _deadline).GetAwaiter().GetResult();
            rented.AsSpan(0, n).CopyTo(buffer);
            return n;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Either token can stop the read; disposing the link after the await drops its
        // registrations on the deadline token, which lives across many reads.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_deadline, cancellationToken);
        return await ReadWithToken(buffer, linked.Token).ConfigureAwait(false);
    }

    private async ValueTask<int> ReadWithToken(Memory<byte> buffer, CancellationToken token)
    {
        // The filter tests the deadline, not the token passed in: a caller's own cancellation
        // stays an OperationCanceledException, and once the deadline has fired the time-out wins.
        try
        {
            return await _inner.ReadAsync(buffer, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_deadline.IsCancellationRequested)
        {
            throw new TimeoutException("The storage response did not arrive within the request's time-out.");
        }
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
