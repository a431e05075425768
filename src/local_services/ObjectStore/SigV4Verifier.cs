/*
 * Decides whether a request carries a valid Signature V4 for this store's region. Verify parses
 * the Authorization header, checks scope, time and payload header, then looks up the secret,
 * rebuilds the text the client signed and compares signatures. The first failed check ends the run
 * with its own SigV4Outcome, so the order of checks decides which outcome is reported. On success
 * the SigV4Check returned keeps the derived key, timestamp, scope and signature, from which chunk
 * and trailer signatures are computed.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kelto.LocalServices.Hosting;
using Microsoft.AspNetCore.Http;

namespace Kelto.LocalServices.ObjectStore;

/// <summary>Why a request was refused; <see cref="Ok"/> when its Signature V4 holds.</summary>
public enum SigV4Outcome
{
    Ok,
    MissingAuthorization,
    /// <summary>
    /// Also covers an x-amz-date that does not parse and a signed-header list without host or
    /// x-amz-date.
    /// </summary>
    MalformedAuthorization,
    UnknownAccessKey,
    WrongRegion,
    /// <summary>
    /// The service or terminator is wrong, or the credential's date does not open x-amz-date.
    /// </summary>
    WrongScope,
    TimeSkewed,
    SignatureMismatch,
    MissingContentSha256,
    InvalidContentSha256,
}

/// <summary>
/// Checks a header-signed request (AWS Signature V4, service "s3") by rebuilding the canonical request
/// from what arrived on the wire and comparing signatures in constant time. The body is not read here: the
/// result says how it is signed (<see cref="SigV4Check.PayloadHash"/>) and signs its chunks for the handler.
/// </summary>
public static class SigV4Verifier
{
    public const string UnsignedPayload = "UNSIGNED-PAYLOAD";
    /// <summary>
    /// SigV4Check.IsStreaming relies on the "STREAMING-" start that the three streaming values
    /// share.
    /// </summary>
    public const string StreamingSigned = "STREAMING-AWS4-HMAC-SHA256-PAYLOAD";
    public const string StreamingSignedTrailer = "STREAMING-AWS4-HMAC-SHA256-PAYLOAD-TRAILER";
    public const string StreamingUnsignedTrailer = "STREAMING-UNSIGNED-PAYLOAD-TRAILER";
    /// <summary>
    /// ChunkSignature signs this text between the previous signature and the chunk's hash, so
    /// changing it breaks every chunk signature.
    /// </summary>
    public const string EmptySha256 = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";

    internal const string Algorithm = "AWS4-HMAC-SHA256";
    private static readonly TimeSpan s_maxSkew = TimeSpan.FromMinutes(15);

    public static SigV4Check Verify(HttpRequest request, Func<string, string?> secretFor, string region, DateTimeOffset now)
    {
        string authorization = request.Headers.Authorization.ToString();
        if (authorization.Length == 0) return SigV4Check.Refused(SigV4Outcome.MissingAuthorization);
        // The trailing space rejects longer algorithm names that begin alike, and keeps the slice
        // below within the string.
        if (!authorization.StartsWith(Algorithm + " ", StringComparison.Ordinal)) return SigV4Check.Refused(SigV4Outcome.MalformedAuthorization);

        string? credential = null, signedHeaders = null, signature = null;
        foreach (string part in authorization[(Algorithm.Length + 1)..].Split(','))
        {
            string p = part.Trim();
            int eq = p.IndexOf('=');
            // Refuses a part with no "=" or with nothing before it, including the empty part a
            // trailing comma leaves.
            if (eq <= 0) return SigV4Check.Refused(SigV4Outcome.MalformedAuthorization);
            string name = p[..eq], value = p[(eq + 1)..];
            switch (name)
            {
                case "Credential": credential = value; break;
                case "SignedHeaders": signedHeaders = value; break;
                case "Signature": signature = value; break;
            }
        }
        if (credential == null || signedHeaders == null || signature == null) return SigV4Check.Refused(SigV4Outcome.MalformedAuthorization);

        string[] scopeParts = credential.Split('/');
        // Access key, date, region, service and terminator; an access key containing "/" yields
        // more parts and is refused.
        if (scopeParts.Length != 5) return SigV4Check.Refused(SigV4Outcome.MalformedAuthorization);
        string accessKey = scopeParts[0], date = scopeParts[1];
        // The refusal carries the region the client used, which a caller can read from
        // SigV4Check.Region.
        if (scopeParts[2] != region) return SigV4Check.Refused(SigV4Outcome.WrongRegion, scopeParts[2]);
        if (scopeParts[3] != "s3" || scopeParts[4] != "aws4_request") return SigV4Check.Refused(SigV4Outcome.WrongScope);

        string amzDate = request.Headers["x-amz-date"].ToString();
        if (!DateTimeOffset.TryParseExact(amzDate, "yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset signedAt))
            return SigV4Check.Refused(SigV4Outcome.MalformedAuthorization);
        if (!amzDate.StartsWith(date, StringComparison.Ordinal)) return SigV4Check.Refused(SigV4Outcome.WrongScope);
        // Duration drops the sign, so a clock may be 15 minutes fast or slow, and exactly 15
        // minutes still passes.
        if ((now - signedAt).Duration() > s_maxSkew) return SigV4Check.Refused(SigV4Outcome.TimeSkewed);

        string[] headerNames = signedHeaders.Split(';');
        // Both headers must be under the signature, or they could change without breaking it. The
        // match is exact, so "Host" does not count.
        if (Array.IndexOf(headerNames, "host") < 0 || Array.IndexOf(headerNames, "x-amz-date") < 0) return SigV4Check.Refused(SigV4Outcome.MalformedAuthorization);

        string payloadHash = request.Headers["x-amz-content-sha256"].ToString();
        if (payloadHash.Length == 0) return SigV4Check.Refused(SigV4Outcome.MissingContentSha256);
        if (!IsPayloadHash(payloadHash)) return SigV4Check.Refused(SigV4Outcome.InvalidContentSha256);

        string? secret = secretFor(accessKey);
        if (secret == null) return SigV4Check.Refused(SigV4Outcome.UnknownAccessKey);

        (string rawPath, string rawQuery) = UrlPath.RawTarget(request);

        var canonical = new StringBuilder();
        canonical.Append(request.Method).Append('\n');
        // Decoding before encoding keeps an escaped path from being escaped twice: "%20" stays
        // "%20" and does not become "%2520". A path that cannot be decoded is encoded as it came.
        canonical.Append(UrlPath.Encode(UrlPath.Decode(rawPath) ?? rawPath, keepSlash: true)).Append('\n');
        canonical.Append(CanonicalQuery(rawQuery)).Append('\n');
        // Headers go in the order the client listed them; a listed header that is absent gives an
        // empty value.
        foreach (string name in headerNames)
        {
            canonical.Append(name).Append(':').Append(CanonicalHeaderValue(request, name)).Append('\n');
        }
        canonical.Append('\n').Append(signedHeaders).Append('\n').Append(payloadHash);

        string scope = string.Join('/', date, region, "s3", "aws4_request");
        // Each HMAC keys the next, which ties the final key to this date, region and service.
        byte[] key = HMACSHA256.HashData(Encoding.UTF8.GetBytes("AWS4" + secret), Encoding.UTF8.GetBytes(date));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(region));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("s3"));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("aws4_request"));
        // Built as Ok before the comparison because Sign needs its key; it is returned only if the
        // signatures match.
        var check = new SigV4Check(SigV4Outcome.Ok, region, payloadHash, key, amzDate, scope, signature.ToLowerInvariant());
        string expected = check.Sign(Algorithm, Hex(SHA256.HashData(Encoding.UTF8.GetBytes(canonical.ToString()))));
        return SigV4Check.SameSignature(expected, check.Signature) ? check : SigV4Check.Refused(SigV4Outcome.SignatureMismatch);
    }

    /// <summary>
    /// Hex digits of either case pass, and the value enters the canonical request exactly as sent.
    /// </summary>
    private static bool IsPayloadHash(string value) =>
        value is UnsignedPayload or StreamingSigned or StreamingSignedTrailer or StreamingUnsignedTrailer
        || (value.Length == 64 && value.All(char.IsAsciiHexDigit));

    private static string CanonicalHeaderValue(HttpRequest request, string name)
    {
        // Repeated headers become one comma-separated value, in order of arrival.
        string joined = string.Join(',', request.Headers[name].Select(v => v ?? string.Empty));
        var sb = new StringBuilder(joined.Length);
        bool space = false;
        foreach (char c in joined.Trim())
        {
            if (c == ' ' || c == '\t')
            {
                // A run of spaces and tabs becomes one space: "a \t b" gives "a b".
                if (!space) sb.Append(' ');
                space = true;
            }
            else
            {
                sb.Append(c);
                space = false;
            }
        }
        return sb.ToString();
    }

    private static string CanonicalQuery(string rawQuery)
    {
        if (rawQuery.Length == 0) return string.Empty;
        var pairs = new List<(string Name, string Value)>();
        foreach ((string name, string value) in UrlPath.QueryPairs(rawQuery)) pairs.Add((UrlPath.Encode(name, false), UrlPath.Encode(value, false)));
        // Sorting follows encoding because the order is defined on the encoded text; equal names
        // fall back to values, so "b=2&a=1&a=0" becomes "a=0&a=1&b=2".
        pairs.Sort((a, b) =>
        {
            int c = string.CompareOrdinal(a.Name, b.Name);
            return c != 0 ? c : string.CompareOrdinal(a.Value, b.Value);
        });
        return string.Join('&', pairs.Select(p => p.Name + "=" + p.Value));
    }

    /// <summary>
    /// Must stay lower case: SameSignature lowers only the received signature, and these digits are
    /// also part of the signed text.
    /// </summary>
    internal static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);
}
