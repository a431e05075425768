using System.Buffers;
using Microsoft.AspNetCore.Http;

namespace Kelto.LocalServices.Faults;

/// <summary>Writes a body the way a fault asks for.</summary>
internal static class FaultResponder
{
    /// <summary>Plays the parts of the fault that come before the body; true when the request is answered already.</summary>
    public static async Task<bool> BeforeBodyAsync(HttpContext context, PeerFault? fault)
    {
        if (fault == null) return false;
        if (fault.Stall > TimeSpan.Zero)
        {
            try { await Task.Delay(fault.Stall, context.RequestAborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { return true; }
        }
        if (fault.StatusCode is int code)
        {
            context.Response.StatusCode = code;
            return true;
        }
        return false;
    }

    public static async Task WriteBodyAsync(HttpContext context, byte[] body, PeerFault? fault)
    {
        byte[] sent = body;
        if (fault?.CorruptOffset is long at && at >= 0 && at < body.Length)
        {
            sent = (byte[])body.Clone();
            sent[at] ^= 0xFF;
        }
        context.Response.ContentLength = sent.Length;
        if (fault?.TruncateAfter is long cut && cut < sent.Length)
        {
            await context.Response.Body.WriteAsync(sent.AsMemory(0, (int)Math.Max(0, cut))).ConfigureAwait(false);
            await context.Response.Body.FlushAsync().ConfigureAwait(false);
            context.Abort();
            return;
        }
        await context.Response.Body.WriteAsync(sent).ConfigureAwait(false);
    }

    /// <summary>
    /// Sends <paramref name="count"/> bytes of a file from <paramref name="offset"/>, streamed, as the fault asks: cut
    /// short after the full length is declared, or with the byte at the fault's offset (within the file) flipped.
    /// </summary>
    public static async Task WriteFileAsync(HttpContext context, string path, long offset, long count, PeerFault? fault, bool headOnly)
    {
        context.Response.ContentLength = count;
        if (headOnly) return;
        long send = fault?.TruncateAfter is long cut && cut < count ? Math.Max(0, cut) : count;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            file.Position = offset;
            long position = offset;
            while (position < offset + send)
            {
                int n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, offset + send - position)), context.RequestAborted).ConfigureAwait(false);
                // The file got shorter than declared: the reply cannot be completed.
                if (n == 0) break;
                if (fault?.CorruptOffset is long at && at >= position && at < position + n) buffer[at - position] ^= 0xFF;
                await context.Response.Body.WriteAsync(buffer.AsMemory(0, n), context.RequestAborted).ConfigureAwait(false);
                position += n;
            }
            if (position < offset + count)
            {
                await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                context.Abort();
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
