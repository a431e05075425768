using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace Kelto.LocalServices.ObjectStore;

/// <summary>
/// One of the whole-object checksums an S3 client may send with an upload ("x-amz-checksum-crc32" and the like, in a
/// header or in the trailer of a streamed body), computed as the bytes arrive. The value is Base64 of the big-endian
/// checksum, as on the wire.
/// </summary>
internal abstract class ContentChecksum
{
    public const string HeaderPrefix = "x-amz-checksum-";

    /// <summary>Algorithm names as clients send them, upper case.</summary>
    public static readonly string[] Algorithms = ["CRC32", "CRC32C", "CRC64NVME", "SHA1", "SHA256"];

    public required string Algorithm { get; init; }

    public string HeaderName => HeaderPrefix + Algorithm.ToLowerInvariant();

    /// <summary>The checksum for an algorithm name (any case), or null for one this store does not know.</summary>
    public static ContentChecksum? Create(string algorithm) => algorithm.ToUpperInvariant() switch
    {
        "CRC32" => new TableCrc<uint>(Tables.Crc32) { Algorithm = "CRC32" },
        "CRC32C" => new Crc32C { Algorithm = "CRC32C" },
        "CRC64NVME" => new TableCrc<ulong>(Tables.Crc64Nvme) { Algorithm = "CRC64NVME" },
        "SHA1" => new Hash(HashAlgorithmName.SHA1) { Algorithm = "SHA1" },
        "SHA256" => new Hash(HashAlgorithmName.SHA256) { Algorithm = "SHA256" },
        _ => null,
    };

    /// <summary>The algorithm of a checksum header name ("x-amz-checksum-crc32"), or null for another header.</summary>
    public static string? AlgorithmOfHeader(string headerName)
    {
        if (!headerName.StartsWith(HeaderPrefix, StringComparison.OrdinalIgnoreCase)) return null;
        string name = headerName[HeaderPrefix.Length..].ToUpperInvariant();
        return Array.IndexOf(Algorithms, name) >= 0 ? name : null;
    }

    public abstract void Append(ReadOnlySpan<byte> data);

    /// <summary>Base64 of the checksum of everything appended.</summary>
    public abstract string Finish();

    /// <summary>A reflected CRC, one table lookup a byte: CRC-32 (the zip one) and CRC-64/NVME.</summary>
    private sealed class TableCrc<T>(T[] table) : ContentChecksum
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        private T _crc = T.AllBitsSet;

        public override void Append(ReadOnlySpan<byte> data)
        {
            T crc = _crc;
            foreach (byte b in data) crc = table[int.CreateTruncating(crc ^ T.CreateTruncating(b)) & 0xFF] ^ (crc >> 8);
            _crc = crc;
        }

        public override string Finish() => BigEndian(~_crc);

        public static T[] Table(T polynomial)
        {
            var table = new T[256];
            for (int i = 0; i < 256; i++)
            {
                T c = T.CreateTruncating(i);
                for (int k = 0; k < 8; k++) c = (c & T.One) != T.Zero ? polynomial ^ (c >> 1) : c >> 1;
                table[i] = c;
            }
            return table;
        }
    }

    private static class Tables
    {
        public static readonly uint[] Crc32 = TableCrc<uint>.Table(0xEDB88320u);
        public static readonly ulong[] Crc64Nvme = TableCrc<ulong>.Table(0x9A6C9329AC4BC9B5ul);
    }

    /// <summary>Castagnoli's polynomial, which the processor computes.</summary>
    private sealed class Crc32C : ContentChecksum
    {
        private uint _crc = uint.MaxValue;

        public override void Append(ReadOnlySpan<byte> data)
        {
            uint crc = _crc;
            while (data.Length >= 8)
            {
                crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(data));
                data = data[8..];
            }
            foreach (byte b in data) crc = BitOperations.Crc32C(crc, b);
            _crc = crc;
        }

        public override string Finish() => BigEndian(~_crc);
    }

    private static string BigEndian<T>(T value)
        where T : IBinaryInteger<T>
    {
        Span<byte> bytes = stackalloc byte[value.GetByteCount()];
        value.WriteBigEndian(bytes);
        return Convert.ToBase64String(bytes);
    }

    private sealed class Hash(HashAlgorithmName name) : ContentChecksum
    {
        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(name);

        public override void Append(ReadOnlySpan<byte> data) => _hash.AppendData(data);

        public override string Finish()
        {
            string value = Convert.ToBase64String(_hash.GetHashAndReset());
            _hash.Dispose();
            return value;
        }
    }
}
