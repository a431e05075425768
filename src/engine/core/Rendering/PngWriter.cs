/*
 * Writes an image of one colour by building a single row, compressing it once per image line in
 * memory, and then emitting the signature and the IHDR, IDAT and IEND chunks in the order PNG
 * demands. Compression ends before the file is opened, so the IDAT length is known when WriteChunk
 * has to write it ahead of the data. WriteChunk closes each chunk with a checksum from Crc, which
 * uses a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kelto.Engine.Rendering;

/// <summary>Writes 8-bit RGBA PNG files (for the headless renderer's screenshots).</summary>
internal static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static void WriteSolid(string path, int width, int height, Color color)
    {
        // Each row starts with a filter byte, left at 0 for no filter, so a width of 2 takes 9
        // bytes.
        byte[] row = new byte[1 + width * 4];
        for (int x = 0; x < width; x++)
        {
            int o = 1 + x * 4;
            row[o] = color.R;
            row[o + 1] = color.G;
            row[o + 2] = color.B;
            row[o + 3] = color.A;
        }

        using var pixels = new MemoryStream();
        // Disposing the compressor writes its final bytes, so this block must end before pixels is
        // read; leaveOpen keeps that stream usable afterwards.
        using (var z = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++) z.Write(row);
        }

        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(file, "IHDR"u8, header);
        // GetBuffer exposes the whole backing array, which can be longer than the data, hence the
        // cut to Length.
        WriteChunk(file, "IDAT"u8, pixels.GetBuffer().AsSpan(0, (int)pixels.Length));
        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        // The checksum covers type and data but not the length; passing the first result into the
        // second call treats both as one run, inverted once at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static readonly uint[] s_crcTable = BuildCrcTable();

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
