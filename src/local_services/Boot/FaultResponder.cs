/*
 * Plays a fault into an HTTP answer in two steps. Handlers call BeforeBodyAsync first, which may
 * delay or finish the request, and go on to WriteBodyAsync only when it returned false; that one
 * can corrupt or cut the body. A null fault changes nothing.
 */
using Microsoft.AspNetCore.Http;

namespace Kelto.LocalServices.Boot;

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

    public static async Task WriteBodyAsync(HttpContext context, byte[] body, PeerFault? fault, bool headOnly = false, Action<byte[]>? headers = null)
    {
        byte[] sent = body;
        if (fault?.CorruptOffset is long at && at >= 0 && at < body.Length)
        {
            // The copy keeps the caller's array intact; the XOR flips all eight bits, so the byte
            // is sure to differ (0x41 becomes 0xBE).
            sent = (byte[])body.Clone();
            sent[at] ^= 0xFF;
        }
        headers?.Invoke(sent);
        context.Response.ContentLength = sent.Length;
        if (headOnly) return;
        // Content-Length already promises the full body: with 100 bytes and a cut at 40, the
        // client gets 40 and then a broken connection. A negative cut sends none.
        if (fault?.TruncateAfter is long cut && cut < sent.Length)
        {
            await context.Response.Body.WriteAsync(sent.AsMemory(0, (int)Math.Max(0, cut))).ConfigureAwait(false);
            await context.Response.Body.FlushAsync().ConfigureAwait(false);
            context.Abort();
            return;
        }
        await context.Response.Body.WriteAsync(sent).ConfigureAwait(false);
    }
}
