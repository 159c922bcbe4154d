/*
 * Builds a PNG in memory from raw pixels. Encode compresses the rows first, then has Chunk append
 * header, pixel data and end marker in the order the format demands. Chunk frames each with its
 * length and a checksum looked up in CrcTable.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Window.Tests;

/// <summary>Encodes RGBA pixels (rows from the top, as image files keep them) as a minimal PNG file.</summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgbaTopDown)
    {
        using var raw = new MemoryStream();
        // Disposing the compressor writes its last block and checksum into raw, so this must end
        // before raw is read.
        using (var zlib = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each row starts with filter type 0 (unfiltered), so a 2x2 image compresses 2 *
                // (1 + 8) = 18 bytes.
                zlib.WriteByte(0);
                zlib.Write(rgbaTopDown, y * width * 4, width * 4);
            }
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // 8 bits per channel, colour type 6 (RGBA); the three bytes left at zero mean deflate,
        // standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the body alone, while the checksum below covers type and body.
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        file.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(body);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in typeBytes.Concat(body))
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFF);
        file.Write(word);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
