namespace Kelto.LocalServices.Faults;

/// <summary>
/// A fault a local peer plays on its next requests: a status code, a stall before answering, a body cut
/// short (the full length is declared, then the connection drops), or one corrupted byte.
/// </summary>
public sealed class PeerFault
{
    /// <summary>Answer with this status and no content.</summary>
    public int? StatusCode { get; init; }

    /// <summary>Wait this long before answering (or until the client gives up).</summary>
    public TimeSpan Stall { get; init; }

    /// <summary>Send only this many body bytes of the declared length, then drop the connection.</summary>
    public long? TruncateAfter { get; init; }

    /// <summary>Flip every bit of the body byte at this offset.</summary>
    public long? CorruptOffset { get; init; }

    /// <summary>Number of requests the fault applies to; it is gone afterwards.</summary>
    public int Times { get; init; } = int.MaxValue;

    public static PeerFault Status(int code, int times = int.MaxValue) => new() { StatusCode = code, Times = times };

    public static PeerFault Stalling(TimeSpan stall, int times = int.MaxValue) => new() { Stall = stall, Times = times };

    public static PeerFault Truncated(long after, int times = int.MaxValue) => new() { TruncateAfter = after, Times = times };

    public static PeerFault Corrupted(long offset, int times = int.MaxValue) => new() { CorruptOffset = offset, Times = times };
}
