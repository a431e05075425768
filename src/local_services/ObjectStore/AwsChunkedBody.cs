using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kelto.LocalServices.ObjectStore;

/// <summary>Why a streamed body was refused; <see cref="Ok"/> when it decoded and every signature in it held.</summary>
internal enum ChunkedOutcome
{
    Ok,
    Malformed,
    SignatureMismatch,
}

/// <summary>
/// Decodes a body in the "aws-chunked" coding that S3 clients stream uploads in: chunks of "hex-size[;chunk-signature=…]",
/// CRLF, data, CRLF; a last chunk of size 0; then, where the request announced one, a trailer of "name:value" lines
/// (the whole-object checksum, and its signature when chunks are signed) and an empty line. Each chunk signature chains
/// to the previous one, the first to the request's own, so no chunk can be changed, dropped or moved.
/// </summary>
internal sealed class AwsChunkedBody
{
    private const int MaxLine = 4096;
    private const string TrailerSignatureName = "x-amz-trailer-signature";

    private readonly Stream _source;
    private readonly SigV4Check _signing;
    private readonly byte[] _buffer = new byte[64 * 1024];
    private int _start;
    private int _end;
    private bool _eof;

    public AwsChunkedBody(Stream source, SigV4Check signing)
    {
        _source = source;
        _signing = signing;
    }

    /// <summary>Trailer values by lower-case name, once the body is decoded.</summary>
    public Dictionary<string, string> Trailers { get; } = new(StringComparer.Ordinal);

    /// <summary>Hands every data byte to <paramref name="sink"/>, in order, and checks the framing and signatures.</summary>
    public async Task<ChunkedOutcome> CopyToAsync(Func<ReadOnlyMemory<byte>, CancellationToken, ValueTask> sink, CancellationToken cancellationToken)
    {
        string previous = _signing.Signature;
        using var chunkHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        while (true)
        {
            string? header = await ReadLineAsync(cancellationToken).ConfigureAwait(false);
            if (header == null || !TryParseHeader(header, out long size, out string? signature)) return ChunkedOutcome.Malformed;
            if (_signing.HasSignedChunks && signature == null) return ChunkedOutcome.Malformed;

            long left = size;
            while (left > 0)
            {
                if (_start == _end && !await FillAsync(cancellationToken).ConfigureAwait(false)) return ChunkedOutcome.Malformed;
                int n = (int)Math.Min(left, _end - _start);
                ReadOnlyMemory<byte> data = _buffer.AsMemory(_start, n);
                if (_signing.HasSignedChunks) chunkHash.AppendData(data.Span);
                await sink(data, cancellationToken).ConfigureAwait(false);
                _start += n;
                left -= n;
            }

            if (_signing.HasSignedChunks)
            {
                string expected = _signing.ChunkSignature(previous, chunkHash.GetHashAndReset());
                if (!SigV4Check.SameSignature(expected, signature!)) return ChunkedOutcome.SignatureMismatch;
                previous = expected;
            }

            if (size == 0) return await ReadEndAsync(previous, cancellationToken).ConfigureAwait(false);
            if (await ReadLineAsync(cancellationToken).ConfigureAwait(false) is not "") return ChunkedOutcome.Malformed;
        }
    }

    /// <summary>After the last chunk: the trailer, when announced, then the empty line that ends the body.</summary>
    private async Task<ChunkedOutcome> ReadEndAsync(string lastSignature, CancellationToken cancellationToken)
    {
        var signed = new StringBuilder();
        string? trailerSignature = null;
        while (true)
        {
            string? line = await ReadLineAsync(cancellationToken).ConfigureAwait(false);
            // A body may end without the closing empty line once nothing more is owed.
            if (line == null) return _eof && !_signing.HasTrailer ? ChunkedOutcome.Ok : ChunkedOutcome.Malformed;
            if (line.Length == 0) break;
            if (!_signing.HasTrailer) return ChunkedOutcome.Malformed;
            int colon = line.IndexOf(':');
            if (colon <= 0) return ChunkedOutcome.Malformed;
            string name = line[..colon].Trim().ToLowerInvariant(), value = line[(colon + 1)..].Trim();
            if (name == TrailerSignatureName)
            {
                trailerSignature = value;
                continue;
            }
            Trailers[name] = value;
            signed.Append(name).Append(':').Append(value).Append('\n');
        }

        if (_signing.HasTrailer && _signing.HasSignedChunks)
        {
            if (trailerSignature == null) return ChunkedOutcome.Malformed;
            string expected = _signing.TrailerSignature(lastSignature, SHA256.HashData(Encoding.UTF8.GetBytes(signed.ToString())));
            if (!SigV4Check.SameSignature(expected, trailerSignature)) return ChunkedOutcome.SignatureMismatch;
        }
        return ChunkedOutcome.Ok;
    }

    private static bool TryParseHeader(string header, out long size, out string? signature)
    {
        signature = null;
        int semicolon = header.IndexOf(';');
        string hex = (semicolon < 0 ? header : header[..semicolon]).Trim();
        if (semicolon >= 0)
        {
            foreach (string extension in header[(semicolon + 1)..].Split(';'))
            {
                int eq = extension.IndexOf('=');
                if (eq > 0 && extension[..eq].Trim() == "chunk-signature") signature = extension[(eq + 1)..].Trim();
            }
        }
        return long.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out size) && hex.Length is > 0 and <= 15;
    }

    /// <summary>The next line without its CRLF; null when the body ends first or the line is too long.</summary>
    private async Task<string?> ReadLineAsync(CancellationToken cancellationToken)
    {
        int scanned = _start;
        while (true)
        {
            int lf = Array.IndexOf(_buffer, (byte)'\n', scanned, _end - scanned);
            if (lf >= 0)
            {
                int stop = lf > _start && _buffer[lf - 1] == '\r' ? lf - 1 : -1;
                if (stop < 0) return null;
                string line = Encoding.ASCII.GetString(_buffer, _start, stop - _start);
                _start = lf + 1;
                return line;
            }
            if (_end - _start >= MaxLine) return null;
            scanned = _end;
            int before = _start;
            if (!await FillAsync(cancellationToken).ConfigureAwait(false)) return null;
            scanned -= before - _start;
        }
    }

    /// <summary>Reads more of the source after what is buffered; false at its end.</summary>
    private async Task<bool> FillAsync(CancellationToken cancellationToken)
    {
        if (_eof) return false;
        if (_start > 0)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        int n = await _source.ReadAsync(_buffer.AsMemory(_end), cancellationToken).ConfigureAwait(false);
        if (n == 0)
        {
            _eof = true;
            return false;
        }
        _end += n;
        return true;
    }
}
