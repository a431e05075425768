using System.Security.Cryptography;
using System.Text;

namespace Kelto.LocalServices.ObjectStore;

/// <summary>
/// The outcome of a Signature V4 check. When it held, it also carries the signing key and the request's signature,
/// which seed the signatures of a streamed body's chunks and trailer.
/// </summary>
public sealed class SigV4Check
{
    private readonly byte[]? _key;

    internal SigV4Check(SigV4Outcome outcome, string? region, string payloadHash, byte[]? key, string amzDate, string scope, string signature)
    {
        Outcome = outcome;
        Region = region;
        PayloadHash = payloadHash;
        _key = key;
        AmzDate = amzDate;
        Scope = scope;
        Signature = signature;
    }

    public SigV4Outcome Outcome { get; }

    /// <summary>The region the request was signed for (also when it is the wrong one).</summary>
    public string? Region { get; }

    /// <summary>The x-amz-content-sha256 value: a body hash, or how a streamed body is signed.</summary>
    public string PayloadHash { get; }

    /// <summary>The request's signature, the seed of its chunk signatures.</summary>
    public string Signature { get; }

    internal string AmzDate { get; }

    internal string Scope { get; }

    public bool IsStreaming => PayloadHash.StartsWith("STREAMING-", StringComparison.Ordinal);

    /// <summary>The body's chunks carry signatures of their own.</summary>
    public bool HasSignedChunks => PayloadHash is SigV4Verifier.StreamingSigned or SigV4Verifier.StreamingSignedTrailer;

    public bool HasTrailer => PayloadHash is SigV4Verifier.StreamingSignedTrailer or SigV4Verifier.StreamingUnsignedTrailer;

    internal static SigV4Check Refused(SigV4Outcome outcome, string? region = null) => new(outcome, region, string.Empty, null, string.Empty, string.Empty, string.Empty);

    /// <summary>The signature a chunk must carry, chained to the previous one.</summary>
    public string ChunkSignature(string previous, ReadOnlySpan<byte> chunkSha256) =>
        Sign("AWS4-HMAC-SHA256-PAYLOAD", previous + "\n" + SigV4Verifier.EmptySha256 + "\n" + SigV4Verifier.Hex(chunkSha256));

    /// <summary>The signature the trailer must carry, chained to the last chunk's.</summary>
    public string TrailerSignature(string previous, ReadOnlySpan<byte> trailerSha256) =>
        Sign("AWS4-HMAC-SHA256-TRAILER", previous + "\n" + SigV4Verifier.Hex(trailerSha256));

    internal static bool SameSignature(string expected, string actual) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(actual.ToLowerInvariant()));

    internal string Sign(string algorithm, string tail)
    {
        string stringToSign = algorithm + "\n" + AmzDate + "\n" + Scope + "\n" + tail;
        return SigV4Verifier.Hex(HMACSHA256.HashData(_key ?? throw new InvalidOperationException("A refused request signs nothing."), Encoding.UTF8.GetBytes(stringToSign)));
    }
}
